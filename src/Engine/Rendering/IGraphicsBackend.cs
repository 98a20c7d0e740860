using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>
/// What the render system needs from a GPU. Coordinates follow the engine: pixel rectangles and texture rows
/// have their origin at the bottom left; matrices are System.Numerics row-vector matrices (p × M). A backend
/// batches quads with the same texture and material until something else is drawn.
/// </summary>
public interface IGraphicsBackend
{
    /// <summary>Size of the window's drawing area in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Called once at the start of each frame's drawing, before its first pass.</summary>
    void BeginFrame() { }

    /// <summary>Starts drawing into a target (null: the screen) within a viewport, with a world-to-clip matrix.</summary>
    void BeginPass(RenderTexture? target, RectInt viewport, in Matrix4x4 viewProjection);
    /// <summary>Clears colour and/or depth inside the viewport.</summary>
    void Clear(bool color, bool depth, Color background);
    void SetDepth(bool test, bool write);
    /// <summary>Queues a quad; <paramref name="material"/> null uses the default textured, vertex-tinted shader.</summary>
    void DrawQuad(Texture? texture, Material? material, in QuadVertices quad);
    /// <summary>Draws a mesh with a material at a model matrix.</summary>
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 model, in LightInfo light);
    /// <summary>Flushes queued work and goes back to the screen.</summary>
    void EndPass();

    /// <summary>Makes a render texture's GPU buffers if they don't exist yet.</summary>
    void EnsureRenderTexture(RenderTexture texture);
    /// <summary>Reads pixels of a render texture (null: the screen being drawn) into <paramref name="into"/>, row 0 at the bottom.</summary>
    void ReadPixels(RenderTexture? source, RectInt rect, Span<Color32> into);
    /// <summary>Frees the GPU copy of an asset.</summary>
    void Release(Asset asset);

    /// <summary>
    /// Whether a camera's full-screen pass through <paramref name="material"/> can run here: its shader
    /// compiles and pictures can be drawn into. When it can't, the camera draws straight to its target.
    /// </summary>
    bool CanRunEffect(Material material) => true;
}
