/*
 * Drives objects and components through Awake, OnEnable, Start, the per-frame calls, OnDisable and
 * OnDestroy. While a build is open only flags change; the outermost EndBuild or Instantiate then
 * walks the finished tree, wakes its components and queues behaviours for RunStarts. Destroy marks
 * its target at once and leaves the callbacks to EndOfFrame, while DestroyNow tears an object down
 * immediately. The queues and call lists live in the shared ObjectRegistry, and flags on the
 * objects (awoken, enabledCalled, started, tornDown) keep a callback from running twice. A
 * behaviour must pass through RunStarts before RunUpdates will call it.
 */
using System.Numerics;

namespace PlaySurface.Engine;

/// <summary>Creation, activation and destruction of objects and components, in the documented order.</summary>
internal sealed class Lifecycle
{
    private readonly EngineContext _ctx;
    private readonly ObjectRegistry _reg;
    /// <summary>
    /// Reflection results per behaviour type. The cache is static, so instances of this class share
    /// it and access goes through the lock in Overrides.
    /// </summary>
    private static readonly Dictionary<Type, (bool update, bool late, bool fixedStep)> _overrides = new();

    public Lifecycle(EngineContext ctx) { _ctx = ctx; _reg = ctx.Objects; }

    /// <summary>
    /// Builds nest, so this is a depth and not a flag: an Instantiate inside an open build raises
    /// it from 1 to 2 and back to 1, and nothing wakes yet.
    /// </summary>
    public bool Building => _reg.buildDepth > 0;
    public void BeginBuild() => _reg.buildDepth++;

    /// <summary>Ends a build; when the outermost build ends, the built trees come alive.</summary>
    public void EndBuild(IReadOnlyList<GameObject> roots)
    {
        _reg.buildDepth--;
        if (_reg.buildDepth > 0) return;
        // Copied first, because Awake and OnEnable run inside the loop and may change the list of
        // roots.
        foreach (var r in roots.ToArray()) ActivateTree(r);
        // Objects a build marked persistent (or components it added to persistent objects) have left the
        // built scene's roots; they come alive too. Objects already awake are left as they are.
        foreach (var r in _ctx.Scenes.PersistentScene.roots.ToArray()) ActivateTree(r);
    }

    public void OnComponentAdded(Component c)
    {
        // During a build the component is left asleep; the tree walk that follows the build wakes
        // it.
        if (Building) return;
        if (c.gameObject.activeInHierarchy)
        {
            Wake(c);
            if (c is Behaviour b) Enable(b);
        }
    }

    private void ActivateTree(GameObject go)
    {
        if (go.destroyed) return;
        // Flags come first, since the walk below trusts them to decide what is active.
        RecomputeFlags(go);
        if (!go.activeInHierarchyFlag) return;
        WakeAndEnableSubtree(go);
    }

