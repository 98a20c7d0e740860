using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Hosting;

/// <summary>
/// A graphics backend that draws nothing and writes down what it is asked to draw, in order: passes and
/// clears as <see cref="Events"/>, quads and meshes as <see cref="Draws"/>. It holds the last frame only
/// (assets it was told to free stay listed in <see cref="Released"/>), so a headless run of any length can
/// count what a frame would draw and compare frames by <see cref="Hash"/>. Uploads are modelled by giving
/// each drawn asset a handle, so residency and release work as they do on a GPU.
/// </summary>
public sealed class RecordingGraphics : IGraphicsBackend
{
    private readonly RenderSystem _rs;
    private string _pass = "";

    /// <summary>One quad (<see cref="Mesh"/> null) or mesh as the render system handed it over, in world space.</summary>
    public readonly record struct Draw(string Pass, Texture? Texture, Material? Material, QuadVertices Quad, Mesh? Mesh, Matrix4x4 Model);

    public RecordingGraphics(RenderSystem rs, int width = 1920, int height = 1080)
    {
        _rs = rs;
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    /// <summary>The quads and meshes of the frame being drawn (or last drawn), in draw order.</summary>
    public List<Draw> Draws { get; } = new();
    /// <summary>The frame's passes ("begin screen …", "end") and clears, in order.</summary>
    public List<string> Events { get; } = new();
    /// <summary>Every asset whose GPU copy was freed, since the backend was made.</summary>
    public List<Asset> Released { get; } = new();
    /// <summary>Frames drawn since the backend was made.</summary>
    public int Frames { get; private set; }

    public int QuadCount => Draws.Count(d => d.Mesh is null);
    public int MeshCount => Draws.Count(d => d.Mesh is not null);

    public void BeginFrame()
    {
        Frames++;
        Draws.Clear();
        Events.Clear();
    }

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
        Draws.Add(new Draw(_pass, texture, material, quad, null, Matrix4x4.Identity));
    }

    public void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model, in LightInfo light)
    {
        Upload(mesh);
        Draws.Add(new Draw(_pass, material.mainTexture, material, default, mesh, model));
    }

    public void EndPass() => Events.Add("end");
    public void EnsureRenderTexture(RenderTexture texture) => Upload(texture);
    /// <summary>Nothing is painted: every read gets one dark grey, opaque.</summary>
    public void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> into) => into.Fill(new Color32(1, 2, 3, 255));
    public void Release(Asset asset) => Released.Add(asset);

    private void Upload(Asset a)
    {
        if (a.gpu is not null) return;
        a.gpu = new object();
        _rs.MarkResident(a);
    }

    /// <summary>Names of the drawn textures in draw order ("?" for none).</summary>
    public IEnumerable<string> TextureNames() => Draws.Select(d => d.Texture?.name ?? "?");

    /// <summary>
    /// A digest of the frame's events and draws, the same in every run that draws the same things: each draw
    /// by its pass, the name and size of its texture, its material's and shader's names, its corners, texture
    /// coordinates and tint (or its mesh's name and size and the model matrix). Object identity plays no part.
    /// </summary>
    public string Hash()
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var e in Events) Add(h, e);
        foreach (var d in Draws)
        {
            Add(h, d.Pass);
            Add(h, d.Texture is { } t ? t.name + " " + t.width + "x" + t.height : "-");
            Add(h, d.Material is { } m ? m.name + " " + m.shader.name : "-");
            if (d.Mesh is { } mesh)
            {
                Add(h, mesh.name + " " + mesh.vertexCount);
                var model = d.Model;
                h.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in model)));
            }
            else
            {
                var q = d.Quad;
                h.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<QuadVertices>(in q)));
            }
        }
        return Convert.ToHexString(h.GetHashAndReset())[..16];
    }

    private static void Add(IncrementalHash h, string s)
    {
        h.AppendData(Encoding.UTF8.GetBytes(s));
        h.AppendData(stackalloc byte[] { 0 });
    }
}
