namespace PlaySurface.Engine.Audio;

/// <summary>
/// Sounds, sources and mixers of one host. Every frame (after LateUpdate) it advances mixer transitions and
/// each playing source on the host's unscaled frame clock. Without a device that is all: the silent
/// backend. With one, it also tells the device's mixer what to play, so the state the game sees is the same
/// either way.
/// </summary>
public sealed class AudioSystem
{
    private readonly EngineContext _ctx;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioMixer> _transitions = new();

    private AudioRenderer? _renderer;
    private IAudioOutput? _output;
    private bool _needsResync;
    private bool _warnedNoSlots;

    // Device voice slots are handed out first-in first-out, so a slot whose sound just ended on the game's
    // clock (but may still be finishing on the device, a few milliseconds behind) is the last to be reused.
    private readonly int[] _freeSlots = new int[AudioRenderer.MaxVoices];
    private readonly int[] _slotGeneration = new int[AudioRenderer.MaxVoices];
    private int _freeHead, _freeCount;

    public AudioSystem(EngineContext ctx) { _ctx = ctx; }

    /// <summary>True while a sound device plays; false for the silent backend.</summary>
    public bool DeviceOpen => _renderer is not null;
    /// <summary>The open device's name, or null.</summary>
    public string? DeviceName => _output?.Name;
    /// <summary>Sources with a clip or one-shot playing or paused.</summary>
    public int ActiveSourceCount => _sources.Count;

    /// <summary>Opens the given device; false (and a logged warning) when it can't be opened.</summary>
    public bool TryOpenDevice(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (_renderer is not null) return true;
        var renderer = new AudioRenderer();
        string error;
        bool opened;
        try { opened = output.TryOpen(renderer, out error); }
        catch (Exception e) { opened = false; error = e.GetType().Name + ": " + e.Message; } // a missing native library, say
        if (opened)
        {
            _renderer = renderer;
            _output = output;
            ResetSlots();
            foreach (var s in _sources) s.ForgetSlots(); // started on the device at the next tick, where they stand
            _ctx.Log.Write(LogLevel.Info, $"Audio: sound device open ({output.Name}, {AudioRenderer.SampleRate} Hz stereo)");
            return true;
        }
        _ctx.Log.Write(LogLevel.Warning, "Audio: no sound device (" + error + "); sound is silent");
        return false;
    }

    /// <summary>Closes the device; sources go on silently with the same state.</summary>
    public void CloseDevice()
    {
        var output = _output;
        if (output is null) return;
        _renderer = null;
        _output = null;
        foreach (var s in _sources) s.ForgetSlots();
        try { output.Close(); }
        catch (Exception e) { _ctx.Log.Write(LogLevel.Warning, "Audio: closing the sound device failed: " + e.Message); }
    }

