namespace PlaySurface.Engine.Hosting;

/// <summary>
/// A host with no window, no GPU and no audio device, on a manual clock: every <see cref="Step"/> runs
/// exactly one frame of the same code path the window host runs. Tests read like a script:
/// press here, run until the curtain is off-screen, assert the score.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    public EngineContext Context { get; }
    /// <summary>The step used when none is given: 1/60 s.</summary>
    public double DefaultStep { get; set; } = 1.0 / 60.0;
    public MemoryLogSink Log => Context.MemoryLog;
    public bool HasQuit => Context.HasQuit;

    public HeadlessHost(EngineOptions options)
    {
        Context = new EngineContext(options);
        // A test must never launch a browser on the machine running it.
        Context.Platform.UseSystemUrlHandler = false;
        Context.MakeCurrent();
    }

    /// <summary>A host with a build list and the settings tests want: seeded, a temporary data folder unless given.</summary>
    public static HeadlessHost Create(IReadOnlyList<SceneDescription> buildList, int seed = 1, string? dataDir = null,
        DateTime? clockStart = null, int width = 1920, int height = 1080)
    {
        HeadlessHost? host = null;
        string? ownFolder = dataDir is null ? Path.Combine(Path.GetTempPath(), "playsurface-test-" + Guid.NewGuid().ToString("N")) : null;
        var start = clockStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
        host = new HeadlessHost(new EngineOptions
        {
            BuildList = buildList,
            Seed = seed,
            DataDirectory = dataDir ?? ownFolder,
            Clock = new FramedClock(start, () => host?.Context.Time.unscaledTime ?? 0),
            ScreenWidth = width,
            ScreenHeight = height,
        });
        host._ownDataFolder = ownFolder;
        return host;
    }

    /// <summary>Loads a scene of the build list at once (normally scene 0 when the program starts).</summary>
    public void LoadScene(int index)
    {
        Context.MakeCurrent();
        Context.Scenes.LoadNow(index);
    }

    /// <summary>Runs one frame of <paramref name="dt"/> seconds (the default step when omitted).</summary>
    public void Step(double? dt = null)
    {
        Context.RunFrame(dt ?? DefaultStep, render: _drawFrames);
        // A drawn frame serves the pictures asked of it, as the window host's does.
        if (_drawFrames) Context.Render.TakePendingScreenshots();
    }

    public void RunFrames(int frames, double? dt = null)
    {
        for (int i = 0; i < frames && !Context.HasQuit; i++) Step(dt);
    }

    /// <summary>Runs game seconds at the default step.</summary>
    public void RunSeconds(double seconds, double? dt = null)
    {
        var step = dt ?? DefaultStep;
        int frames = (int)Math.Ceiling(seconds / step - 1e-9);
        RunFrames(frames, step);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000, double? dt = null)
    {
        Context.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Context.HasQuit) return false;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Quits as the window host does on close: every component's quit step runs.</summary>
    public void Quit()
    {
        Context.MakeCurrent();
        Context.Quit();
    }

    private string? _ownDataFolder;

    /// <summary>Quits if still running, ends the host (it is never current again), and removes the data folder when the host made it itself.</summary>
    public void Dispose()
    {
        if (Context.IsRetired) return;
        if (!Context.HasQuit) Quit();
        Context.Retire();
        if (_ownDataFolder is null) return;
        try { Directory.Delete(_ownDataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        _ownDataFolder = null;
    }
}
