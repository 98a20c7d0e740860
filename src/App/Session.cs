using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Platform;

namespace PlaySurface.App;

/// <summary>One run of the program: the host, the script, the start scene and the stop conditions.</summary>
public sealed class Session : IScriptTarget
{
    private readonly CommandLine _cl;
    private readonly ScriptRunner? _script;
    private volatile bool _quitRequested;
    private EngineContext? _ctx;
    private InputInjector? _injector;
    private Action<string>? _screenshot;
    private int _startSceneIndex = -1;
    private SystemdNotifier? _systemd;

    public Session(CommandLine cl, IReadOnlyList<ScriptCommand>? script)
    {
        _cl = cl;
        _script = script is null ? null : new ScriptRunner(script);
    }

    /// <summary>Asks the run to end at the end of the current frame (from a signal handler: any thread).</summary>
    public void RequestQuit()
    {
        _quitRequested = true;
        if (_ctx is not null) _ctx.App.quitRequested = true;
    }

    public EngineOptions Options(bool realTime)
    {
        var dataDir = _cl.DataDir ?? PlatformServices.DefaultDataPath();
        IClock? clock = null;
        EngineContext? ctxRef = null;
        if (_cl.ClockStart is DateTime start) clock = new FramedClock(start, () => ctxRef?.Time.unscaledTime ?? 0);
        else if (!realTime) clock = new FramedClock(DateTime.Now, () => ctxRef?.Time.unscaledTime ?? 0);
        var options = new EngineOptions
        {
            BuildList = BuildList.Create(),
            Seed = _cl.Seed,
            Clock = clock,
            DataDirectory = dataDir,
            // scenes always draw the design canvas; --size is the surface it is scaled onto
            ScreenWidth = DesignWidth,
            ScreenHeight = DesignHeight,
            LogToConsole = true,
            SettingOverrides = Overrides(),
        };
        _bindClock = c => ctxRef = c;
        return options;
    }

    private Action<EngineContext>? _bindClock;

    /// <summary>The canvas every scene is laid out for.</summary>
    public const int DesignWidth = 1920, DesignHeight = 1080;

    /// <summary>Settings that the command line overrides for this run; the host applies them before anything reads them.</summary>
    private Dictionary<string, string> Overrides()
    {
        var o = new Dictionary<string, string>(StringComparer.Ordinal);
        if (_cl.ConsoleUrl is not null) o["consoleUrl"] = _cl.ConsoleUrl;
        if (_cl.Camera is not null) o["camera"] = _cl.Camera;
        // Stand-in cameras follow game time when game time is not real time.
        if (_cl.Headless || _cl.FixedDt is not null) o["camera.gameClock"] = "true";
        if (_cl.TuioPort is int port) o["tuio.port"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_cl.Fullscreen is bool fs) o["fullscreen"] = fs ? "true" : "false";
        return o;
    }

    public int Run()
    {
        using var systemd = _systemd = SystemdNotifier.FromEnvironment();
        try { return _cl.Headless ? RunHeadless() : RunWindow(); }
        finally { systemd?.Stopping(); }
    }

    private int RunHeadless()
    {
        var host = new HeadlessHost(Options(realTime: false));
        _ctx = host.Context;
        _bindClock?.Invoke(_ctx);
        _injector = host.Injector;
        if (_cl.AudioOut is { } audioOut) _ctx.Audio.TryOpenDevice(new PlaySurface.Engine.Audio.WavFileOutput(audioOut));
        // a script written for a surface of --size lands on the same spots without a window
        _ctx.Screen.surfaceWidth = _cl.Width;
        _ctx.Screen.surfaceHeight = _cl.Height;
        if (_cl.Scene is not null) _startSceneIndex = BuildList.IndexOf(_cl.Scene);
        _screenshot = path => Log.Warning("screenshot " + path + " skipped: a headless run draws no picture");
        if (_cl.Screenshot is not null) Log.Warning("--screenshot " + _cl.Screenshot + " is ignored: a headless run draws no picture");
        if (_quitRequested) _ctx.App.quitRequested = true;
        host.LoadScene(0);
        double dt = _cl.FixedDt ?? 1.0 / 60.0;
        int frame = 0;
        while (!host.HasQuit)
        {
            BeforeFrame();
            host.Step(dt);
            frame++;
            AfterFrame(frame);
            if (_cl.Frames is int n && frame >= n) { host.Quit(); break; }
        }
        return 0;
    }

