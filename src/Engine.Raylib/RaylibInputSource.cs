using System.Numerics;
using PlaySurface.Engine.Input;
using Raylib_cs;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// The window's keyboard and mouse (and the platform's touch points where it has real ones) as an input source.
/// raylib measures from the top left of the window; this converts to screen points with the origin at the
/// bottom left, using the window's current height. Poll on the thread that owns the window.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly bool[] _pressedThisPoll = new bool[KeyCodeNames.Count];
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private readonly int[] _touchIds = new int[TouchTracker.MaxTouches];
    private readonly int[] _seenIds = new int[TouchTracker.MaxTouches];
    private int _touchIdCount;

    /// <summary>
    /// Read raylib's touch points. Off on desktop systems, where raylib reports the mouse as touch point 0
    /// and the mouse would then count twice; on by default on Android.
    /// </summary>
    public bool ReadTouchPoints { get; init; } = OperatingSystem.IsAndroid();

    public bool SupportsTouch => ReadTouchPoints;

    public void Poll(InputFeed feed)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        float height = Raylib_cs.Raylib.GetScreenHeight();

        // A key pressed and released between two polls is only in raylib's queue of pressed keys; keep it
        // held for this frame so it is not lost.
        Array.Clear(_pressedThisPoll);
        for (int guard = 0; guard < 64; guard++)
        {
            int k = Raylib_cs.Raylib.GetKeyPressed();
            if (k == 0) break;
            var code = RaylibKeys.FromRaylib(k);
            if (code != KeyCode.None) _pressedThisPoll[(int)code] = true;
        }
        var map = RaylibKeys.ToRaylib;
        for (int i = 1; i < map.Length; i++)
        {
            var rk = map[i];
            if (rk == KeyboardKey.Null) continue;
            if (_pressedThisPoll[i] || Raylib_cs.Raylib.IsKeyDown(rk)) feed.SetKey((KeyCode)i, true);
        }

        var m = Raylib_cs.Raylib.GetMousePosition();
        var mouse = new Vector2(m.X, height - m.Y);
        if (mouse != _lastMouse) { feed.SetMousePosition(mouse); _lastMouse = mouse; }
        for (int b = 0; b < InputSystem.MouseButtonCount; b++)
            if (Raylib_cs.Raylib.IsMouseButtonDown((MouseButton)b)) feed.SetMouseButton(b, true);
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) feed.AddScroll(wheel);

        if (ReadTouchPoints) PollTouches(feed, height);
    }

    private void PollTouches(InputFeed feed, float height)
    {
        int count = Math.Min(Raylib_cs.Raylib.GetTouchPointCount(), _seenIds.Length);
        for (int i = 0; i < count; i++)
        {
            int id = Raylib_cs.Raylib.GetTouchPointId(i);
            var p = Raylib_cs.Raylib.GetTouchPosition(i);
            var point = new Vector2(p.X, height - p.Y);
            _seenIds[i] = id;
            if (Array.IndexOf(_touchIds, id, 0, _touchIdCount) >= 0) feed.TouchMove(id, point);
            else feed.TouchDown(id, point);
        }
        for (int i = 0; i < _touchIdCount; i++)
            if (Array.IndexOf(_seenIds, _touchIds[i], 0, count) < 0) feed.TouchUp(_touchIds[i]);
        Array.Copy(_seenIds, _touchIds, count);
        _touchIdCount = count;
    }
}

/// <summary>The one table between engine key codes and raylib's.</summary>
internal static class RaylibKeys
{
    /// <summary>Indexed by <see cref="KeyCode"/>.</summary>
    public static readonly KeyboardKey[] ToRaylib = Build();
    private static readonly KeyCode[] FromRaylibTable = Invert(ToRaylib);

    public static KeyCode FromRaylib(int key) => (uint)key < FromRaylibTable.Length ? FromRaylibTable[key] : KeyCode.None;

