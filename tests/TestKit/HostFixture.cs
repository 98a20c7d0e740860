using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.TestKit;

/// <summary>
/// A headless host on a data folder of its own that the test fills first (a "config.xml", a "settings.json").
/// <see cref="Dispose"/> quits the host, then removes the folder.
/// </summary>
public sealed class HostFixture : IDisposable
{
    public TempFolder Data { get; }
    public HeadlessHost Host { get; }
    public string DataDir => Data.Path;

    /// <param name="files">Writes what the data folder holds before the host starts.</param>
    /// <param name="load">The build-list index loaded at once, or null to leave loading to the test.</param>
    public HostFixture(IReadOnlyList<SceneDescription> buildList, Action<TempFolder>? files = null, int seed = 1,
        DateTime? clockStart = null, int width = 1920, int height = 1080, int? load = 0)
    {
        Data = new TempFolder("data");
        try
        {
            files?.Invoke(Data);
            Host = HeadlessHost.Create(buildList, seed, Data.Path, clockStart, width, height);
            if (load is int index) Host.LoadScene(index);
        }
        catch
        {
            Data.Dispose();
            throw;
        }
    }

    /// <summary>One scene built by <paramref name="build"/>, loaded.</summary>
    public static HostFixture WithScene(Action build, Action<TempFolder>? files = null, string name = "Test", DateTime? clockStart = null)
        => new(new SceneDescription[] { new DelegateScene(name, build) }, files, clockStart: clockStart);

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally { Data.Dispose(); }
    }
}
