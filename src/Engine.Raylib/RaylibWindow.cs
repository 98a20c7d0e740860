using Raylib_cs;

namespace PlaySurface.Engine.Hosting;

/// <summary>The raylib window: creation, size and mode, frame begin and end. Only one can exist in a process.</summary>
internal sealed class RaylibWindow : IDisposable
{
    private static int _open;
    private bool _closed;

    public RaylibWindow(WindowOptions o)
    {
        if (Interlocked.Exchange(ref _open, 1) == 1) throw new InvalidOperationException("a raylib window is already open in this process");
        var flags = (ConfigFlags)0;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.Hidden) flags |= ConfigFlags.HiddenWindow;
        flags |= ConfigFlags.AlwaysRunWindow;
        Raylib.SetTraceLogLevel(o.VerboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref _open, 0);
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        // Escape belongs to the games, not to raylib's close shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (o.Fullscreen) SetFullscreen(true);
        // the host paces frames itself (raylib's wait ends in a busy loop)
        Raylib.SetTargetFPS(0);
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

    private int _windowedWidth, _windowedHeight;

    /// <summary>
    /// Full screen takes the monitor's own size (raylib would keep the window's, which a screen of another size
    /// crops); leaving it brings back the window's size from before.
    /// </summary>
    public void SetFullscreen(bool on)
    {
        if (Raylib.IsWindowFullscreen() == on) return;
        if (on)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            if (mw > 0 && mh > 0) Raylib.SetWindowSize(mw, mh);
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (_windowedWidth > 0 && _windowedHeight > 0) Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Raylib.CloseWindow();
        Interlocked.Exchange(ref _open, 0);
    }
}
