using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.TestKit;

/// <summary>Headless hosts as the tests start them, and the ways of running them that the tests share.</summary>
public static class Hosts
{
    /// <summary>A host with one scene built by <paramref name="build"/>, loaded; its data folder is its own and goes with it.</summary>
    public static HeadlessHost WithScene(Action build, string name = "Test", int width = 1920, int height = 1080)
    {
        var host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene(name, build) }, width: width, height: height);
        host.LoadScene(0);
        return host;
    }

    /// <summary>A host with a build list, scene 0 loaded.</summary>
    public static HeadlessHost WithScenes(params SceneDescription[] scenes)
    {
        var host = HeadlessHost.Create(scenes);
        host.LoadScene(0);
        return host;
    }

    /// <summary>
    /// Runs frames, with a short real pause between them, until <paramref name="condition"/> holds or
    /// <paramref name="timeout"/> of real time has passed: for what other threads deliver (sockets, captures,
    /// requests). False when the time ran out.
    /// </summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> condition, TimeSpan timeout, double? dt = null)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline || host.HasQuit) return condition();
            host.Step(dt);
            Thread.Sleep(2);
        }
        return true;
    }
}
