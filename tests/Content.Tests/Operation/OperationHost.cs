using PlaySurface.Content;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Operation;

/// <summary>A headless installation at its menu: the real build list, a data folder with config.xml and the given settings, no console server.</summary>
internal static class OperationHost
{
    public static HostFixture Start(string settingsJson, DateTime? clockStart = null, int seed = 5)
        => new(Scenes.All(), d =>
        {
            d.Write("config.xml", MachineFiles.Config());
            d.Write("settings.json", settingsJson);
        }, seed, clockStart);
}
