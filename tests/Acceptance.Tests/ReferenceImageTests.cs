using PlaySurface.Acceptance.Tests.Support;
using static PlaySurface.Acceptance.Tests.Support.GameRun;

namespace PlaySurface.Acceptance.Tests;

/// <summary>
/// The window at the moments that matter, held against the reference pictures in ReferenceImages: runs that
/// repeat frame for frame (a fixed step, a seed, a fixed wall clock, face searches in lockstep), so any change
/// of what is drawn shows.
/// </summary>
public sealed class ReferenceImageTests
{
    private static readonly string[] Repeatable =
        { "--windowed", "--fixed-dt", "0.0166667", "--seed", "7", "--clock-start", "2026-12-22T10:00:00", "--lockstep" };

    // Game seconds of the road: the tap on Whack! at 1.5 s starts the curtain, which has covered half the
    // screen at 1.9 s; a round of 10 s plays from about 4 s to 14 s and its end score shows from about 15 s.
    private const double Menu = 1.0, TapButton = 1.5, CurtainHalfway = 1.9, Playing = 9.0, EndScore = 17.0;
    private const double TapsFrom = 4.5, TapsUntil = 13.5;

    [WindowFact]
    public void The_menu_the_curtain_half_way_a_whack_a_mole_round_and_its_end_score()
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        File.WriteAllText(Path.Combine(run.DataDir, "settings.json"), "{ \"consoleUrl\": \"\", \"tuio\": { \"port\": 0 }, \"whackamole\": { \"roundLength\": 10 } }");
        var button = WhackamoleScript.Button;
        var lines = new List<string>
        {
            $"{F(Menu)} screenshot menu.png",
            $"{F(TapButton)} tap {F(button.X)} {F(button.Y + 10)}",
            $"{F(CurtainHalfway)} screenshot curtain.png",
            $"{F(Playing)} screenshot round.png",
            $"{F(EndScore)} screenshot end.png",
            $"{F(EndScore + 0.1)} quit",
        };
        // quick taps on every hole: the end score has stars to show
        lines.AddRange(WhackamoleScript.TapEveryHole(TapsFrom, TapsUntil));

        Play(run, x, Repeatable, lines);
        ReferenceImage.AssertMatches(
            (run.Shot("menu.png"), "menu"),
            (run.Shot("curtain.png"), "curtain-half-way"),
            (run.Shot("round.png"), "whackamole-round"),
            (run.Shot("end.png"), "whackamole-end-score"));
    }

    [WindowTheory]
    [InlineData("match2-doors-open", "Match2", 6.0, null, null)]
    [InlineData("facesetup-synthetic-camera", "FaceSetup", 5.0, "synthetic", null)]
    // a finger held in the strip under the stage: the demo draws a disc under it
    [InlineData("demo", "Demo", 3.5, null, "3.0 down 7 1700 90")]
    public void A_scene_at_its_moment(string name, string scene, double at, string? camera, string? before)
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        var args = new List<string>(Repeatable) { "--scene", scene };
        if (camera is not null) args.AddRange(new[] { "--camera", camera });
        var script = new List<string> { $"{F(at)} screenshot shot.png", $"{F(at + 0.1)} quit" };
        if (before is not null) script.Insert(0, before);
        Play(run, x, args, script);
        ReferenceImage.AssertMatches((run.Shot("shot.png"), name));
    }

    private static void Play(GameRun run, XServer x, IEnumerable<string> args, IEnumerable<string> script)
    {
        int code = run.Run(args.Concat(new[] { "--script", run.Script(script) }), x, TimeSpan.FromSeconds(150));
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));
        var errors = run.ErrorLines();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));
    }
}
