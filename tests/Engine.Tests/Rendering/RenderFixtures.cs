using System.Numerics;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Tests.Rendering;

/// <summary>A scene built from a delegate.</summary>
internal sealed class BuiltScene : SceneDescription
{
    private readonly Action _build;
    public BuiltScene(Action build) { _build = build; }
    public override string Name => "Test";
    public override void Build() => _build();
}

internal static class RenderHosts
{
    /// <summary>A headless host with one scene loaded, optionally of a given screen size.</summary>
    public static HeadlessHost With(Action build, int width = 1920, int height = 1080)
    {
        var host = HeadlessHost.Create(new SceneDescription[] { new BuiltScene(build) }, width: width, height: height);
        host.LoadScene(0);
        return host;
    }

    /// <summary>Runs one frame with drawing through <paramref name="backend"/>.</summary>
    public static void DrawFrame(this HeadlessHost host, IGraphicsBackend backend)
    {
        host.Context.Render.Backend = backend;
        host.Context.RunFrame(1.0 / 60.0, render: true);
    }

    public static Camera MakeCamera(Vector3 position, bool orthographic = true, float size = 5, string tag = "MainCamera")
    {
        var go = new GameObject("Camera") { tag = tag };
        go.transform.position = position;
        return go.AddComponent<Camera>(c => { c.orthographic = orthographic; c.orthographicSize = size; });
    }
}
