using System.Diagnostics;
using System.Xml.Linq;
using PlaySurface.Acceptance.Tests.Support;
using PlaySurface.ConsoleServer;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.Acceptance.Tests.Analytics;

/// <summary>Opening hours changed on the console while the game runs: the surface closes at the next fetch, no restart.</summary>
public class FetchedScheduleTests
{
    [WindowFact]
    public async Task A_schedule_set_on_the_console_while_the_menu_is_up_closes_the_surface_at_the_next_fetch()
    {
        await using var console = await LiveConsole.StartAsync();
        const string Machine = "foyer-3";
        await console.Store.SetMachineConfigAsync(Machine, MachineConfig.Default);
        using var x = XServer.Start();
        using var run = new GameRun();
        new XElement("config", new XElement("app", "92"), new XElement("machine", Machine),
            new XElement("APIUrl", console.UploadUrl), new XElement("APIKey", LiveConsole.UploadKey)).Save(Path.Combine(run.DataDir, "config.xml"));
        // A fetch every six seconds of the game's time; the closed screen runs at four frames a second, so it is photographed soon after.
        File.WriteAllText(Path.Combine(run.DataDir, "settings.json"), "{ \"consoleUrl\": \"" + console.BaseUrl + "\", \"consoleRefreshMinutes\": 0.1 }");
        string script = run.Script(["5.0 screenshot open.png", "9.5 screenshot closed.png", "9.55 quit"]);
        // A Wednesday morning: open around the clock until the console says otherwise.
        var game = Task.Run(() => run.Run(["--clock-start", "2026-12-23T10:00:00", "--script", script, "--fixed-dt", "0.0166667"], x, TimeSpan.FromSeconds(150)));

        // Once the start-up fetch has been answered, the operator sets hours that have the hall closed this morning.
        var fleet = (IFleetStore)console.Store;
        var wait = Stopwatch.StartNew();
        while (await fleet.GetStatusAsync(Machine) is not { LastFetchUtc: not null } && wait.Elapsed < TimeSpan.FromSeconds(60) && !game.IsCompleted) await Task.Delay(20);
        await console.Store.SetMachineConfigAsync(Machine, MachineConfig.Default with { OpeningHours = "{\"wed\":\"14:00-18:00\"}" });
        int code = await game;
        Assert.True(code == 0, "exit " + code + "\n" + GameRun.Tail(run.StdErr, 15));

        var log = run.LogText;
        Assert.Contains("Active scene: Closed (", log);
        Assert.Contains("Open again today at 14:00", log);
        // The start-up record had no schedule; a later one brought it.
        Assert.True(log.IndexOf("Loading data:", StringComparison.Ordinal) < log.IndexOf("opening_hours", StringComparison.Ordinal), GameRun.Tail(log, 30));
        Picture.Load(run.Shot("open.png")).AssertPixel(40, 700, c => c.B > 0xE0 && c.G > 0xB0 && c.R < 0xC0, "the menu's sky");
        var closed = Picture.Load(run.Shot("closed.png"));
        closed.AssertPixel(40, 1040, c => c.B > 0x50 && c.R < 0x30 && c.G < 0x30, "night sky");
        Assert.InRange(closed.Find(300, 390, 1620, 480, c => c.R > 0xE0 && c.G > 0xD8 && c.B > 0x90 && c.B < 0xE0).count, 3000, 80000);
    }
}
