using System.Xml.Linq;
using PlaySurface.Acceptance.Tests.Support;
using PlaySurface.ConsoleServer.Storage;

namespace PlaySurface.Acceptance.Tests.Analytics;

/// <summary>The operator's request for a picture of the menu, from the console server to the game and back.</summary>
public class MenuScreenshotTests
{
    [WindowFact]
    public async Task A_requested_picture_of_the_menu_reaches_the_console_server_once()
    {
        await using var console = await LiveConsole.StartAsync();
        var fleet = (IFleetStore)console.Store;
        string request = await fleet.RequestScreenshotAsync("shot-1", DateTime.UtcNow);
        using var x = XServer.Start();
        string log = "";
        // The configuration request has 3 s; on a machine this busy it may miss them and the game
        // rightly takes its built-in record. That is not what is tested here, so such a run is repeated.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            using var run = new GameRun();
            new XElement("config", new XElement("app", "92"), new XElement("machine", "shot-1"),
                new XElement("APIUrl", console.UploadUrl), new XElement("APIKey", LiveConsole.UploadKey))
                .Save(Path.Combine(run.DataDir, "config.xml"));
            string script = run.Script(["10.0 quit"]);
            int code = run.Run(["--script", script, "--console-url", console.BaseUrl, "--fixed-dt", "0.0166667"], x, TimeSpan.FromSeconds(120));
            log = run.LogText;
            Assert.True(code == 0, "exit " + code + "\n" + GameRun.Tail(log, 20));
            if (!log.Contains("Loading Defaults")) break;
        }

        Assert.True(log.Contains("\"screenshot_request\":\"" + request + "\""), GameRun.Tail(log, 20));
        Assert.True(log.Contains("Screenshot sent"), GameRun.Tail(log, 20));
        MachineScreenshot shot = Assert.IsType<MachineScreenshot>(await fleet.GetScreenshotAsync("shot-1"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], shot.Png[..4]);
        Assert.True(shot.Width >= 640 && shot.Height >= 360, $"{shot.Width} x {shot.Height}");
        // Answered: the record no longer asks.
        Assert.Null((await fleet.GetStatusAsync("shot-1"))!.ScreenshotRequest);
    }
}