    /// <summary>Advances transitions and sources by this frame's unscaled time; runs once per frame after LateUpdate.</summary>
    internal void Tick()
    {
        double dt = _ctx.Time.unscaledDeltaTime;
        if (!(dt > 0)) dt = 0;

        for (int i = _transitions.Count - 1; i >= 0; i--)
        {
            var m = _transitions[i];
            if (m.Advance(dt)) continue;
            m.registeredForTicks = false;
            _transitions.RemoveAt(i);
        }

        if (_needsResync) TryResync();

        int write = 0;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (s.IsAlive) TickSource(s, dt);
            else s.Stop(); // destroyed this frame: silent at once, teardown comes later
            if (s.HasVoices) _sources[write++] = s;
            else s.registered = false;
        }
        if (write < _sources.Count) _sources.RemoveRange(write, _sources.Count - write);
        // an output on the game's clock (a recording) renders this frame's time now, after its commands
        if (_output is IGameClockedAudioOutput clocked) clocked.Advance(dt);
    }

    private void TickSource(AudioSource s, double dt)
    {
        float gain = s.mute ? 0f : s.volume * (s.outputAudioMixerGroup?.chainGain ?? 1f);
        float pitch = s.pitch;
        if (s.main.active && TickVoice(ref s.main, gain, pitch, s.loop, dt))
        {
            s.main.active = false;
            s.main.position = 0;
        }
        for (int i = s.oneShotCount - 1; i >= 0; i--)
        {
            ref var v = ref s.oneShots![i];
            if (TickVoice(ref v, gain * v.volumeScale, pitch, false, dt)) s.RemoveOneShot(i, stop: false);
        }
    }

    /// <summary>Keeps the device in step with one voice and moves its playhead; true when it has played out.</summary>
    private bool TickVoice(ref VoiceState v, float gain, float pitch, bool loop, double dt)
    {
        var clip = v.clip!;
        if (_renderer is not null && !_needsResync)
        {
            if (v.slot < 0)
            {
                v.slot = AllocateSlot();
                if (v.slot >= 0)
                {
                    Send(VoiceCommandKind.Start, in v, gain, pitch, loop);
                    if (v.paused) Post(VoiceCommandKind.Pause, in v);
                }
            }
            else if (gain != v.sentGain || pitch != v.sentPitch || loop != v.sentLoop)
            {
                Send(VoiceCommandKind.Update, in v, gain, pitch, loop);
            }

            v.sentGain = gain; v.sentPitch = pitch; v.sentLoop = loop;
        }
        if (v.paused) return false;

        int length = clip.samples;
        v.position += dt * pitch * clip.frequency;
        if (loop && length > 0)
        {
            if (v.position >= length) v.position -= length * Math.Floor(v.position / length);
            return false;
        }
        // A thousandth of a frame of slack, so a clip of exactly n frames ends after exactly n frames of time.
        if (v.position < length - 1e-3) return false;
        if (v.slot >= 0)
        {
            // Let the device play out its last few milliseconds rather than cut them.
            Post(VoiceCommandKind.Release, in v);
            FreeSlot(v.slot);
            v.slot = -1;
        }
        return true;
    }

    internal void Register(AudioSource s)
    {
        if (s.registered) return;
        s.registered = true;
        _sources.Add(s);
    }

    internal void RegisterTransition(AudioMixer m)
    {
        if (m.registeredForTicks) return;
        m.registeredForTicks = true;
        _transitions.Add(m);
    }

    /// <summary>Silences a voice on the device now and frees its slot.</summary>
    internal void StopVoice(ref VoiceState v)
    {
        if (v.slot < 0) return;
        Post(VoiceCommandKind.Stop, in v);
        FreeSlot(v.slot);
        v.slot = -1;
    }

    internal void Post(VoiceCommandKind kind, in VoiceState v)
    {
        var r = _renderer;
        if (r is null || _needsResync || v.slot < 0) return;
        var c = new VoiceCommand { kind = kind, slot = v.slot, generation = _slotGeneration[v.slot], position = v.position };
        if (!r.TryPost(in c)) _needsResync = true;
    }

    private void Send(VoiceCommandKind kind, in VoiceState v, float gain, float pitch, bool loop)
    {
        var r = _renderer!;
        var c = new VoiceCommand
        {
            kind = kind,
            slot = v.slot,
            generation = _slotGeneration[v.slot],
            clip = kind == VoiceCommandKind.Start ? v.clip : null,
            position = v.position,
            gain = gain,
            pitch = pitch,
            loop = loop,
        };
        if (!r.TryPost(in c)) _needsResync = true;
    }

    /// <summary>
    /// After the command queue overflowed (the device stopped pulling for a long while) the device's voices
    /// may disagree with ours: silence them all and start again from the game's state.
    /// </summary>
    private void TryResync()
    {
        var r = _renderer;
        if (r is null) { _needsResync = false; return; }
        if (r.FreeQueueSpace < AudioRenderer.MaxVoices * 2 + 1) return;
        r.TryPost(new VoiceCommand { kind = VoiceCommandKind.StopAll });
        ResetSlots();
        foreach (var s in _sources) s.ForgetSlots();
        _needsResync = false;
        _ctx.Log.Write(LogLevel.Warning, "Audio: the sound device fell behind; voices restarted");
    }

    private int AllocateSlot()
    {
        if (_freeCount == 0)
        {
            if (!_warnedNoSlots) _ctx.Log.Write(LogLevel.Warning, $"Audio: more than {AudioRenderer.MaxVoices} sounds at once; the newest are not heard");
            _warnedNoSlots = true;
            return -1;
        }
        int slot = _freeSlots[_freeHead];
        _freeHead = (_freeHead + 1) % _freeSlots.Length;
        _freeCount--;
        _slotGeneration[slot]++;
        return slot;
    }

    private void FreeSlot(int slot)
    {
        _freeSlots[(_freeHead + _freeCount) % _freeSlots.Length] = slot;
        _freeCount++;
    }

    private void ResetSlots()
    {
        for (int i = 0; i < _freeSlots.Length; i++) _freeSlots[i] = i;
        _freeHead = 0;
        _freeCount = _freeSlots.Length;
        _warnedNoSlots = false;
    }

    internal void Shutdown()
    {
        foreach (var s in _sources.ToArray()) s.Stop();
        _sources.Clear();
        CloseDevice();
    }
}
