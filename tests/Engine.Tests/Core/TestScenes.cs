using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Engine.Tests.Core;

/// <summary>A scene built from a delegate, for tests.</summary>
internal sealed class LambdaScene : SceneDescription
{
    private readonly Action _build;
    public LambdaScene(string name, Action build) { Name = name; _build = build; }
    public override string Name { get; }
    public override void Build() => _build();
}

/// <summary>Records lifecycle moments into a shared journal.</summary>
internal class Recorder : Behaviour
{
    public List<string> journal = new();
    public string label = "r";
    protected override void Awake() => journal.Add(label + ".Awake");
    protected override void OnEnable() => journal.Add(label + ".OnEnable");
    protected override void Start() => journal.Add(label + ".Start");
    protected override void Update() => journal.Add(label + ".Update");
    protected override void LateUpdate() => journal.Add(label + ".LateUpdate");
    protected override void OnDisable() => journal.Add(label + ".OnDisable");
    protected override void OnDestroy() => journal.Add(label + ".OnDestroy");
    protected override void OnApplicationQuit() => journal.Add(label + ".Quit");
}

internal static class Hosts
{
    public static HeadlessHost WithScene(Action build, string name = "Test")
    {
        var host = HeadlessHost.Create(new SceneDescription[] { new LambdaScene(name, build) });
        host.LoadScene(0);
        return host;
    }
}
