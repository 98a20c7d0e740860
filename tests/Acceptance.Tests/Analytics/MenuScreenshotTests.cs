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
        using var run = new GameRun();
        new XElement("config", new XElement("app", "92"), new XElement("machine", "shot-1"),
            new XElement("APIUrl", console.UploadUrl), new XElement("APIKey", LiveConsole.UploadKey))
            .Save(Path.Combine(run.DataDir, "config.xml"));
        string script = run.Script(["4.0 quit"]);

        int code = run.Run(["--script", script, "--console-url", console.BaseUrl], x, TimeSpan.FromSeconds(120));

        Assert.True(code == 0, "exit " + code + "\n" + GameRun.Tail(run.LogText, 20));
        Assert.Contains("\"screenshot_request\":\"" + request + "\"", run.LogText);
        Assert.Contains("Screenshot sent", run.LogText);
        MachineScreenshot shot = Assert.IsType<MachineScreenshot>(await fleet.GetScreenshotAsync("shot-1"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], shot.Png[..4]);
        Assert.True(shot.Width >= 640 && shot.Height >= 360, $"{shot.Width} x {shot.Height}");
        // Answered: the record no longer asks.
        Assert.Null((await fleet.GetStatusAsync("shot-1"))!.ScreenshotRequest);
    }
}
