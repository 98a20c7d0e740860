namespace PlaySurface.Engine.Rendering;

/// <summary>Ready-made objects with a mesh, as scene descriptions like to make them.</summary>
public static class Primitives
{
    /// <summary>An object with a mesh filter holding the primitive and a lit mesh renderer.</summary>
    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>(f => f.sharedMesh = Mesh.Create(type));
        go.AddComponent<MeshRenderer>();
        return go;
    }
}
