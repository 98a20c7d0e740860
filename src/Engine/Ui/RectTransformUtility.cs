using System.Numerics;

namespace PlaySurface.Engine.Ui;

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
