using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Menu;

/// <summary>The whole build list headless, at the menu, with no console server and a data folder of its own.</summary>
internal static class MenuHost
{
    public static HeadlessHost Start()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "playsurface-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), "{ \"consoleUrl\": \"\" }");
        var host = HeadlessHost.Create(Scenes.All(), 3, dataDir);
        host.LoadScene(0);
        host.RunFrames(3);
        return host;
    }
}