    private void WakeAndEnableSubtree(GameObject go)
    {
        if (go.destroyed || !go.activeInHierarchyFlag) return;
        // Components may add components while waking; walk by index.
        for (int i = 0; i < go.components.Count; i++)
        {
            var c = go.components[i];
            if (c.destroyed) continue;
            // Awake and OnEnable of one component both run before Awake of the next one on the
            // same object.
            Wake(c);
            if (c is Behaviour b) Enable(b);
            // A callback may have switched the object off. The remaining components and children
            // then stay asleep until a later activation walks here again; those already awake are
            // skipped by the guards in Wake and Enable.
            if (!go.activeInHierarchyFlag) return;
        }
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) WakeAndEnableSubtree(kids[i].gameObject);
    }

    private void Wake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        // Set before the callback, so that a walk started from inside Awake does not wake the
        // component again.
        c.awoken = true;
        if (c is not Behaviour b) return;
        // Only behaviours that override a per-frame method join its list. They join even when
        // disabled, because RunUpdates checks the enabled state on each pass.
        var o = Overrides(b.GetType());
        if (o.update) _reg.updaters.Add(b);
        if (o.late) _reg.lateUpdaters.Add(b);
        if (o.fixedStep) _reg.fixedUpdaters.Add(b);
        try { b.CallAwake(); } catch (Exception e) { global::PlaySurface.Engine.Log.Exception(e); }
    }

    private void Enable(Behaviour b)
    {
        // Enabling needs an awake behaviour, its own flag on and an active object. The
        // enabledCalled flag pairs the callbacks: OnEnable cannot repeat until Disable has cleared
        // it.
        if (b.enabledCalled || !b.enabledFlag || b.destroyed || !b.gameObject.activeInHierarchy || !b.awoken) return;
        b.enabledCalled = true;
        // Start is queued once, however often the behaviour is toggled before RunStarts gets to
        // it.
        if (!b.started && !b.inPendingStart) { b.inPendingStart = true; _reg.pendingStart.Add(b); }
        try { b.CallOnEnable(); } catch (Exception e) { global::PlaySurface.Engine.Log.Exception(e); }
    }

    private void Disable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        try { b.CallOnDisable(); } catch (Exception e) { global::PlaySurface.Engine.Log.Exception(e); }
    }

    public void RefreshEnabled(Behaviour b)
    {
        // A behaviour that has not woken needs nothing here, because the walk that wakes it also
        // calls Enable, which reads enabledFlag.
        if (Building || !b.awoken) return;
        if (b.enabledFlag) Enable(b); else Disable(b);
    }

    /// <summary>Re-evaluates the active-in-hierarchy state below <paramref name="go"/> and runs the moments that follow.</summary>
    public void RefreshActivation(GameObject go)
    {
        // Read before the flags are recomputed; the comparison of old and new state picks the walk
        // to run.
        bool was = go.activeInHierarchyFlag;
        RecomputeFlags(go);
        if (Building) return;
        if (go.activeInHierarchyFlag && !was) { WakeAndEnableSubtree(go); }
        else if (!go.activeInHierarchyFlag && was)
        {
            DisableSubtree(go);
        }
        else if (go.activeInHierarchyFlag)
        {
            WakeAndEnableSubtree(go); // re-parenting may have woken children
        }
    }

    private static void RecomputeFlags(GameObject go)
    {
        var p = go.transform.parent;
        // Parents are computed before children, so a child can rely on its parent's flag. With the
        // parent off, a child whose own flag is on still gets false.
        go.activeInHierarchyFlag = go.activeSelfFlag && (p is null || p.gameObject.activeInHierarchyFlag);
        foreach (var child in go.transform.children) RecomputeFlags(child.gameObject);
    }

    /// <summary>
    /// Stacks and not single lists, because the child walk recurses while its list is in use and
    /// OnDisable may start another DisableSubtree.
    /// </summary>
    private readonly Stack<List<Component>> _componentSnapshots = new();
    private readonly Stack<List<Transform>> _childSnapshots = new();

    private void DisableSubtree(GameObject go)
    {
        // OnDisable may add components or move children (a pool taking a copy back): walk a snapshot,
        // kept in reused lists so switching objects off allocates nothing.
        var components = _componentSnapshots.Count > 0 ? _componentSnapshots.Pop() : new List<Component>(8);
        components.AddRange(go.components);
        // Routines stop even on behaviours that are not enabled; Disable then calls OnDisable only
        // where OnEnable had run.
        foreach (var c in components)
            if (c is Behaviour b) { b.StopAllRoutines(); Disable(b); }
        components.Clear();
        _componentSnapshots.Push(components);

        var children = _childSnapshots.Count > 0 ? _childSnapshots.Pop() : new List<Transform>(8);
        children.AddRange(go.transform.children);
        // A child that was off by itself was already inactive, and one that OnDisable moved to
        // another parent is no longer part of this subtree.
        foreach (var child in children)
            if (child.gameObject.activeSelfFlag && child.parent == go.transform) DisableSubtree(child.gameObject);
        children.Clear();
        _childSnapshots.Push(children);
    }

    /// <summary>
    /// Finds which per-frame methods a type overrides, by asking whether the parameterless method
    /// is declared somewhere other than Behaviour. A type overriding only Update gives (true,
    /// false, false).
    /// </summary>
    private static (bool update, bool late, bool fixedStep) Overrides(Type t)
    {
        lock (_overrides)
        {
            if (_overrides.TryGetValue(t, out var o)) return o;
            static bool Overridden(Type t, string name)
            {
                var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
                return m is not null && m.DeclaringType != typeof(Behaviour);
            }
            o = (Overridden(t, "Update"), Overridden(t, "LateUpdate"), Overridden(t, "FixedUpdate"));
            _overrides[t] = o;
            return o;
        }
    }

    // ---- per-frame calls ----

    public void RunStarts()
    {
        var pending = _reg.pendingStart;
        if (pending.Count == 0) return;
        var buffer = _reg.startBuffer;
        // The queue is moved to a buffer and emptied, so behaviours enabled by a Start call queue
        // up for the next RunStarts and do not change the list being walked.
        buffer.AddRange(pending);
        pending.Clear();
        foreach (var b in buffer)
        {
            // Cleared before the checks, so a behaviour skipped for being disabled can be queued
            // again by Enable.
            b.inPendingStart = false;
            if (b.started || b.destroyed || b.gameObject.destroyed) continue;
            if (!b.isActiveAndEnabled) continue; // started when it is enabled again
            b.started = true;
            try { b.CallStart(); } catch (Exception e) { global::PlaySurface.Engine.Log.Exception(e); }
        }
        buffer.Clear();
    }

    /// <summary>
    /// Runs one pass over a call list; kind 0 is Update, 1 is LateUpdate and any other value
    /// FixedUpdate.
    /// </summary>
    public void RunUpdates(IndexedList<Behaviour> list, int kind)
    {
        // Read once, so entries that lengthen the list during the pass wait for the next one.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            // The state is checked at the moment of the call, because an earlier behaviour in the
            // same pass may have disabled or destroyed this one.
            if (b is null || !b.started || !b.enabledFlag || b.destroyed || !b.gameObject.activeInHierarchy) continue;
            try
            {
                switch (kind)
                {
                    case 0: b.CallUpdate(); break;
                    case 1: b.CallLateUpdate(); break;
                    default: b.CallFixedUpdate(); break;
                }
            }
            catch (Exception e) { global::PlaySurface.Engine.Log.Exception(e); }
        }
    }

    /// <summary>Calls <paramref name="call"/> on every live, awake behaviour (pause, focus, quit).</summary>
    public void Broadcast(Action<Behaviour> call)
    {
        // Objects and components are walked as copies, since the call may create or destroy some.
        // Disabled behaviours are called too, as long as they have woken.
        foreach (var go in _reg.all.ToArray())
        {
            if (go.destroyed) continue;
            foreach (var c in go.components.ToArray())
            {
                if (c is Behaviour b && b.awoken && !b.destroyed)
                    try { call(b); } catch (Exception e) { global::PlaySurface.Engine.Log.Exception(e); }
            }
        }
    }

    // ---- copies ----

    public GameObject Instantiate(GameObject template, Transform? parent, bool worldPositionStays, Vector3? position = null, Quaternion? rotation = null)
    {
        if (template.destroyed) throw new InvalidOperationException("cannot copy a destroyed object: " + template.name);
        // Holds back Awake and OnEnable until the copy has its parent, position and rotation, so
        // the callbacks see the final placement.
        BeginBuild();
        GameObject copy;
        try
        {
            copy = Cloner.Clone(template, parent);
            if (parent is null)
            {
                copy.transform.position = position ?? template.transform.position;
                copy.transform.rotation = rotation ?? template.transform.rotation;
            }
            else
            {
                // The template's pose is applied first and explicit values after it, so a given
                // position or rotation wins.
                if (worldPositionStays) { copy.transform.position = template.transform.position; copy.transform.rotation = template.transform.rotation; }
                if (position is Vector3 p) copy.transform.position = p;
                if (rotation is Quaternion r) copy.transform.rotation = r;
            }
        }
        finally { _reg.buildDepth--; }
        // Inside an outer build the copy stays asleep, and waking is left to the end of that
        // build.
        if (!Building) ActivateTree(copy);
        return copy;
    }

    // ---- destruction ----

    public void Destroy(GameObject go, float delay)
    {
        if (go.destroyed) return;
        // The target stays fully alive until then: at time 10 a delay of 2.5 stores 12.5, and the
        // first EndOfFrame at or after 12.5 destroys it.
        if (delay > 0) { _reg.delayedDestroy.Add((_ctx.Time.time + delay, go)); return; }
        MarkDestroyed(go);
        _reg.pendingDestroy.Add(go);
    }

    public void Destroy(Component c, float delay)
    {
        // A transform cannot go alone, so destroying it destroys its object.
        if (c is Transform) { Destroy(c.gameObject, delay); return; }
        if (c.destroyed) return;
        if (delay > 0) { _reg.delayedDestroy.Add((_ctx.Time.time + delay, c)); return; }
        // The flag stops updates at once; OnDisable, OnDestroy and removal from the object follow
        // in EndOfFrame.
        c.destroyed = true;
        if (c is Behaviour b) b.StopAllRoutines();
        _pendingComponentDestroy.Add(c);
    }

    private readonly List<Component> _pendingComponentDestroy = new();

    /// <summary>
    /// Flags the whole subtree and stops its routines. Component flags are left alone, because
    /// Teardown calls OnDestroy only on behaviours not yet marked destroyed.
    /// </summary>
    private static void MarkDestroyed(GameObject go)
    {
        go.destroyed = true;
        foreach (var c in go.components) if (c is Behaviour b) b.StopAllRoutines();
        foreach (var child in go.transform.children) MarkDestroyed(child.gameObject);
    }

    /// <summary>Destroys an object and runs its teardown now (scene unloads, immediate destroys).</summary>
    public void DestroyNow(GameObject go)
    {
        if (!go.destroyed) MarkDestroyed(go);
        Teardown(go, detach: true);
    }

    private void Teardown(GameObject go, bool detach)
    {
        // An object can arrive twice, for example queued by Destroy and then passed to DestroyNow;
        // the second visit does nothing.
        if (go.tornDown) return;
        go.tornDown = true;
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b)
            {
                Disable(b);
                // OnDestroy is owed only to behaviours that woke. One already marked by the
                // component overload of Destroy gets its call from the component batch in
                // EndOfFrame, not here.
                if (b.awoken && !b.destroyed) { b.destroyed = true; try { b.CallOnDestroy(); } catch (Exception e) { global::PlaySurface.Engine.Log.Exception(e); } }
                Unregister(b);
            }
            c.destroyed = true;
        }
        // Only the top object is unlinked from its parent or scene; the children go down with it
        // and keep their links.
        foreach (var child in go.transform.children.ToArray()) Teardown(child.gameObject, detach: false);
        if (detach)
        {
            var p = go.transform.parent;
            if (p is not null) p.children.Remove(go.transform);
            else go.sceneRef?.roots.Remove(go);
        }
        go.sceneRef = null;
        _reg.needsCompaction = true;
    }

    private void Unregister(Behaviour b)
    {
        _reg.updaters.Remove(b);
        _reg.lateUpdaters.Remove(b);
        _reg.fixedUpdaters.Remove(b);
        _reg.needsCompaction = true;
    }

    /// <summary>The deferred work at the end of a frame: delayed destroys whose time has come, then teardowns.</summary>
    public void EndOfFrame()
    {
        var delayed = _reg.delayedDestroy;
        // Walked backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            if (delayed[i].at > _ctx.Time.time) continue;
            var target = delayed[i].target;
            delayed.RemoveAt(i);
            // A zero delay puts the target in the pending queues, which the loop below empties in
            // this same call.
            if (target is GameObject g) Destroy(g, 0); else if (target is Component c) Destroy(c, 0);
        }
        // OnDisable and OnDestroy may destroy more, so rounds repeat until both queues are empty.
        // Each batch is copied and its queue cleared before any callback runs.
        while (_reg.pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
        {
            if (_reg.pendingDestroy.Count > 0)
            {
                var batch = _reg.pendingDestroy.ToArray();
                _reg.pendingDestroy.Clear();
                foreach (var go in batch) Teardown(go, detach: true);
            }
            if (_pendingComponentDestroy.Count > 0)
            {
                var batch = _pendingComponentDestroy.ToArray();
                _pendingComponentDestroy.Clear();
                foreach (var c in batch)
                {
                    if (c is Behaviour b)
                    {
                        Disable(b);
                        if (b.awoken) try { b.CallOnDestroy(); } catch (Exception e) { global::PlaySurface.Engine.Log.Exception(e); }
                        Unregister(b);
                    }
                    c.gameObject.components.Remove(c);
                }
            }
        }
        // Compaction waits until the teardowns are over, so it runs at most once per call.
        _reg.Compact();
    }
}
