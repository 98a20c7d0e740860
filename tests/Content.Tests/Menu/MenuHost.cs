using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Menu;

/// <summary>The whole build list headless, at the menu, with no console server and a data folder of its own.</summary>
internal static class MenuHost
{
    public static HostFixture Start()
    {
        // The live menu itself: attract mode would take a menu left alone to its previews.
        var run = new HostFixture(Scenes.All(), d => d.Write("settings.json", "{ \"consoleUrl\": \"\", \"attract.enabled\": false }"), seed: 3);
        run.Host.RunFrames(3);
        return run;
    }
}
