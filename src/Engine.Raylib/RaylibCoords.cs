using System.Numerics;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// The one place where the engine's bottom-left coordinates meet raylib's top-left ones. OpenGL itself
/// counts viewport and texture rows from the bottom like the engine, so only raylib's screen reads and
/// its window/mouse coordinates need turning over.
/// </summary>
public static class RaylibCoords
{
    /// <summary>A point in raylib's window coordinates (origin top left) as an engine screen point (origin bottom left).</summary>
    public static Vector2 ToEngine(Vector2 raylibPoint, int screenHeight) => new(raylibPoint.X, screenHeight - raylibPoint.Y);

    /// <summary>An engine screen point as raylib window coordinates.</summary>
    public static Vector2 ToRaylib(Vector2 enginePoint, int screenHeight) => new(enginePoint.X, screenHeight - enginePoint.Y);

    /// <summary>The row index in a top-first pixel buffer of engine row <paramref name="y"/> (counted from the bottom).</summary>
    public static int RowFromTop(int y, int height) => height - 1 - y;
}
