using System.Numerics;

namespace PlaySurface.Engine.Input;

/// <summary>
/// This frame's keyboard, mouse and touches of the current host. Everything holds for the whole frame:
/// "down" and "up" are true in exactly one frame each. Screen points are pixels with the origin at the bottom left.
/// </summary>
public static class Input
{
    private static InputSystem S => EngineContext.Current.Input;

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    /// <summary>True in the frame the key was released.</summary>
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;

    /// <summary>The mouse pointer in screen pixels, origin bottom-left.</summary>
    public static Vector2 mousePosition => S.mousePosition;
    /// <summary>Wheel movement this frame (y positive away from the user).</summary>
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;
    /// <summary>True while the button is held: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    /// <summary>Fingers in this frame, including those that ended or were canceled in it.</summary>
    public static int touchCount => S.touchCount;
    /// <summary>The finger at <paramref name="index"/> (0 ≤ index &lt; touchCount), in the order the fingers came down.</summary>
    public static Touch GetTouch(int index) => S.GetTouch(index);
    /// <summary>All of this frame's touches, without copying.</summary>
    public static ReadOnlySpan<Touch> touches => S.touches;
    public static bool touchSupported => S.touchSupported;
    /// <summary>When false, only one finger at a time is tracked: others that come down meanwhile are ignored.</summary>
    public static bool multiTouchEnabled { get => S.multiTouchEnabled; set => S.multiTouchEnabled = value; }
}
