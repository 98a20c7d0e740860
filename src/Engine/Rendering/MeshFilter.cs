namespace PlaySurface.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component, IAssetUser
{
    public Mesh? sharedMesh;
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
    public void CollectAssets(HashSet<Asset> into) { if (sharedMesh is { } m) into.Add(m); }
}
