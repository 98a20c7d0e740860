/*
 * Gives tests a headless host whose scene at index 0 has already been built on return, so objects
 * captured in the build delegate can be used at once. The caller owns the host and disposes of it.
 */
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Game.Tests;

/// <summary>A scene built from a delegate, for tests.</summary>
internal sealed class LambdaScene : SceneDescription
{
    private readonly Action _build;
    public LambdaScene(string name, Action build) { Name = name; _build = build; }
    public override string Name { get; }
    public override void Build() => _build();
}

/// <summary>A bare component to start routines on from a test.</summary>
internal sealed class Runner : Behaviour { }

internal static class Hosts
{
    public static HeadlessHost WithScene(Action build, string name = "Test")
    {
        var host = HeadlessHost.Create(new SceneDescription[] { new LambdaScene(name, build) });
        host.LoadScene(0);
        return host;
    }

    /// <summary>
    /// The order of the arguments sets the build indices: the first is loaded here, the second is
    /// reached with LoadScene(1).
    /// </summary>
    public static HeadlessHost WithScenes(params SceneDescription[] scenes)
    {
        var host = HeadlessHost.Create(scenes);
        host.LoadScene(0);
        return host;
    }

    public static Runner NewRunner(string name = "runner") => new GameObject(name).AddComponent<Runner>();
}
