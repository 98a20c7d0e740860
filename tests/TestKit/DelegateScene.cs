using PlaySurface.Engine;

namespace PlaySurface.TestKit;

/// <summary>A scene whose content is built by a delegate: the few objects a test needs, nothing else.</summary>
public sealed class DelegateScene : SceneDescription
{
    private readonly Action _build;

    public DelegateScene(string name, Action build)
    {
        Name = name;
        _build = build;
    }

    public DelegateScene(Action build) : this("Test", build) { }

    public override string Name { get; }
    public override void Build() => _build();
}
