/*
 * Wraps raylib's process-wide window state in one disposable object. The constructor claims the
 * static _open flag, opens the window and applies mode and frame cap; Dispose closes it and gives
 * the flag back. In between, a frame's drawing goes between BeginFrame and EndFrame, and the
 * properties ask raylib afresh on each read.
 */
using Raylib_cs;

namespace PlaySurface.Engine.Hosting;

/// <summary>The raylib window: creation, size and mode, frame begin and end. Only one can exist in a process.</summary>
internal sealed class RaylibWindow : IDisposable
{
    private static int _open;
    private bool _closed;

    public RaylibWindow(WindowOptions o)
    {
        // Exchange returns the old value: the first caller gets 0 and goes on, a second gets 1 and
        // throws, leaving the owner's claim in place.
        if (Interlocked.Exchange(ref _open, 1) == 1) throw new InvalidOperationException("a raylib window is already open in this process");
        var flags = (ConfigFlags)0;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        flags |= ConfigFlags.AlwaysRunWindow;
        Raylib.SetTraceLogLevel(o.VerboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // Must precede InitWindow, which reads these flags as it creates the window.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady())
        {
            // A throwing constructor leaves the caller nothing to dispose, so the claim is
            // released here to let a later attempt succeed.
            Interlocked.Exchange(ref _open, 0);
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        // Escape belongs to the games, not to raylib's close shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.Fullscreen) SetFullscreen(true);
        SetTargetFps(o.TargetFrameRate);
    }

    public bool ShouldClose => Raylib.WindowShouldClose();
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public int MonitorWidth => Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor());
    public int MonitorHeight => Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor());
    public bool IsFullscreen => Raylib.IsWindowFullscreen();
    public bool IsFocused => Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib.IsWindowMinimized();
    /// <summary>Seconds the previous frame took.</summary>
    public float FrameTime => Raylib.GetFrameTime();

    public void BeginFrame() => Raylib.BeginDrawing();
    public void EndFrame() => Raylib.EndDrawing();

    public void SetSize(int width, int height) { if (width > 0 && height > 0) Raylib.SetWindowSize(width, height); }

    public void SetFullscreen(bool on)
    {
        // raylib only offers a toggle, so asking for the current mode must do nothing or it would
        // flip.
        if (Raylib.IsWindowFullscreen() != on) Raylib.ToggleFullscreen();
    }

    /// <summary>
    /// Zero means no cap to raylib; negatives become that, so -5 runs uncapped.
    /// </summary>
    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(Math.Max(0, fps));

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Raylib.CloseWindow();
        // Released only after the native window is closed, so a new one cannot start opening
        // before then.
        Interlocked.Exchange(ref _open, 0);
    }
}
