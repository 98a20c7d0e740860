using PlaySurface.Engine.Input;

namespace PlaySurface.Engine;

public sealed partial class EngineContext
{
    /// <summary>Largest number of fixed steps one frame may run, so a long stall can't spiral.</summary>
    public int maxFixedStepsPerFrame = 8;
    public bool HasQuit { get; private set; }
    /// <summary>Raised once when the host quits, after every component's quit step.</summary>
    public readonly GameEvent quitting = new();

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> real seconds. The order of the phases matters: it is the
    /// frame contract every host shares (input, fixed steps, starts, updates, routines, late updates,
    /// triggers, render, end-of-frame routines, deferred destroys and scene loads).
    /// </summary>
    public void RunFrame(double dt, bool render)
    {
        if (HasQuit) return;
        MakeCurrent();
        var t = Time;
        t.frameCount++;
        t.unscaledDeltaTime = dt;
        t.unscaledTime += dt;
        t.deltaTime = Math.Min(dt, t.maximumDeltaTime) * t.timeScale;
        t.time += t.deltaTime;

        Input.BeginFrame();
        DispatchPointersToUi();

        t.fixedAccumulator += t.deltaTime;
        int steps = 0;
        while (t.fixedAccumulator >= t.fixedDeltaTime - 1e-9 && t.fixedDeltaTime > 0)
        {
            t.fixedAccumulator -= t.fixedDeltaTime;
            if (steps++ >= maxFixedStepsPerFrame) { t.fixedAccumulator = 0; break; }
            t.inFixedStep = true;
            try
            {
                Lifecycle.RunUpdates(Objects.fixedUpdaters, 2);
                Physics.Step(t.fixedDeltaTime);
            }
            finally { t.inFixedStep = false; }
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdates(Objects.updaters, 0);
        Routines.StepTimed();
        Animators.Evaluate();
        Lifecycle.RunUpdates(Objects.lateUpdaters, 1);
        Physics.DispatchContacts();
        Audio.Tick();
        if (render) Render.RenderFrame();
        Routines.StepEndOfFrame();
        Lifecycle.EndOfFrame();
        Scenes.ProcessPending();
        Platform.EndFrame();
        Input.EndFrame();

        if (App.quitRequested) Quit();
    }

    /// <summary>This frame's presses, moves and releases reach the UI before any Update runs.</summary>
    private void DispatchPointersToUi()
    {
        var events = Input.PointerEvents;
        var ui = Render.Ui;
        for (int i = 0; i < events.Length; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case PointerEventKind.Down: ui.PointerDown(e.PointerId, e.Position); break;
                case PointerEventKind.Move: ui.PointerMove(e.PointerId, e.Position); break;
                case PointerEventKind.Up: ui.PointerUp(e.PointerId, e.Position); break;
                default: ui.PointerCancel(e.PointerId); break;
            }
        }
    }

    /// <summary>Tells every live component the application is quitting, then destroys everything.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        MakeCurrent();
        App.quitRequested = true;
        Lifecycle.Broadcast(static b => b.CallQuit());
        foreach (var go in Objects.all.ToArray())
            if (go.transform.parent is null && !go.tornDown) Lifecycle.DestroyNow(go);
        Objects.Compact();
        HasQuit = true;
        quitting.Invoke();
        Audio.Shutdown();
        CloseLogFile();
    }

    /// <summary>Application pause and resume (a window minimised, say), told to every live component.</summary>
    public void SetPaused(bool paused)
    {
        if (App.paused == paused) return;
        App.paused = paused;
        Lifecycle.Broadcast(paused ? static b => b.CallPause(true) : static b => b.CallPause(false));
    }

    public void SetFocused(bool focused)
    {
        if (App.focused == focused) return;
        App.focused = focused;
        Lifecycle.Broadcast(focused ? static b => b.CallFocus(true) : static b => b.CallFocus(false));
    }

    /// <summary>Number of routines waiting on frames, seconds or the end of a frame (for diagnostics and tests).</summary>
    public int WaitingRoutines => Routines.WaitingCount;
    public int LiveObjectCount => Objects.all.Count(o => !o.destroyed);
}
