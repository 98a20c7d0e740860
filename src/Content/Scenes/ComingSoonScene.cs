using PlaySurface.Engine;

namespace PlaySurface.Content;

/// <summary>A game whose scene is not built yet: its index is kept so the menu and analytics stay stable.</summary>
public sealed class ComingSoonScene : SceneDescription
{
    public ComingSoonScene(string name) { Name = name; }
    public override string Name { get; }

    public override void Build() => new GameObject(Name + " (coming soon)");
}
