using System.Numerics;

namespace PlaySurface.Engine.Ui;

/// <summary>One pointer (a finger, or the mouse with id −1) as the UI sees it.</summary>
public sealed class PointerEventData
{
    public int pointerId { get; internal set; }
    /// <summary>Screen position in pixels, origin bottom left.</summary>
    public Vector2 position { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 delta { get; internal set; }
    /// <summary>The object that took the press (its down handler, else its click handler).</summary>
    public GameObject? pointerPress { get; internal set; }
    /// <summary>The topmost UI object hit when the pointer went down.</summary>
    public GameObject? rawPointerPress { get; internal set; }
    /// <summary>The UI object the pointer is over now.</summary>
    public GameObject? pointerEnter { get; internal set; }
    /// <summary>The topmost raycast target under the pointer at the last event.</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }
    public bool eligibleForClick { get; set; }
    public bool pressed { get; internal set; }
    /// <summary>A handler may set this to tell others the event is taken.</summary>
    public bool used { get; set; }
}
