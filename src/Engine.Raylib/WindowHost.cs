using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// A host with a raylib window: each <see cref="Step"/> runs one frame of <see cref="EngineContext.RunFrame"/>
/// with drawing, takes requested screenshots, then shows the frame. Closing the window quits the engine.
/// Screen mode requests (full screen, resolution) are applied between frames and the screen size follows
/// the window.
/// <para>Input and audio plug in through <see cref="InputSource"/> (called at the start of every frame,
/// before the frame's input phase) and the partial hooks <c>OpenAudioDevice</c> / <c>CloseAudioDevice</c> and
/// <c>OpenInputSource</c> / <c>CloseInputSource</c>, which their own files implement.</para>
/// </summary>
public sealed partial class WindowHost : IDisposable
{
    private readonly RaylibWindow _window;
    private readonly RaylibGraphics _graphics;
    private bool _firstFrame = true;
    private bool _disposed;
    private readonly FramePacer _pacer = new();

    public EngineContext Context { get; }
    public WindowOptions Options { get; }
    public MemoryLogSink Log => Context.MemoryLog;
    public bool HasQuit => Context.HasQuit;

    /// <summary>Called at the start of every frame, before the engine's input phase: poll the window's input here.</summary>
    public Action? InputSource { get; set; }

    /// <summary>Opens the window, then makes the engine host with the window's size.</summary>
    public WindowHost(EngineOptions engine, WindowOptions? window = null)
    {
        Options = window ?? new WindowOptions();
        _window = new RaylibWindow(Options);
        try
        {
            Context = new EngineContext(engine);
            Context.MakeCurrent();
            SyncScreen();
            _graphics = new RaylibGraphics(Context);
            Context.Render.Backend = _graphics;
            _pacer.TargetFps = Options.TargetFrameRate;
            Context.App.targetFrameRate = Options.TargetFrameRate > 0 ? Options.TargetFrameRate : -1;
            OpenAudioDevice();
            OpenInputSource();
        }
        catch
        {
            _window.Dispose();
            throw;
        }
    }

    /// <summary>A window host with a build list (like <see cref="HeadlessHost.Create"/>), logging to the console.</summary>
    public static WindowHost Create(IReadOnlyList<SceneDescription> buildList, WindowOptions? window = null, int? seed = null, string? dataDir = null, IClock? clock = null)
        => new(new EngineOptions { BuildList = buildList, Seed = seed, DataDirectory = dataDir, Clock = clock, LogToConsole = true }, window);

    partial void OpenAudioDevice();
    partial void CloseAudioDevice();
    partial void OpenInputSource();
    partial void CloseInputSource();

    public void LoadScene(int index)
    {
        Context.MakeCurrent();
        Context.Scenes.LoadNow(index);
    }

    /// <summary>Runs one frame; false once the window closed or the engine quit.</summary>
    public bool Step()
    {
        if (Context.HasQuit || _disposed) return false;
        Context.MakeCurrent();
        if (_window.ShouldClose) { Context.Quit(); return false; }
        ApplyScreenRequests();
        SyncScreen();
        SyncFocus();
        double measured = _pacer.BeginFrame();
        double dt = Options.FixedDeltaTime ?? (_firstFrame ? 1.0 / 60.0 : measured);
        _firstFrame = false;

        var fit = Context.Screen.Fit;
        _window.BeginFrame();
        try
        {
            _graphics.BeginSurfaceFrame(Context.Screen.width, Context.Screen.height, useCanvas: !fit.IsIdentity);
            InputSource?.Invoke();
            Context.RunFrame(dt, render: true);
            _graphics.PresentSurface(fit);
            // taken after the end-of-frame routines and the scaling, before the frame is shown
            Context.Render.TakePendingScreenshots();
        }
        finally { _window.EndFrame(); }

        _pacer.TargetFps = Math.Max(0, Context.App.targetFrameRate);
        _pacer.WaitForNextFrame();
        return !Context.HasQuit;
    }

    /// <summary>Runs frames until the window closes or the engine quits (or <paramref name="maxFrames"/> frames, when positive).</summary>
    public void Run(int maxFrames = 0)
    {
        for (int i = 0; maxFrames <= 0 || i < maxFrames; i++)
            if (!Step()) break;
    }

    public void RunFrames(int frames) => Run(frames);

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        Context.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!Step()) return condition();
        }
        return condition();
    }

    /// <summary>Saves the next drawn frame (at the end of that frame) as a PNG file.</summary>
    public void RequestScreenshot(string path) => Context.Render.RequestScreenshot(path);

    /// <summary>Draws one more frame and saves it as a PNG file.</summary>
    public void Screenshot(string path)
    {
        RequestScreenshot(path);
        Step();
    }

    private void ApplyScreenRequests()
    {
        var s = Context.Screen;
        if (!s.modeChangeRequested) return;
        s.modeChangeRequested = false;
        if (s.requestedWidth > 0 && s.requestedHeight > 0 && !s.fullScreen) _window.SetSize(s.requestedWidth, s.requestedHeight);
        _window.SetFullscreen(s.fullScreen);
        if (s.requestedWidth > 0 && s.requestedHeight > 0 && s.fullScreen) _window.SetSize(s.requestedWidth, s.requestedHeight);
        s.requestedWidth = 0; s.requestedHeight = 0;
        _monitorDirty = true;
    }

    private void SyncScreen()
    {
        var s = Context.Screen;
        int w = _window.Width, h = _window.Height;
        bool full = _window.IsFullscreen;
        // asking for the monitor costs X server round trips, so only when the window changed
        if (_monitorDirty || w != s.Fit.surfaceWidth || h != s.Fit.surfaceHeight || full != s.fullScreen)
        {
            s.monitorWidth = _window.MonitorWidth;
            s.monitorHeight = _window.MonitorHeight;
            _monitorDirty = false;
        }
        if (Options.DesignWidth > 0 && Options.DesignHeight > 0)
        {
            s.width = Options.DesignWidth;
            s.height = Options.DesignHeight;
            s.surfaceWidth = w;
            s.surfaceHeight = h;
        }
        else
        {
            s.width = w;
            s.height = h;
            s.surfaceWidth = s.surfaceHeight = 0;
        }
        s.fullScreen = full;
    }

    private bool _monitorDirty = true;

    private void SyncFocus()
    {
        // only on a change: the context's calls make a closure before they look at the state
        bool focused = _window.IsFocused, minimized = _window.IsMinimized;
        if (focused != Context.App.focused) Context.SetFocused(focused);
        if (minimized != Context.App.paused) Context.SetPaused(minimized);
    }

    public void Quit()
    {
        Context.MakeCurrent();
        Context.Quit();
    }

    /// <summary>Quits the engine if it still runs, frees GPU memory and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Context.MakeCurrent();
        if (!Context.HasQuit) Context.Quit();
        _disposed = true;
        CloseInputSource();
        CloseAudioDevice();
        _graphics.Dispose();
        Context.Render.Backend = null;
        _window.Dispose();
        // A closed window's host is never current again, so nothing made later joins it by mistake.
        Context.Retire();
    }
}
