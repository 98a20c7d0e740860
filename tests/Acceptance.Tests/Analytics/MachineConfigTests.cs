/*
 * Writes an installation's files, starts a headless game on them and reads the outcome of the
 * configuration request as decibels on the exposed master volume, together with the log lines. The
 * server's answer has to be prepared before Start runs, because the game asks for it while
 * starting. Start builds the scene and hands back a Run, and the tests step its host with
 * Play.WaitReal until Run.Finished holds. Only then are volume and log compared, since the
 * transfer takes real time while the game runs on its own stepped clock.
 */
using Norv;
using PlaySurface.ConsoleServer;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Hosting;
using static PlaySurface.Acceptance.Tests.Analytics.Installation;

namespace PlaySurface.Acceptance.Tests.Analytics;

/// <summary>The machine configuration fetched at start from the real console server, applied to the master volume.</summary>
public class MachineConfigTests
{
    // An ID that changes the request if it is not encoded: "&b=1" would become a parameter of its own.
    private const string Machine = "hall 2&b=1";

    // Master volume in decibels for a volume fraction: -80 + 85 × fraction.
    private const float StartDb = -16.25f, HalfDb = -37.5f, TenthDb = -71.5f, EightTenthsDb = -12f;

    /// <summary>
    /// Owns the host, so disposing the record ends the game. The mixer and the fetcher are kept
    /// beside it because the tests read the volume from one and start a second request on the
    /// other.
    /// </summary>
    private sealed record Run(HeadlessHost Host, AudioMixer Mixer, WebDataFetcher Fetcher) : IDisposable
    {
        /// <summary>
        /// The lookup result is asserted first, so a parameter that is not exposed fails here
        /// instead of being compared as a meaningless number.
        /// </summary>
        public float Db { get { Assert.True(Mixer.GetFloat(AudioManager.MasterVolumeParameter, out var v)); return v; } }
        /// <summary>
        /// A request ends either by loading a record, which may be the default one, or with an
        /// error in the log. An error from any source ends the wait too, so the tests check the
        /// messages afterwards.
        /// </summary>
        public bool Finished => Host.Log.Contains("Loading data:") || Host.Log.Entries.Any(e => e.Level == LogLevel.Error);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Both files must be on disk before inst.Start, whose callback builds the scene that reads
    /// them. The callback also fills the two locals, so they are null until it has run.
    /// </summary>
    private static Run Start(Installation inst, LiveConsole console, string machine = Machine)
    {
        inst.WriteConfig(machine, "17", console.UploadUrl);
        inst.WriteConsoleUrl(console.BaseUrl);
        AudioMixer mixer = null!;
        WebDataFetcher fetcher = null!;
        var host = inst.Start(At(2026, 5, 1, 10, 5, 0), () =>
        {
            mixer = new AudioMixer("Master");
            // The parameter is exposed before the AudioManager is added, so its starting volume of
            // -16.25 dB (a fraction of 0.75) has somewhere to go.
            mixer.ExposeParameter(AudioManager.MasterVolumeParameter, mixer.masterGroup);
            new GameObject("audio").AddComponent<AudioManager>(a => { a.masterGroup = mixer; a.audioMixerMaster = mixer; });
            new GameObject("analytics").AddComponent<AnalyticsManager>();
            fetcher = new GameObject("web data").AddComponent<WebDataFetcher>();
        });
        return new Run(host, mixer, fetcher);
    }

    /// <summary>
    /// Public because the public theory method takes it as a parameter. NotConfigured has no case
    /// in the switch below: the server is left as it started and answers with its default record.
    /// </summary>
    public enum Answer { Stored8, NotConfigured, StoredNull, MissingKey, EmptyBody, ErrorStatus, ServerDown }

