/*
 * Gives the rendering tests a one-call frame draw and a ready-made camera.
 */
using System.Numerics;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Tests.Rendering;

internal static class RenderHosts
{
    /// <summary>Runs one frame with drawing through <paramref name="backend"/>.</summary>
    public static void DrawFrame(this HeadlessHost host, IGraphicsBackend backend)
    {
        // The backend stays attached after the frame, so later steps of this host draw through it
        // too.
        host.Context.Render.Backend = backend;
        host.Context.RunFrame(1.0 / 60.0, render: true);
    }

    /// <summary>
    /// The size is half the visible height, so the default shows 10 world units.
    /// </summary>
    public static Camera MakeCamera(Vector3 position, bool orthographic = true, float size = 5, string tag = "MainCamera")
    {
        var go = new GameObject("Camera") { tag = tag };
        go.transform.position = position;
        return go.AddComponent<Camera>(c => { c.orthographic = orthographic; c.orthographicSize = size; });
    }
}
