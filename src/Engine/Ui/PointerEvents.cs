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

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }

/// <summary>Screen-point helpers for rect transforms on overlay canvases (the camera argument is accepted and unused).</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the rectangle's plane under a screen point, in the rectangle's local space. False when the
    /// plane is edge-on to the screen.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The world point of the rectangle's plane under a screen point (overlay canvases: world = screen pixels).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, object? camera, out Vector3 worldPoint)
    {
        worldPoint = default;
        var normal = rect.forward;
        var origin = rect.position;
        // the ray goes straight into the screen (+z) from the screen point
        float denom = normal.Z;
        if (MathF.Abs(denom) < 1e-6f) return false;
        var start = new Vector3(screenPoint, 0);
        float t = Vector3.Dot(origin - start, normal) / denom;
        worldPoint = start + new Vector3(0, 0, t);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, object? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.rect.Contains(local);

    /// <summary>Screen point of a world point (on overlay canvases they are the same x and y).</summary>
    public static Vector2 WorldToScreenPoint(object? camera, Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);
}
