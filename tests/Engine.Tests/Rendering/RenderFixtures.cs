using System.Numerics;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Tests.Rendering;

internal static class RenderHosts
{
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

/// <summary>
/// Stands in for the GPU: records what the render system asks it to draw, in order. Uploads are modelled
/// by giving every drawn asset a handle, so residency and release can be checked.
/// </summary>
internal sealed class RecordingBackend : IGraphicsBackend
{
    private readonly RenderSystem _rs;
    public RecordingBackend(RenderSystem rs, int width = 1920, int height = 1080) { _rs = rs; ScreenWidth = width; ScreenHeight = height; }

    public readonly record struct Draw(string Pass, Texture? Texture, Material? Material, QuadVertices Quad, Mesh? Mesh);

    public readonly List<Draw> Draws = new();
    public readonly List<string> Events = new();
    public readonly List<Asset> Released = new();
    private string _pass = "";
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    public void BeginPass(RenderTexture? target, RectInt viewport, in Matrix4x4 viewProjection)
    {
        _pass = (target is null ? "screen" : target.name) + " " + viewport;
        Events.Add("begin " + _pass);
        if (target is not null) Upload(target);
    }

    public void Clear(bool color, bool depth, Color background) => Events.Add($"clear {color} {depth} {background}");
    public void SetDepth(bool test, bool write) { }
    public void DrawQuad(Texture? texture, Material? material, in QuadVertices quad)
    {
        if (texture is not null) Upload(texture);
        Draws.Add(new Draw(_pass, texture, material, quad, null));
    }
    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model, in LightInfo light)
    {
        Upload(mesh);
        Draws.Add(new Draw(_pass, material.mainTexture, material, default, mesh));
    }
    public void EndPass() => Events.Add("end");
    public void EnsureRenderTexture(RenderTexture texture) => Upload(texture);
    public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> into) => into.Fill(new Color32(1, 2, 3, 255));
    public void Release(Asset asset) => Released.Add(asset);

    private void Upload(Asset a)
    {
        if (a.gpu is not null) return;
        a.gpu = new object();
        _rs.MarkResident(a);
    }

    /// <summary>Names of the textures drawn on the screen outside UI passes, in draw order.</summary>
    public IEnumerable<string> TextureNames() => Draws.Select(d => d.Texture?.name ?? "?");
}
