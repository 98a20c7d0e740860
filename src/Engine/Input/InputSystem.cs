using System.Numerics;

namespace PlaySurface.Engine.Input;

/// <summary>
/// Per-frame input of one host: keyboard, mouse and touches merged from every source. The state of a frame is
/// gathered once, at the start of the frame, and stays the same until the next frame starts.
/// The mouse is only the mouse: it never shows up as a touch, and touches never move the mouse; game code that
/// wants either reads both.
/// </summary>
public sealed class InputSystem
{
    public const int MouseButtonCount = 5;

    private readonly EngineContext _ctx;
    private readonly List<IInputSource> _sources = new();
    private readonly List<int> _sourceIds = new();
    private readonly List<bool> _sourceFaulted = new();
    private readonly List<int> _removedSourceIds = new();
    private int _nextSourceId = 1;
    private readonly InputFeed _feed;

    private bool[] _keys = new bool[KeyCodeNames.Count];
    private bool[] _previousKeys = new bool[KeyCodeNames.Count];
    private bool[] _buttons = new bool[MouseButtonCount];
    private bool[] _previousButtons = new bool[MouseButtonCount];
    private Vector2 _mouse, _previousMouse, _scroll;
    private readonly PointerEventBuffer _pointerEvents = new();

    internal readonly TouchTracker Touches = new();
    internal double Now;
    internal int ScreenWidth => _ctx.Screen.width;
    internal int ScreenHeight => _ctx.Screen.height;
    internal SurfaceFit Fit => _ctx.Screen.Fit;

    /// <summary>Scripted input: touches, keys and mouse injected by tests and by the script runner.</summary>
    public InputInjector Injector { get; }

    /// <summary>The TUIO receiver started with <see cref="StartTuio"/>, if any.</summary>
    public TuioSource? Tuio { get; private set; }

    public InputSystem(EngineContext ctx)
    {
        _ctx = ctx;
        _feed = new InputFeed(this);
        Injector = new InputInjector();
        ctx.quitting.AddListener(DisposeSources);
    }

    /// <summary>Adds a source, polled every frame from the next frame on. The host disposes it when it quits.</summary>
    public void AddSource(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_sources.Contains(source)) return;
        _sources.Add(source);
        _sourceIds.Add(_nextSourceId++);
        _sourceFaulted.Add(false);
    }

    /// <summary>Stops polling a source; the fingers it held are canceled in the next frame. The caller keeps ownership.</summary>
    public void RemoveSource(IInputSource source)
    {
        int i = _sources.IndexOf(source);
        if (i < 0) return;
        _removedSourceIds.Add(_sourceIds[i]);
        _sources.RemoveAt(i);
        _sourceIds.RemoveAt(i);
        _sourceFaulted.RemoveAt(i);
        if (ReferenceEquals(source, Tuio)) Tuio = null;
    }

    /// <summary>
    /// Starts receiving TUIO 1.1 cursors over UDP (port 3333 on every interface unless the settings say otherwise)
    /// and adds the receiver as a source. A port that cannot be opened is logged and the game carries on without it.
    /// </summary>
    public TuioSource StartTuio(TuioSettings? settings = null)
    {
        StopTuio();
        var tuio = new TuioSource(settings ?? new TuioSettings());
        AddSource(tuio);
        Tuio = tuio;
        return tuio;
    }

    public void StopTuio()
    {
        if (Tuio is not { } t) return;
        RemoveSource(t);
        t.Dispose();
    }

    /// <summary>The pointer changes of this frame (touch down, move, up, cancel and the mouse's left button), for UI dispatch.</summary>
    public ReadOnlySpan<PointerEvent> PointerEvents => _pointerEvents.Events;

    public bool multiTouchEnabled { get => Touches.multiTouchEnabled; set => Touches.multiTouchEnabled = value; }

    public bool touchSupported
    {
        get
        {
            if (Injector.SupportsTouch) return true;
            foreach (var s in _sources) if (s.SupportsTouch) return true;
            return false;
        }
    }

    public bool GetKey(KeyCode key) => (uint)key < KeyCodeNames.Count && _keys[(int)key];
    public bool GetKeyDown(KeyCode key) => (uint)key < KeyCodeNames.Count && _keys[(int)key] && !_previousKeys[(int)key];
    public bool GetKeyUp(KeyCode key) => (uint)key < KeyCodeNames.Count && !_keys[(int)key] && _previousKeys[(int)key];

    public bool anyKey => Array.IndexOf(_keys, true, 1) >= 0;
    public bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < _keys.Length; i++) if (_keys[i] && !_previousKeys[i]) return true;
            return false;
        }
    }

    public Vector2 mousePosition => _mouse;
    public Vector2 mouseScrollDelta => _scroll;
    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && _buttons[button] && !_previousButtons[button];
    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && !_buttons[button] && _previousButtons[button];

    public int touchCount => Touches.Count;
    public Touch GetTouch(int index) => Touches.Get(index);
    public ReadOnlySpan<Touch> touches => Touches.Touches;

    /// <summary>Phase 1 of a frame: gathers this frame's input state from the sources.</summary>
    internal void BeginFrame()
    {
        Now = _ctx.Time.unscaledTime;
        (_previousKeys, _keys) = (_keys, _previousKeys);
        Array.Clear(_keys);
        (_previousButtons, _buttons) = (_buttons, _previousButtons);
        Array.Clear(_buttons);
        _previousMouse = _mouse;
        _scroll = Vector2.Zero;
        _pointerEvents.Clear();
        Touches.BeginFrame(Now);

        foreach (var id in _removedSourceIds) Touches.CancelSource(id);
        _removedSourceIds.Clear();

        for (int i = 0; i < _sources.Count; i++)
        {
            _feed.sourceId = _sourceIds[i];
            try { _sources[i].Poll(_feed); }
            catch (Exception e)
            {
                // A broken source must not stop the game; say so once, not every frame.
                if (!_sourceFaulted[i]) { _sourceFaulted[i] = true; Log.Exception(e); }
            }
        }
        // The script goes last so a scripted mouse position wins over the window's in the same frame.
        _feed.sourceId = 0;
        Injector.Poll(_feed);

        Touches.Finish(_pointerEvents);
        if (GetMouseButtonDown(0)) _pointerEvents.Add(PointerEventKind.Down, PointerEvent.MousePointerId, _mouse);
        else if (GetMouseButtonUp(0)) _pointerEvents.Add(PointerEventKind.Up, PointerEvent.MousePointerId, _mouse);
        else if (_buttons[0] && _mouse != _previousMouse) _pointerEvents.Add(PointerEventKind.Move, PointerEvent.MousePointerId, _mouse);
    }

    /// <summary>After the frame. The frame's state stays readable (tests read it after a step) until the next BeginFrame.</summary>
    internal void EndFrame() { }

    internal void FeedKey(KeyCode key, bool held) { if (held && (uint)key < KeyCodeNames.Count && key != KeyCode.None) _keys[(int)key] = true; }
    internal void FeedButton(int button, bool held) { if (held && (uint)button < MouseButtonCount) _buttons[button] = true; }
    internal void FeedMouse(Vector2 position) => _mouse = position;
    internal void FeedScroll(Vector2 delta) => _scroll += delta;

    private void DisposeSources()
    {
        foreach (var s in _sources) if (s is IDisposable d) d.Dispose();
        Tuio = null;
    }
}
