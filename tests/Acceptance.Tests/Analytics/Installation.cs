using System.Reflection;
using System.Text.Json;
using System.Xml.Linq;
using Analytics;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Acceptance.Tests.Analytics;

/// <summary>
/// One installation's data folder: its "config.xml", its operator settings, its report folders, and
/// the headless game runs started on it (several in turn, as restarts of the same machine).
/// </summary>
internal sealed class Installation : IDisposable
{
    private readonly TempFolder _data = new("installation");
    public string DataDir => _data.Path;

    public string Folder(string name) => Path.Combine(DataDir, name);
    public string[] Files(string folder) =>
        Directory.Exists(Folder(folder)) ? Directory.GetFiles(Folder(folder)).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray() : [];

    /// <summary>Writes "config.xml" as an operator would, with the upload URL and key of the console server.</summary>
    public void WriteConfig(string machine, string app, string apiUrl, string? apiKey = LiveConsole.UploadKey)
    {
        var config = new XElement("config",
            new XElement("app", app), new XElement("machine", machine), new XElement("APIUrl", apiUrl));
        if (apiKey is not null) config.Add(new XElement("APIKey", apiKey));
        config.Save(Path.Combine(DataDir, "config.xml"));
    }

    /// <summary>Points the installation's console base URL (upload and configuration request) at a server.</summary>
    public void WriteConsoleUrl(string baseUrl)
        => File.WriteAllText(Path.Combine(DataDir, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["consoleUrl"] = baseUrl }));

    /// <summary>Starts the game on this folder with one scene built by <paramref name="build"/>, its clock at <paramref name="clock"/>.</summary>
    public HeadlessHost Start(DateTime clock, Action build)
    {
        var host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene("_MainScene", build) }, dataDir: DataDir, clockStart: clock);
        host.LoadScene(0);
        return host;
    }

    /// <summary>Starts the game with an analytics manager alone.</summary>
    public HeadlessHost StartManager(DateTime clock) => Start(clock, () => new GameObject("analytics").AddComponent<AnalyticsManager>());

    public void Dispose() => _data.Dispose();

    public static DateTime At(int year, int month, int day, int hour, int minute, int second = 0)
        => new(year, month, day, hour, minute, second, DateTimeKind.Local);
}

internal static class Play
{
    // The manager says whether an upload is on the wire; the property is internal to the game code.
    private static readonly PropertyInfo InFlight =
        typeof(AnalyticsManager).GetProperty("UploadInFlight", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMemberException(nameof(AnalyticsManager), "UploadInFlight");

    public static bool UploadInFlight(AnalyticsManager manager) => (bool)InFlight.GetValue(manager)!;

    /// <summary>
    /// Steps game time (and so the clock); while an upload is on the wire, waits for it in real time so
    /// that its result lands at the game time it was sent. <paramref name="each"/> runs after every frame.
    /// </summary>
    public static void Run(HeadlessHost host, double seconds, double dt = 0.25, Action? each = null)
    {
        var manager = AnalyticsManager.Instance;
        for (double t = 0; t < seconds - 1e-9; t += dt)
        {
            host.Step(dt);
            if (manager is not null)
            {
                var deadline = DateTime.UtcNow.AddSeconds(20);
                while (UploadInFlight(manager) && DateTime.UtcNow < deadline) Thread.Sleep(1);
            }
            each?.Invoke();
        }
    }

    /// <summary>Runs until the clock reaches <paramref name="until"/>.</summary>
    public static void RunUntil(HeadlessHost host, DateTime until, Action? each = null)
        => Run(host, (until - WallClock.Now).TotalSeconds, each: each);

    /// <summary>
    /// Steps frames of no game time, in real time, until <paramref name="done"/> holds: for answers that
    /// must arrive without the game's own time limits moving on.
    /// </summary>
    public static void WaitReal(HeadlessHost host, Func<bool> done, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            host.Step(0);
            Thread.Sleep(2);
        }
        Assert.True(done(), "the awaited answer did not come");
    }

    public static HourRecords Hour(DateTime hourKey) => AnalyticsManager.reportMap[hourKey];
}