    /// <summary>
    /// A stored volume of "8" means the fraction 0.8: -80 + 85 × 0.8 = -12 dB. The default record
    /// gives 0.5 and so -37.5 dB, while a null or missing volume ends at 0.1, which is -71.5 dB.
    /// </summary>
    [Theory]
    [InlineData(Answer.Stored8, EightTenthsDb, "{\"brightness\":\"4\",\"projectorIPAddress\":null,\"projectorPortNo\":null,\"enableKinectController\":\"0\",\"sound_volume\":\"8\"}", null)]
    [InlineData(Answer.NotConfigured, HalfDb, WebDataFetcher.DefaultRecord, null)]
    [InlineData(Answer.StoredNull, TenthDb, "{\"brightness\":\"4\",\"projectorIPAddress\":null,\"projectorPortNo\":null,\"enableKinectController\":\"0\",\"sound_volume\":null}", "TryParse failed on: sound_volume")]
    [InlineData(Answer.MissingKey, TenthDb, "{\"brightness\":\"7\"}", "Cannot find key: sound_volume in datatable.")]
    [InlineData(Answer.EmptyBody, HalfDb, WebDataFetcher.DefaultRecord, null)]
    // An error answer runs no module: the volume stays where the audio manager put it.
    [InlineData(Answer.ErrorStatus, StartDb, null, "HTTP/1.1 503")]
    // Unreachable is handled like no answer in time: a warning, and the default record is applied.
    [InlineData(Answer.ServerDown, HalfDb, WebDataFetcher.DefaultRecord, "Could not get cloud data from: ", LogLevel.Warning)]
    public async Task The_answer_sets_the_master_volume(Answer answer, float db, string? loaded, string? error, LogLevel level = LogLevel.Error)
    {
        // Disposal runs in reverse order of declaration: first the game, then its folder, then the
        // server, so the server outlives the game that talks to it.
        await using var console = await LiveConsole.StartAsync();
        using var inst = new Installation();
        switch (answer)
        {
            case Answer.Stored8: await console.Store.SetMachineConfigAsync(Machine, MachineConfig.Default with { SoundVolume = "8" }); break;
            case Answer.StoredNull: await console.Store.SetMachineConfigAsync(Machine, MachineConfig.Default with { SoundVolume = null }); break;
            case Answer.MissingKey: console.Shaping.ReplaceConfigAnswer(200, "{\"brightness\":\"7\"}"); break;
            case Answer.EmptyBody: console.Shaping.ReplaceConfigAnswer(200, ""); break;
            case Answer.ErrorStatus: console.Shaping.ReplaceConfigAnswer(503, "{}"); break;
            case Answer.ServerDown: await console.DownAsync(); break;
        }
        using var run = Start(inst, console);
        Play.WaitReal(run.Host, () => run.Finished);

        Assert.Equal(db, run.Db, 3);
        // Logged in all seven cases, which shows that a volume left unchanged is not due to a
        // missing module.
        Assert.True(run.Host.Log.Contains("Found and Adding Web Data Module: WDSoundVolume", LogLevel.Info));
        // A null record means that no module may have run. Otherwise the list must hold exactly
        // one entry, so a record applied twice fails as well.
        if (loaded is null) Assert.False(run.Host.Log.Contains("Loading data:"));
        else Assert.Equal(["Loading data: " + loaded], run.Host.Log.Messages(LogLevel.Info).Where(m => m.StartsWith("Loading data:", StringComparison.Ordinal)));
        // When the expected message is a warning, as with the unreachable server, the log must
        // still be free of errors.
        if (error is null || level != LogLevel.Error) Assert.Empty(run.Host.Log.Messages(LogLevel.Error));
        if (error is not null) Assert.Contains(run.Host.Log.Messages(level), m => m.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_server_rejecting_the_request_runs_no_module()
    {
        await using var console = await LiveConsole.StartAsync();
        using var inst = new Installation();
        using var run = Start(inst, console, machine: ""); // the real server answers 400 to an empty machine ID
        Play.WaitReal(run.Host, () => run.Finished);
        Assert.Equal(StartDb, run.Db, 3);
        Assert.Contains(run.Host.Log.Messages(LogLevel.Error), m => m.Contains("400", StringComparison.Ordinal));
        Assert.False(run.Host.Log.Contains("Loading data:"));
    }

    [Fact]
    public async Task No_answer_within_three_seconds_of_game_time_abandons_the_request_and_applies_the_defaults()
    {
        // The server sleeps only when the request asks for it, so the first request below is
        // answered normally in spite of the 30 seconds.
        await using var console = await LiveConsole.StartAsync(sleepSeconds: 30);
        using var inst = new Installation();
        await console.Store.SetMachineConfigAsync(Machine, MachineConfig.Default with { SoundVolume = "8" });
        using var run = Start(inst, console);
        Play.WaitReal(run.Host, () => run.Finished);
        // The stored -12 dB is in force first, so the later change to -37.5 dB can only come from
        // the defaults.
        Assert.Equal(EightTenthsDb, run.Db, 3);

        // The debug form asks the server to sleep on it.
        run.Fetcher.StartRoutine(run.Fetcher.GetCloudData(run.Fetcher.ReadCloudData, 3, true));
        // Five steps of 0.5 s make 2.5 s of game time, still inside the limit of 3, so nothing may
        // have changed yet. The two steps further down bring it to 3.5 s.
        for (int i = 0; i < 5; i++) run.Host.Step(0.5);
        Assert.Equal(EightTenthsDb, run.Db, 3);
        Assert.False(run.Host.Log.Contains("Could not get cloud data from:"));
        run.Host.Step(0.5);
        run.Host.Step(0.5);

        // The machine ID "hall 2&b=1" has to arrive as one value: the space becomes %20, the
        // ampersand %26 and the equals sign %3D.
        var url = console.BaseUrl + "/api/machine_config?machineID=hall%202%26b%3D1&goToSleep=true&version=" + Uri.EscapeDataString(global::Analytics.BuildVersion.Text);
        Assert.Equal(["Could not get cloud data from: " + url + "\nLoading Defaults"], run.Host.Log.Messages(LogLevel.Warning));
        Assert.Empty(run.Host.Log.Messages(LogLevel.Error));
        // The log holds two loaded records by now, the stored one from the first request and the
        // default one, so the last is taken.
        Assert.Equal("Loading data: " + WebDataFetcher.DefaultRecord, run.Host.Log.Messages(LogLevel.Info).Last(m => m.StartsWith("Loading data:", StringComparison.Ordinal)));
        Assert.Equal(HalfDb, run.Db, 3);
    }
}
