/*
 * Supplies world bounds and a fallback material for a mesh; with Is2D false, RenderSystem draws it
 * in the depth-written mesh pass.
 */
using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh with its material (lit by default), depth tested.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override bool Is2D => false;
    internal override Material DefaultMaterial() => gameObject.context.Render.DefaultLitMaterial;

    public override Bounds bounds
    {
        get
        {
            var mesh = GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null) return new Bounds(transform.position, Vector3.Zero);
            var lb = mesh.bounds; var m = transform.localToWorldMatrix;
            var b = new Bounds(Vector3.Transform(lb.min, m), Vector3.Zero);
            // Corner 0 already seeds the box. Bits 0, 1 and 2 of i pick max over min on x, y and
            // z: 5 gives (max, min, max).
            for (int i = 1; i < 8; i++)
            {
                var c = new Vector3((i & 1) != 0 ? lb.max.X : lb.min.X, (i & 2) != 0 ? lb.max.Y : lb.min.Y, (i & 4) != 0 ? lb.max.Z : lb.min.Z);
                b.Encapsulate(Vector3.Transform(c, m));
            }
            return b;
        }
    }
}
