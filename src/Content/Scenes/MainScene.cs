using Norv;
using PlaySurface.Engine;

namespace PlaySurface.Content;

/// <summary>
/// The main scene (build index 0): the persistent services every scene relies on, and the menu.
/// </summary>
public sealed class MainScene : SceneDescription
{
    public override string Name => "_MainScene";

    public override void Build()
    {
        var services = new GameObject("Services");
        services.AddComponent<PersistAcrossScenes>();
        new GameObject("ModuleHost").AddComponent<NorvModuleManager>();
        new GameObject("Analytics").AddComponent<AnalyticsManager>().transform.SetParent(services.transform);
        new GameObject("Input").AddComponent<InputManager>().transform.SetParent(services.transform);
        new GameObject("Timeout").AddComponent<TimeoutManager>().transform.SetParent(services.transform);
    }
}

/// <summary>The loading scene between two scenes: unloads what the last one left and loads the next.</summary>
public sealed class LevelLoaderScene : SceneDescription
{
    public override string Name => LevelLoader.LoadingSceneName;

    public override void Build() => new GameObject("LevelLoader").AddComponent<LevelLoader>();
}

/// <summary>A game whose scene is not built yet: its index is kept so the menu and analytics stay stable.</summary>
public sealed class ComingSoonScene : SceneDescription
{
    public ComingSoonScene(string name) { Name = name; }
    public override string Name { get; }

    public override void Build() => new GameObject(Name + " (coming soon)");
}