    private int RunWindow()
    {
        var options = Options(realTime: _cl.FixedDt is null);
        WindowHost host;
        try
        {
            host = new WindowHost(options, new WindowOptions
            {
                Width = _cl.Width,
                Height = _cl.Height,
                Fullscreen = _cl.Fullscreen ?? false,
                FixedDeltaTime = _cl.FixedDt,
                AudioOutPath = _cl.AudioOut,
                DesignWidth = DesignWidth,
                DesignHeight = DesignHeight,
            });
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("PlaySurface: cannot open a window (" + e.Message + "); is there a display? Try --headless or Xvfb.");
            return 1;
        }
        using (host)
        {
            _ctx = host.Context;
            _bindClock?.Invoke(_ctx);
            _injector = _ctx.Input.Injector;
            if (_cl.Scene is not null) _startSceneIndex = BuildList.IndexOf(_cl.Scene);
            // The operator's window mode, unless the command line said otherwise.
            if (_cl.Fullscreen is null && _ctx.Platform.Settings.Get(EngineSettings.Fullscreen)) Screen.fullScreen = true;
            // The frame cap: the display's refresh rate, which the operator sets (0 lifts the cap).
            // With --fixed-dt game time no longer follows the clock, so unless the operator asks for a cap the
            // frames run as fast as they draw (recordings and tests).
            var settings = _ctx.Platform.Settings;
            int maxFps = _cl.FixedDt is null || settings.HasKey(EngineSettings.WindowMaxFps.Key) ? settings.Get(EngineSettings.WindowMaxFps) : 0;
            _ctx.App.targetFrameRate = maxFps > 0 ? maxFps : -1;
            _screenshot = path =>
            {
                if (LiveCameraOnScreen()) Log.Warning("screenshot " + path + " refused: a live camera picture is on screen, and camera pictures never go to disk");
                else host.RequestScreenshot(path);
            };
            host.LoadScene(0);
            int frame = 0;
            while (!host.HasQuit)
            {
                BeforeFrame();
                bool last = _cl.Frames is int n && frame + 1 >= n;
                if (last && _cl.Screenshot is not null) _screenshot(_cl.Screenshot);
                if (!host.Step()) break;
                frame++;
                AfterFrame(frame);
                if (last) { host.Quit(); break; }
            }
        }
        return 0;
    }

    /// <summary>Whether a real camera (not the synthetic camera or a video file) feeds a picture this frame.</summary>
    private static bool LiveCameraOnScreen() => FaceTracker.LiveCamera.OnScreen();

    private void BeforeFrame()
    {
        if (_quitRequested && _ctx is not null) _ctx.App.quitRequested = true;
        _script?.RunDue(_ctx!.Time.time, this);
    }

    private void AfterFrame(int frame)
    {
        if (_cl.Lockstep && !_searchesTooSlow) FinishFaceSearches();
        if (_systemd is not null)
        {
            if (!_systemd.IsReady && frame >= 2 && SceneManager.GetActiveScene().buildIndex == 0) _systemd.Ready();
            _systemd.Frame();
        }
        // The main scene's services come up on the first frames; then go straight to the asked-for scene.
        if (frame == 2 && _startSceneIndex > 0) GoTo(_startSceneIndex);
    }

    private bool _searchesTooSlow;

    /// <summary>
    /// Waits for the face searches handed to their workers this frame, so the next frame takes their results
    /// however fast the machine is (without it a result lands one frame or several later).
    /// </summary>
    private void FinishFaceSearches()
    {
        foreach (var detector in GameObject.FindObjectsOfType<FaceTracker.TextureAsyncFaceDetector>())
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (detector.isSearching && detector.isThreadRunning)
            {
                if (waited.Elapsed > SearchTimeout)
                {
                    Log.Warning("--lockstep: a face search took longer than " + SearchTimeout.TotalSeconds + " s; the rest of the run does not wait for searches");
                    _searchesTooSlow = true;
                    return;
                }
                System.Threading.Thread.Sleep(1);
            }
        }
    }

    private static readonly TimeSpan SearchTimeout = TimeSpan.FromSeconds(10);

    private static void GoTo(int index)
    {
        var curtain = Norv.TransitionMaster.Instance;
        if (curtain is { IsAlive: true }) curtain.TransitionToScene(index);
        else SceneManager.LoadScene(index);
    }

    // ---- script commands ----

    public void Tap(Vector2 p) => _injector!.Tap(p);
    public void Down(int id, Vector2 p) => _injector!.BeginTouch(id, p);
    public void Move(int id, Vector2 p) => _injector!.MoveTouch(id, p);
    public void Up(int id) => _injector!.EndTouch(id);
    public void Key(string name)
    {
        if (!_injector!.PressKey(name)) Log.Warning("script: unknown key '" + name + "'");
    }
    public void Screenshot(string path) => _screenshot?.Invoke(path);
    public void Quit() => RequestQuit();

    // Holds the frame loop still, as a hung frame would: how the watchdog's heartbeat is checked from outside.
    public void Stall(double seconds) => System.Threading.Thread.Sleep(TimeSpan.FromSeconds(seconds));
}