    private static KeyboardKey[] Build()
    {
        var t = new KeyboardKey[KeyCodeNames.Count];
        void Set(KeyCode c, KeyboardKey k) => t[(int)c] = k;
        Set(KeyCode.Backspace, KeyboardKey.Backspace); Set(KeyCode.Tab, KeyboardKey.Tab);
        Set(KeyCode.Return, KeyboardKey.Enter); Set(KeyCode.Escape, KeyboardKey.Escape);
        Set(KeyCode.Space, KeyboardKey.Space); Set(KeyCode.Delete, KeyboardKey.Delete);
        Set(KeyCode.Insert, KeyboardKey.Insert); Set(KeyCode.Home, KeyboardKey.Home);
        Set(KeyCode.End, KeyboardKey.End); Set(KeyCode.PageUp, KeyboardKey.PageUp);
        Set(KeyCode.PageDown, KeyboardKey.PageDown);
        Set(KeyCode.UpArrow, KeyboardKey.Up); Set(KeyCode.DownArrow, KeyboardKey.Down);
        Set(KeyCode.LeftArrow, KeyboardKey.Left); Set(KeyCode.RightArrow, KeyboardKey.Right);
        for (int i = 0; i <= 9; i++) Set(KeyCode.Alpha0 + i, KeyboardKey.Zero + i);
        for (int i = 0; i < 26; i++) Set(KeyCode.A + i, KeyboardKey.A + i);
        for (int i = 0; i < 12; i++) Set(KeyCode.F1 + i, KeyboardKey.F1 + i);
        for (int i = 0; i <= 9; i++) Set(KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i);
        Set(KeyCode.KeypadPeriod, KeyboardKey.KpDecimal); Set(KeyCode.KeypadDivide, KeyboardKey.KpDivide);
        Set(KeyCode.KeypadMultiply, KeyboardKey.KpMultiply); Set(KeyCode.KeypadMinus, KeyboardKey.KpSubtract);
        Set(KeyCode.KeypadPlus, KeyboardKey.KpAdd); Set(KeyCode.KeypadEnter, KeyboardKey.KpEnter);
        Set(KeyCode.KeypadEquals, KeyboardKey.KpEqual);
        Set(KeyCode.Minus, KeyboardKey.Minus); Set(KeyCode.Equals, KeyboardKey.Equal);
        Set(KeyCode.Comma, KeyboardKey.Comma); Set(KeyCode.Period, KeyboardKey.Period);
        Set(KeyCode.Slash, KeyboardKey.Slash); Set(KeyCode.Backslash, KeyboardKey.Backslash);
        Set(KeyCode.Semicolon, KeyboardKey.Semicolon); Set(KeyCode.Quote, KeyboardKey.Apostrophe);
        Set(KeyCode.BackQuote, KeyboardKey.Grave); Set(KeyCode.LeftBracket, KeyboardKey.LeftBracket);
        Set(KeyCode.RightBracket, KeyboardKey.RightBracket);
        Set(KeyCode.LeftShift, KeyboardKey.LeftShift); Set(KeyCode.RightShift, KeyboardKey.RightShift);
        Set(KeyCode.LeftControl, KeyboardKey.LeftControl); Set(KeyCode.RightControl, KeyboardKey.RightControl);
        Set(KeyCode.LeftAlt, KeyboardKey.LeftAlt); Set(KeyCode.RightAlt, KeyboardKey.RightAlt);
        Set(KeyCode.LeftCommand, KeyboardKey.LeftSuper); Set(KeyCode.RightCommand, KeyboardKey.RightSuper);
        Set(KeyCode.CapsLock, KeyboardKey.CapsLock); Set(KeyCode.ScrollLock, KeyboardKey.ScrollLock);
        Set(KeyCode.Numlock, KeyboardKey.NumLock); Set(KeyCode.Print, KeyboardKey.PrintScreen);
        Set(KeyCode.Pause, KeyboardKey.Pause); Set(KeyCode.Menu, KeyboardKey.KeyboardMenu);
        return t;
    }

    private static KeyCode[] Invert(KeyboardKey[] map)
    {
        var t = new KeyCode[512];
        for (int i = 1; i < map.Length; i++) if (map[i] != KeyboardKey.Null) t[(int)map[i]] = (KeyCode)i;
        return t;
    }
}
