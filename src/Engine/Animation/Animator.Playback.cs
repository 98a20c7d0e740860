/*
 * Advances an animator by one frame: Tick moves the current state's time, and the next state's
 * during a transition, then Sample writes the pose and FireEvents calls the clip events. _cur,
 * _next and the transition fields hold the playback position between frames, while _ranges
 * collects the stretches of time covered in this one. State times run on unwrapped, in seconds,
 * and are mapped into the clip only when sampled; exit times and event passes are worked out from
 * the unwrapped values. Tick must bind first, since the pose is written through the binding's
 * slots.
 */
namespace PlaySurface.Engine.Animation;

/// <summary>
/// The playback half of the animator: one frame of time, transitions and cross-fades, the pose they make,
/// and the clip events that the frame passed over.
/// </summary>
public sealed partial class Animator
{
    // ---- one frame ----

    internal void Tick(float deltaTime)
    {
        if (!EnsureBound()) return;
        float step = deltaTime * speed;
        _rangeCount = 0;
        // Taken before anything runs, so Fire can tell whether a handler has changed
        // _playGeneration since.
        int generation = _playGeneration;

        // The first frame of a newly entered state shows its start pose: time stands still and no
        // transition is tested. The zero-length inclusive range lets events exactly at the start
        // time fire.
        if (_pendingEnter)
        {
            _pendingEnter = false;
            Entered(_cur.state!);
            AddRange(_cur.state!, _cur.time, _cur.time, true);
        }
        else
        {
            float prev = _cur.time;
            _cur.time += step * _cur.state!.speed;
            AddRange(_cur.state, prev, _cur.time, false);
            if (_inTransition)
            {
                float prevNext = _next.time;
                _next.time += step * _next.state!.speed;
                AddRange(_next.state, prevNext, _next.time, false);
                // Uses the absolute step, so a transition also finishes when playing backwards.
                // State speeds don't affect it, and a speed of 0 freezes it.
                _transElapsed += MathF.Abs(step);
                if (_transElapsed >= _transDuration) CompleteTransition();
            }
            else
            {
                // Tested only outside a transition, so a running one isn't interrupted by
                // conditions. It follows the time step because exit times compare the times before
                // and after it.
                CheckTransitions(prev);
            }
        }

        Sample();
        // Events come after the pose, so handlers see this frame's values.
        FireEvents(generation);
    }

