using PlaySurface.Content;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Operation;

/// <summary>A headless installation at its menu: the real build list, a data folder with config.xml and the given settings, no console server.</summary>
internal static class OperationHost
{
    public static HeadlessHost Start(string settingsJson, DateTime? clockStart = null, int seed = 5)
    {
        var dir = Path.Combine(Path.GetTempPath(), "playsurface-ops-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "config.xml"), "<config><app>92</app><machine>113</machine><APIUrl></APIUrl></config>");
        File.WriteAllText(Path.Combine(dir, "settings.json"), settingsJson);
        var host = HeadlessHost.Create(Scenes.All(), seed, dir, clockStart);
        host.LoadScene(0);
        return host;
    }
}
