using System.Text.Json;
using Analytics;
using FaceTracker;
using Norv;
using PlaySurface.ConsoleServer;
using PlaySurface.ConsoleServer.Storage;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using SkiaSharp;
using static PlaySurface.Acceptance.Tests.Analytics.Installation;

namespace PlaySurface.Acceptance.Tests.Analytics;

/// <summary>The machine configuration asked for again every hour from the real console server, while the game runs.</summary>
public class ConfigRefreshTests
{
    private const string Machine = "hall-7";

    // Everything the test touches after an await is held here: the awaits resume on pool threads, where the ambient
    // host may be another test's.
    private sealed record Run(HeadlessHost Host, AudioMixer Mixer, AudioManager Audio, WebDataFetcher Fetcher) : IDisposable
    {
        public float Db { get { Assert.True(Mixer.GetFloat(AudioManager.MasterVolumeParameter, out var v)); return v; } }
        public int Count(string text, LogLevel level) => Host.Log.Messages(level).Count(m => m.Contains(text, StringComparison.Ordinal));
        public void Dispose() => Host.Dispose();
    }

    private static float DbOf(float fraction) => -80f + 85f * fraction;

    private static Run Start(Installation inst, LiveConsole console, Action? extra = null)
    {
        inst.WriteConfig(Machine, "17", console.UploadUrl);
        File.WriteAllText(inst.Folder("settings.json"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["consoleUrl"] = console.BaseUrl,
            ["consoleRefreshMinutes"] = 60,
        }));
        AudioMixer mixer = null!;
        AudioManager audio = null!;
        WebDataFetcher fetcher = null!;
        var host = inst.Start(At(2026, 5, 1, 10, 5, 0), () =>
        {
            mixer = new AudioMixer("Master");
            mixer.ExposeParameter(AudioManager.MasterVolumeParameter, mixer.masterGroup);
            audio = new GameObject("audio").AddComponent<AudioManager>(a => { a.masterGroup = mixer; a.audioMixerMaster = mixer; });
            new GameObject("analytics").AddComponent<AnalyticsManager>();
            fetcher = new GameObject("web data").AddComponent<WebDataFetcher>();
            extra?.Invoke();
        });
        var run = new Run(host, mixer, audio, fetcher);
        Play.WaitReal(host, () => run.Count("Loading data:", LogLevel.Info) == 1);
        return run;
    }

    /// <summary>Waits (in real time) until the server has written down what the condition looks for.</summary>
    private static async Task<MachineStatus> StatusWhen(LiveConsole console, Func<MachineStatus, bool> done)
    {
        var fleet = (IFleetStore)console.Store;
        for (int i = 0; i < 200; i++)
        {
            if (await fleet.GetStatusAsync(Machine) is { } s && done(s)) return s;
            await Task.Delay(25);
        }
        throw new Xunit.Sdk.XunitException("the server did not note the machine's fetch");
    }

    [Fact]
    public async Task Hourly_fetches_apply_changes_count_as_contacts_and_a_day_without_the_server_keeps_the_last_record()
    {
        await using var console = await LiveConsole.StartAsync();
        using var inst = new Installation();
        await console.Store.SetMachineConfigAsync(Machine, MachineConfig.Default with { SoundVolume = "8" });
        using var run = Start(inst, console);
        Assert.Equal(DbOf(0.8f), run.Db, 3);
        // The start-up fetch is a contact, and it tells the server which build is running.
        var first = await StatusWhen(console, s => s.LastFetchUtc is not null);
        Assert.Equal(BuildVersion.Text, first.Version);
        Assert.Matches(@"^[0-9.]+(\+[0-9a-f]{7})?$", first.Version);

        // The operator changes the volume and the schedule; an hour later the machine has both, without a restart.
        const string Saturdays = "{\"sat\":\"10:00-16:00\"}";
        await Task.Delay(1100); // the server notes contacts to the second
        await console.Store.SetMachineConfigAsync(Machine, MachineConfig.Default with { SoundVolume = "3", OpeningHours = Saturdays });
        run.Host.Step(3599);
        Assert.Equal(1, run.Count("Loading data:", LogLevel.Info));
        run.Host.Step(1);
        Play.WaitReal(run.Host, () => run.Count("Loading data:", LogLevel.Info) == 2);
        Assert.Equal(DbOf(0.3f), run.Db, 3);
        Assert.Equal(Saturdays, run.Host.Context.Platform.Prefs.GetString(OpeningHoursGuard.ConsoleSchedulePref, ""));
        await StatusWhen(console, s => s.LastFetchUtc > first.LastFetchUtc && s.FetchedConfig!.Contains("\"sound_volume\":\"3\"", StringComparison.Ordinal));

        // Staff turn the volume up on the machine: an unchanged record runs no module, so it stays.
        run.Audio.SetMasterVolumePercentage(0.9f);
        var seen = (await StatusWhen(console, _ => true)).LastFetchUtc;
        await Task.Delay(1100);
        run.Host.Step(3600);
        await StatusWhen(console, s => s.LastFetchUtc > seen);
        Play.WaitReal(run.Host, () => run.Fetcher.AppliedAt > At(2026, 5, 1, 12, 0, 0));
        Assert.Equal(2, run.Count("Loading data:", LogLevel.Info));
        Assert.Equal(DbOf(0.9f), run.Db, 3);

        // A day and more without the server: every hour's fetch fails, and the machine keeps what it had.
        await console.DownAsync();
        for (int hour = 1; hour <= 26; hour++)
        {
            run.Host.Step(3600);
            Play.WaitReal(run.Host, () => run.Count("Could not refresh the machine configuration", LogLevel.Warning) == hour);
        }
        Assert.Equal(DbOf(0.9f), run.Db, 3);
        Assert.Equal(Saturdays, run.Host.Context.Platform.Prefs.GetString(OpeningHoursGuard.ConsoleSchedulePref, ""));
        Assert.Equal(2, run.Count("Loading data:", LogLevel.Info));
        Assert.DoesNotContain(run.Host.Log.Messages(LogLevel.Info), m => m.Contains(WebDataFetcher.DefaultRecord, StringComparison.Ordinal));

        // The server is back, with a new volume: the next hour brings it.
        await console.UpAsync();
        await console.Store.SetMachineConfigAsync(Machine, MachineConfig.Default with { SoundVolume = "6", OpeningHours = Saturdays });
        run.Host.Step(3600);
        Play.WaitReal(run.Host, () => run.Count("Loading data:", LogLevel.Info) == 3);
        Assert.Equal(DbOf(0.6f), run.Db, 3);
    }

    [Fact]
    public async Task A_screenshot_asked_for_while_the_game_runs_is_sent_after_the_next_fetch_and_never_while_a_camera_is_up()
    {
        await using var console = await LiveConsole.StartAsync();
        using var inst = new Installation();
        await console.Store.SetMachineConfigAsync(Machine, MachineConfig.Default);
        GameObject camera = null!;
        using var run = Start(inst, console, () =>
        {
            new GameObject("view").AddComponent<Camera>(c => { c.clearFlags = CameraClearFlags.SolidColor; c.backgroundColor = new Color(0.2f, 0.6f, 1f, 1f); });
            // A real camera (a device, not the synthetic one or a video file) is up on the screen.
            camera = new GameObject("webcam");
            camera.AddComponent<WebcamToMat>(w => w.requestedDeviceName = "/dev/video-hall-camera");
        });
        run.Host.UseSoftwareGraphics();
        var fleet = (IFleetStore)console.Store;
        string request = await fleet.RequestScreenshotAsync(Machine, DateTime.UtcNow);

        // The request reaches the machine with the next hourly fetch; the camera keeps the picture back.
        run.Host.Step(3600);
        Play.WaitReal(run.Host, () => run.Fetcher.AppliedAt > At(2026, 5, 1, 11, 0, 0));
        for (int i = 0; i < 5; i++) run.Host.Step(1);
        Assert.False(run.Host.Log.Contains("Screenshot sent"));
        Assert.Null(await fleet.GetScreenshotAsync(Machine));

        // The camera goes: within a second the menu is captured, encoded off the frame and sent.
        run.Host.Step(0); // this host current on this thread again
        GameObject.Destroy(camera);
        run.Host.Step(1);
        Play.WaitReal(run.Host, () => run.Host.Log.Contains("Screenshot sent") || run.Host.Log.Contains("Screenshot not sent"));
        Assert.True(run.Host.Log.Contains("Screenshot sent", LogLevel.Info), string.Join("\n", run.Host.Log.Messages(LogLevel.Warning)));
        var shot = Assert.IsType<MachineScreenshot>(await fleet.GetScreenshotAsync(Machine));
        Assert.Equal((run.Host.Context.Screen.width, run.Host.Context.Screen.height), (shot.Width, shot.Height));
        using var bmp = SKBitmap.Decode(shot.Png);
        var px = bmp.GetPixel(shot.Width / 2, shot.Height / 2);
        Assert.Equal((51, 153, 255), (px.Red, px.Green, px.Blue));
        Assert.Null((await fleet.GetStatusAsync(Machine))!.ScreenshotRequest);

    }
}