    private void CheckTransitions(float prevTime)
    {
        var c = _controller!;
        var cur = _cur.state!;
        // Any-state transitions go before the state's own, and in each list the first that passes
        // wins.
        var any = c.anyStateTransitionList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.destinationState == cur && !t.canTransitionToSelf) continue;
            if (Passes(t, prevTime)) { Take(t); return; }
        }
        var own = cur.transitionList;
        for (int i = 0; i < own.Count; i++)
            if (Passes(own[i], prevTime)) { Take(own[i]); return; }
    }

    private bool Passes(AnimatorStateTransition t, float prevTime)
    {
        // With neither an exit time nor a condition there is nothing to trigger the transition, so
        // it is never taken.
        if (!t.hasExitTime && t.conditionList.Count == 0) return false;
        if (t.hasExitTime && t.source is not null)
        {
            float len = NominalLength(_cur.state!);
            float prevN = prevTime / len, curN = _cur.time / len;
            if (_cur.state!.IsLooping && t.exitTime < 1f)
            {
                // Once per loop, as the time passes the exit point of that loop.
                if (MathF.Floor(curN - t.exitTime) < 0 || MathF.Floor(prevN - t.exitTime) >= MathF.Floor(curN - t.exitTime)) return false;
            }
            else if (curN < t.exitTime)
            {
                return false;
            }
        }
        var conds = t.conditionList;
        var idx = t.conditionParams;
        for (int i = 0; i < conds.Count; i++)
        {
            int p = idx[i];
            // conditionParams runs parallel to conditionList; a negative index has no parameter
            // behind it and blocks the whole transition.
            if (p < 0) return false;
            if (!Holds(conds[i], p)) return false;
        }
        return true;
    }

    private bool Holds(in AnimatorCondition cond, int p)
    {
        var type = _controller!.parameterList[p].type;
        ref readonly var v = ref _params[p];
        float number = type == AnimatorControllerParameterType.Int ? v.i : type == AnimatorControllerParameterType.Float ? v.f : v.b ? 1 : 0;
        switch (cond.mode)
        {
            case AnimatorConditionMode.If: return type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger ? v.b : number != 0;
            case AnimatorConditionMode.IfNot: return type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger ? !v.b : number == 0;
            case AnimatorConditionMode.Greater: return number > cond.threshold;
            case AnimatorConditionMode.Less: return number < cond.threshold;
            // For an Int parameter the threshold is cut to a whole number, so 2.7 matches 2.
            case AnimatorConditionMode.Equals: return type == AnimatorControllerParameterType.Int ? v.i == (int)cond.threshold : number == cond.threshold;
            case AnimatorConditionMode.NotEqual: return type == AnimatorControllerParameterType.Int ? v.i != (int)cond.threshold : number != cond.threshold;
            default: return false;
        }
    }

    private void Take(AnimatorStateTransition t)
    {
        // Triggers are consumed by the transition that tested them.
        var conds = t.conditionList;
        var idx = t.conditionParams;
        for (int i = 0; i < conds.Count; i++)
            if (idx[i] >= 0 && _controller!.parameterList[idx[i]].type == AnimatorControllerParameterType.Trigger) _params[idx[i]].b = false;

        // Without a fixed duration, the value is a fraction of the state being left: 0.25 of a
        // 2-second clip gives 0.5 seconds.
        float seconds = t.hasFixedDuration ? t.duration : t.duration * NominalLength(_cur.state!);
        BeginTransition(t.destinationState, t.offset, seconds);
    }

    private void BeginTransition(AnimatorState destination, float normalizedOffset, float seconds)
    {
        var start = new StateRun { state = destination, time = normalizedOffset * NominalLength(destination) };
        // No duration means a cut: the destination becomes current at once and is sampled in this
        // same frame.
        if (seconds <= 0)
        {
            _cur = start;
            _inTransition = false;
            _next = default;
            Entered(destination);
        }
        else
        {
            _next = start;
            _inTransition = true;
            _transElapsed = 0;
            _transDuration = seconds;
        }
        AddRange(destination, start.time, start.time, true);
    }

    private void CompleteTransition()
    {
        _cur = _next;
        _next = default;
        _inTransition = false;
        Entered(_cur.state!);
    }

    private void Entered(AnimatorState s)
    {
        // Runs when a state becomes current, not when a transition towards it starts; until then
        // Sample fades those properties to their defaults.
        if (s.writeDefaultValues) _binding!.WriteDefaultsNotAnimatedBy(s.index);
    }

    private static float NominalLength(AnimatorState s)
    {
        // A state without a clip still runs a nominal second, so exit times and normalised times mean something.
        float l = s.motion?.length ?? 0;
        return l > 0 ? l : 1f;
    }

    private static float ClipTime(AnimatorState s, float time)
    {
        var clip = s.motion;
        if (clip is null) return 0;
        float len = clip.length;
        if (len <= 0) return 0;
        return s.IsLooping ? Mathf.Repeat(time, len) : Mathf.Clamp(time, 0, len);
    }

    private void Sample()
    {
        var b = _binding!;
        var slots = b.slots;
        var a = _cur.state!;
        var clipA = a.motion;
        float tA = ClipTime(a, _cur.time);
        // Entry i is the slot of the clip's track i; a negative one is unbound and skipped.
        var mapA = b.trackSlots[a.index];

        if (!_inTransition)
        {
            if (clipA is not null)
            {
                var tracks = clipA.tracks;
                for (int i = 0; i < tracks.Count; i++)
                {
                    int s = mapA[i];
                    if (s < 0) continue;
                    var tr = tracks[i];
                    if (tr.IsDiscrete) tr.ApplyDiscrete(slots[s], tA);
                    else ((FloatSlot)slots[s]).Set(tr.EvaluateFloat(tA));
                }
            }
            b.FlushTransforms();
            return;
        }

        var bState = _next.state!;
        var clipB = bState.motion;
        float tB = ClipTime(bState, _next.time);
        var mapB = b.trackSlots[bState.index];
        float w = TransitionWeight;
        // A fresh number for each blended sample marks the slots each clip touches, so marks from
        // earlier frames go stale without being cleared.
        int stamp = ++_stamp;

        // First pass: only records what the outgoing clip wants. Nothing is written until it is
        // known whether the incoming clip shares the slot.
        if (clipA is not null)
        {
            var tracks = clipA.tracks;
            for (int i = 0; i < tracks.Count; i++)
            {
                int s = mapA[i];
                if (s < 0) continue;
                var slot = slots[s];
                var tr = tracks[i];
                slot.stampA = stamp;
                if (tr.IsDiscrete) { slot.trackA = tr; slot.timeA = tA; }
                else
                {
                    slot.valueA = tr.EvaluateFloat(tA);
                }
            }
        }
        if (clipB is not null)
        {
            var tracks = clipB.tracks;
            for (int i = 0; i < tracks.Count; i++)
            {
                int s = mapB[i];
                if (s < 0) continue;
                var slot = slots[s];
                var tr = tracks[i];
                slot.stampB = stamp;
                bool inA = slot.stampA == stamp;
                if (tr.IsDiscrete)
                {
                    // Discrete values can't be mixed, so they switch halfway through the
                    // transition.
                    if (w >= 0.5f) tr.ApplyDiscrete(slot, tB);
                    else if (inA) slot.trackA!.ApplyDiscrete(slot, slot.timeA);
                    else slot.WriteDefault();
                }
                else
                {
                    var fs = (FloatSlot)slot;
                    float vb = tr.EvaluateFloat(tB);
                    // The blend starts from the outgoing clip's value, else the default, else the
                    // incoming value itself, which then applies in full at once. From 2 to 6 at
                    // weight 0.25 gives 3.
                    float va = inA ? slot.valueA : fs.hasDefault ? fs.defaultValue : vb;
                    fs.Set(va + (vb - va) * w);
                }
            }
        }
        if (clipA is not null)
        {
            var tracks = clipA.tracks;
            for (int i = 0; i < tracks.Count; i++)
            {
                int s = mapA[i];
                if (s < 0) continue;
                var slot = slots[s];
                // The second pass has already written the slots both clips share; what remains
                // belongs to the outgoing clip alone. It fades to the default if the incoming
                // state writes defaults and the slot has one, otherwise it keeps the outgoing
                // value.
                if (slot.stampB == stamp) continue;
                bool toDefault = bState.writeDefaultValues && slot.hasDefault;
                if (slot.IsDiscrete)
                {
                    if (w < 0.5f || !toDefault) slot.trackA!.ApplyDiscrete(slot, slot.timeA);
                    else slot.WriteDefault();
                }
                else
                {
                    var fs = (FloatSlot)slot;
                    float va = slot.valueA;
                    float vb = toDefault ? fs.defaultValue : va;
                    fs.Set(va + (vb - va) * w);
                }
            }
        }
        b.FlushTransforms();
    }

    // ---- events ----

    private void AddRange(AnimatorState state, float from, float to, bool inclusive)
    {
        // Once _ranges is full, further ranges are dropped and their events don't fire.
        if (state.motion is null || state.motion.eventList.Count == 0 || _rangeCount == _ranges.Length) return;
        _ranges[_rangeCount++] = new EventRange { state = state, from = from, to = to, inclusive = inclusive };
    }

    /// <summary>Fires each event whose time was passed this frame, once per pass (loops included), in time order.</summary>
    private void FireEvents(int generation)
    {
        for (int r = 0; r < _rangeCount; r++)
        {
            var range = _ranges[r];
            var clip = range.state.motion!;
            var events = clip.eventList;
            float len = clip.length;
            float from = range.from, to = range.to;
            if (to < from) continue; // playing backwards: events are for forward play
            if (!range.state.IsLooping || len <= 0)
            {
                // Clamping to the length makes an event at the very end fire once: with length 1,
                // a step from 0.9 to 1.2 covers it, and later steps start at 1 and leave it out.
                float a = len > 0 ? MathF.Min(from, len) : from, b = len > 0 ? MathF.Min(to, len) : to;
                for (int i = 0; i < events.Count; i++)
                {
                    float t = events[i].time;
                    if ((t > a || (range.inclusive && t == a)) && t <= b && !Fire(events[i], clip, generation)) return;
                }
                continue;
            }
            // Visits each loop the step touches. With length 2 and an event at 0.5, a step from
            // 1.9 to 2.6 covers loops 0 and 1, and the event fires at 2.5 only.
            long k0 = (long)MathF.Floor(from / len), k1 = (long)MathF.Floor(to / len);
            if (k1 - k0 > 64) k0 = k1 - 64; // a huge step fires the last loops only
            for (long k = k0; k <= k1; k++)
            {
                float baseTime = k * len;
                for (int i = 0; i < events.Count; i++)
                {
                    float t = baseTime + events[i].time;
                    // The start is left out and the end included, so an event on a frame boundary
                    // belongs to one frame only.
                    if ((t > from || (range.inclusive && t == from)) && t <= to && !Fire(events[i], clip, generation)) return;
                }
            }
        }
    }

    /// <summary>False when the handler stopped this animator or made it jump elsewhere: the rest of the frame's events are dropped.</summary>
    private bool Fire(AnimationEvent e, AnimationClip clip, int generation)
    {
        if (e.callback is not null)
        {
            try { e.callback(this); } catch (Exception ex) { Log.Exception(ex); }
        }
        if (!string.IsNullOrEmpty(e.functionName)) AnimationEventReceivers.Send(this, e, clip);
        return generation == _playGeneration && isActiveAndEnabled;
    }
}
