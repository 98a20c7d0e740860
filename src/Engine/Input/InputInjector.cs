using System.Numerics;

namespace PlaySurface.Engine.Input;

/// <summary>
/// Scripted input for tests and the <c>--script</c> runner. Calls take effect at the start of the next frame,
/// in the order they were made. Finger ids here are the script's own names for fingers; the frame's touches
/// carry engine finger ids (the lowest free ones). Positions are screen pixels, origin bottom-left.
/// Main thread only.
/// </summary>
public sealed class InputInjector
{
    private enum Op : byte { Down, Move, Up, Cancel }
    private struct Pending { public Op op; public long key; public Vector2 position; }

    // Scripted fingers keep their int ids; taps draw keys from above the int range so the two never meet.
    private long _nextTapKey = 1L << 40;
    private Pending[] _pending = new Pending[16];
    private int _pendingCount;

    private readonly bool[] _keys = new bool[KeyCodeNames.Count];
    private readonly bool[] _keyPresses = new bool[KeyCodeNames.Count];
    private bool _anyKeyPress;
    private readonly bool[] _buttons = new bool[InputSystem.MouseButtonCount];
    private readonly bool[] _clicks = new bool[InputSystem.MouseButtonCount];
    private bool _anyClick;
    private Vector2 _mouse;
    private bool _mouseMoved;
    private Vector2 _scroll;

    /// <summary>True once a touch has been scripted.</summary>
    public bool SupportsTouch { get; private set; }

    public void BeginTouch(int id, Vector2 screenPoint) => Add(Op.Down, id, screenPoint);
    public void MoveTouch(int id, Vector2 screenPoint) => Add(Op.Move, id, screenPoint);
    public void EndTouch(int id) => Add(Op.Up, id, default);
    public void CancelTouch(int id) => Add(Op.Cancel, id, default);

    /// <summary>A finger down in the next frame and up in the frame after.</summary>
    public void Tap(Vector2 screenPoint)
    {
        long key = _nextTapKey++;
        Add(Op.Down, key, screenPoint);
        Add(Op.Up, key, default);
    }

    /// <summary>Holds the key in the next frame only: pressed in that frame, released in the one after.</summary>
    public void PressKey(KeyCode key)
    {
        if ((uint)key >= KeyCodeNames.Count || key == KeyCode.None) return;
        _keyPresses[(int)key] = true;
        _anyKeyPress = true;
    }

    /// <summary>Presses a key by name (see <see cref="KeyCodeNames.TryParse"/>); false for an unknown name.</summary>
    public bool PressKey(string name)
    {
        if (!KeyCodeNames.TryParse(name, out var key)) return false;
        PressKey(key);
        return true;
    }

    /// <summary>Holds or releases a key from the next frame on, until told otherwise.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        if ((uint)key < KeyCodeNames.Count && key != KeyCode.None) _keys[(int)key] = held;
    }

    public void MoveMouse(Vector2 screenPoint) { _mouse = screenPoint; _mouseMoved = true; }

    /// <summary>Holds or releases a mouse button (0 left, 1 right, 2 middle) from the next frame on.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < InputSystem.MouseButtonCount) _buttons[button] = held;
    }

    /// <summary>A click: the button is held in the next frame only.</summary>
    public void ClickMouse(int button = 0)
    {
        if ((uint)button >= InputSystem.MouseButtonCount) return;
        _clicks[button] = true;
        _anyClick = true;
    }

    public void Scroll(Vector2 delta) => _scroll += delta;

    internal void Poll(InputFeed feed)
    {
        for (int i = 0; i < _pendingCount; i++)
        {
            ref var p = ref _pending[i];
            switch (p.op)
            {
                case Op.Down: feed.TouchDown(p.key, p.position); break;
                case Op.Move: feed.TouchMove(p.key, p.position); break;
                case Op.Up: feed.TouchUp(p.key); break;
                case Op.Cancel: feed.TouchCancel(p.key); break;
            }
        }
        _pendingCount = 0;

        for (int k = 1; k < _keys.Length; k++)
            if (_keys[k] || _keyPresses[k]) feed.SetKey((KeyCode)k, true);
        if (_anyKeyPress) { Array.Clear(_keyPresses); _anyKeyPress = false; }

        for (int b = 0; b < _buttons.Length; b++)
            if (_buttons[b] || _clicks[b]) feed.SetMouseButton(b, true);
        if (_anyClick) { Array.Clear(_clicks); _anyClick = false; }

        if (_mouseMoved) { feed.SetMousePosition(_mouse); _mouseMoved = false; }
        if (_scroll != Vector2.Zero) { feed.AddScroll(_scroll); _scroll = Vector2.Zero; }
    }

    private void Add(Op op, long key, Vector2 position)
    {
        SupportsTouch = true;
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pending.Length * 2);
        _pending[_pendingCount++] = new Pending { op = op, key = key, position = position };
    }
}
