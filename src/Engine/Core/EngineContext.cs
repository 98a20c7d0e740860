using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine;

/// <summary>
/// Everything one running host owns: objects, scenes, time, random, log, input, audio, rendering and
/// the class-wide state of game code. Each host is a "process" of its own, so tests can run several
/// side by side without sharing anything.
/// </summary>
public sealed partial class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> _current = new();
    [ThreadStatic] private static EngineContext? _threadCurrent;

    /// <summary>The host whose frame is running on this thread (or that this flow of work belongs to).</summary>
    public static EngineContext Current
        => TryCurrent ?? throw new InvalidOperationException("No engine host is running on this thread (none was made current, or it has been disposed).");

    /// <summary>Like <see cref="Current"/>, but null when no live host is running.</summary>
    public static EngineContext? TryCurrent
        => _threadCurrent is { _retired: false } onThread ? onThread : _current.Value is { _retired: false } inFlow ? inFlow : null;

    /// <summary>Makes this context the current one for the calling thread and its async flow.</summary>
    public void MakeCurrent()
    {
        if (_retired) throw new ObjectDisposedException(nameof(EngineContext), "A disposed engine host cannot be made current again.");
        _threadCurrent = this;
        _current.Value = this;
    }

    /// <summary>Leaves this thread with no current host.</summary>
    internal static void ClearCurrent()
    {
        _threadCurrent = null;
        _current.Value = null;
    }

    private volatile bool _retired;

    /// <summary>Whether the host has been disposed: it is never current again, and no object can be made in it.</summary>
    public bool IsRetired => _retired;

    /// <summary>Ends this context as a host: from now on it is never current, on any thread.</summary>
    public void Retire()
    {
        _retired = true;
        if (_threadCurrent == this) _threadCurrent = null;
        if (_current.Value == this) _current.Value = null;
    }

    /// <summary>The live current host, for making objects; the error names what was being made.</summary>
    internal static EngineContext ForNewObject(string what)
        => TryCurrent ?? throw new InvalidOperationException(
            "Cannot create " + what + ": no engine host is running on this thread. Create objects inside a running host (a scene's Build, a component, or after making a live host current).");

    public TimeState Time { get; } = new();
    public RandomSource Random { get; }
    public LogHub Log { get; }
    public MemoryLogSink MemoryLog { get; } = new();
    public IClock Clock { get; set; }
    public SceneState Scenes { get; }
    public ScreenState Screen { get; } = new();
    public ApplicationState App { get; } = new();
    public InputSystem Input { get; }
    public AudioSystem Audio { get; }
    public RenderSystem Render { get; }
    public PhysicsSystem Physics { get; }
    public PlatformServices Platform { get; }

    internal readonly ObjectRegistry Objects = new();
    private Lifecycle? _lifecycle;
    internal Lifecycle Lifecycle => _lifecycle ??= new Lifecycle(this);
    private AnimationSystem? _animators;
    internal AnimationSystem Animators => _animators ??= new AnimationSystem(this);
    private readonly FileLogSink? _logFile;

    /// <summary>Closes the log file (the last step of a quit).</summary>
    internal void CloseLogFile()
    {
        if (_logFile is null) return;
        Log.RemoveSink(_logFile);
        _logFile.Dispose();
    }
    internal readonly RoutineScheduler Routines = new();
    private readonly Dictionary<Type, object> _classWide = new();

    public EngineContext(EngineOptions options)
    {
        Random = new RandomSource(options.Seed);
        Clock = options.Clock ?? new SystemClock();
        Log = new LogHub(() => Clock.Now);
        Log.AddSink(MemoryLog);
        if (options.LogToConsole) Log.AddSink(new ConsoleLogSink());
        Screen.width = options.ScreenWidth;
        Screen.height = options.ScreenHeight;
        Platform = new PlatformServices(this, options.DataDirectory);
        if (options.WriteLogFile)
        {
            _logFile = new FileLogSink(Path.Combine(Platform.DataPath, "output_log.txt"));
            Log.AddSink(_logFile);
        }
        if (options.SettingOverrides is { } overrides)
            foreach (var (key, value) in overrides) Platform.Settings.SetOverride(key, value);
        Scenes = new SceneState(this, options.BuildList);
        Input = new InputSystem(this);
        Audio = new AudioSystem(this);
        Render = new RenderSystem(this);
        Physics = new PhysicsSystem(this);
    }

    /// <summary>
    /// Class-wide state of game code: one instance of <typeparamref name="T"/> per host, made on first use.
    /// </summary>
    public T ClassWide<T>() where T : class, new()
    {
        lock (_classWide)
        {
            if (!_classWide.TryGetValue(typeof(T), out var v)) { v = new T(); _classWide[typeof(T)] = v; }
            return (T)v;
        }
    }
}
