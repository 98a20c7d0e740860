using System.Globalization;
using PlaySurface.Acceptance.Tests.Support;
using PlaySurface.Content;
using PlaySurface.Content.Race;
using static PlaySurface.Acceptance.Tests.Support.GameRun;

namespace PlaySurface.Acceptance.Tests;

/// <summary>
/// The race in the real window, from its card in the menu's lower row: the title (a lone racer picks a character),
/// the countdown, the race, the score cards, the name typed on the board's keyboard, and the menu again, with the
/// race in the hour's report.
/// </summary>
public sealed class RaceRoadTests
{
    // Game seconds (fixed step), from runs of this seeded script: the race's title is up by about 3 s; after the
    // tap the countdown runs from about 7.5 s (a lone racer picks its character first, a second later); runners nobody steers are out by about 40 s, the cards fly in
    // by about 46 s and the board with the keyboard shows from about 55 s. The clock starts a minute before an
    // hour ends, so that hour's report is written during the run.
    private const double TapCard = 1.5, Title = 4.5, TapRacers = 5.0, Countdown = 8.5, Race = 14.0, Results = 46.0, Typing = 64.0;

    private static (float x, float y) Card()
    {
        var built = MenuGames.Extra.Where(c => Scenes.All().Any(s => s.Name == c.Scene)).ToList();
        int i = built.FindIndex(c => c.Scene == RaceScene.SceneName);
        var o = MainScene.LowerCardOffset(i, built.Count);
        return (960 + o.X, 540 + o.Y);
    }

    /// <summary>A key's centre on screen (origin bottom left), from the board's layout.</summary>
    private static (float x, float y) Key(char letter)
    {
        for (int row = 0; row < RaceResults.KeyboardRows.Length; row++)
        {
            int k = RaceResults.KeyboardRows[row].IndexOf(letter);
            if (k >= 0) return (1400 - 400 + k * 100, 510 + 170 - row * 110);
        }
        throw new ArgumentException("no key " + letter);
    }

    private static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    [WindowFact]
    public void One_racer_from_the_menu_card_to_a_name_on_the_board_and_back_to_the_menu() => Road(1);

    [WindowFact]
    public void Four_racers_from_the_menu_card_to_a_name_on_the_board_and_back_to_the_menu() => Road(4);

    private static void Road(int racers)
    {
        using var x = XServer.Start();
        using var run = new GameRun();
        File.WriteAllText(Path.Combine(run.DataDir, "settings.json"), "{ \"consoleUrl\": \"\", \"tuio\": { \"port\": 0 } }");
        var (cardX, cardY) = Card();
        var button = RaceTitle.ButtonOffset(racers - 1);
        var lines = new List<string>
        {
            $"{F(TapCard)} tap {F(cardX)} {F(cardY)}",
            $"{F(Title)} screenshot title.png",
            $"{F(TapRacers)} tap {F(960 + button.X)} {F(540 + button.Y)}",
        };
        // one racer: the characters' screen, and the second of them (blue, with a top hat)
        double pick = racers == 1 ? 1.0 : 0;
        var skye = RaceTitle.ButtonOffset(1);
        if (racers == 1)
        {
            lines.Add($"{F(TapRacers + 0.6)} screenshot characters.png");
            lines.Add($"{F(TapRacers + pick)} tap {F(960 + skye.X)} {F(540 + skye.Y)}");
        }
        lines.Add($"{F(Countdown + pick)} screenshot countdown.png");
        lines.Add($"{F(Race + pick)} screenshot race.png");
        lines.Add($"{F(Results + pick)} screenshot results.png");
        double t = Typing + pick;
        foreach (char c in "ABCD") { var k = Key(c); lines.Add($"{F(t)} tap {F(k.x)} {F(k.y)}"); t += 0.3; }
        lines.Add($"{F(t)} screenshot name.png"); t += 0.3;
        lines.Add($"{F(t)} tap 1800 460"); t += 0.3; // Back
        lines.Add($"{F(t)} screenshot back.png"); t += 0.3;
        var e = Key('E');
        lines.Add($"{F(t)} tap {F(e.x)} {F(e.y)}"); t += 0.3;
        lines.Add($"{F(t)} screenshot board.png"); t += 0.3;
        lines.Add($"{F(t)} tap 1440 260"); t += 6; // OK: save and back to the menu
        lines.Add($"{F(t)} screenshot menu.png");
        lines.Add($"{F(t + 0.2)} quit");
        var script = run.Script(lines);
        int code = run.Run(new[] { "--script", script, "--fixed-dt", "0.0166667", "--seed", "3", "--clock-start", "2026-12-25T10:59:00" }, x, TimeSpan.FromSeconds(420));
        // to look at the pictures after a run: PLAYSURFACE_SHOTS=folder
        if (Environment.GetEnvironmentVariable("PLAYSURFACE_SHOTS") is { Length: > 0 } keep)
        {
            var to = Directory.CreateDirectory(Path.Combine(keep, racers + "p")).FullName;
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(run.Shot("x"))!, "*.png")) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
            File.Copy(run.LogPath, Path.Combine(to, "output_log.txt"), true);
            foreach (var f in Directory.GetFiles(run.DataDir, "*.xml", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
        }
        Assert.True(code == 0, "exit code " + code + "\n" + Tail(run.StdErr, 15));

        var log = run.LogText;
        int race = log.IndexOf("Active scene: " + RaceScene.SceneName, StringComparison.Ordinal);
        Assert.True(race >= 0, "the race never became active:\n" + Tail(log, 30));
        Assert.True(log.IndexOf("Game over!", race, StringComparison.Ordinal) > race, "the race never ended:\n" + Tail(log, 30));
        Assert.True(log.IndexOf("Active scene: _MainScene (0)", race, StringComparison.Ordinal) > race, "no way back to the menu:\n" + Tail(log, 30));
        var unexpected = run.ErrorLines();
        Assert.True(unexpected.Count == 0, "error lines:\n" + string.Join('\n', unexpected));

        // the hour's report holds the race's player count and its duration
        var reports = Directory.GetFiles(run.DataDir, "*.xml", SearchOption.AllDirectories).Select(File.ReadAllText).ToList();
        string all = string.Join("\n", reports);
        Assert.Contains("Race_SUM_PLAYERS", all);
        Assert.Contains("<action>Race_SUM_PLAYERS</action><attribute>n/a</attribute><value>" + racers + "</value>", all);
        Assert.Contains("Race_SUM_duration", all);

        // the title's four big sky-blue buttons; the countdown's yellow disc; gold on the card in the results
        var title = Picture.Load(run.Shot("title.png"));
        Assert.True(title.Find(100, 200, 1820, 700, c => c.B > 230 && c.G > 150 && c.G < 215 && c.R < 140).count > 100000, "title: no buttons");
        if (racers == 1)
        {
            // the four racers on their own colours, red at the left and green at the right; blue races (origin bottom left)
            var characters = Picture.Load(run.Shot("characters.png"));
            Assert.True(characters.Find(180, 300, 520, 700, c => c.R > 240 && c.G > 70 && c.G < 140 && c.B > 80 && c.B < 160).count > 30000, "characters: no red card");
            Assert.True(characters.Find(1440, 300, 1760, 700, c => c.G > 190 && c.R < 140 && c.B < 140).count > 30000, "characters: no green card");
            var racing = Picture.Load(run.Shot("race.png"));
            Assert.True(racing.Find(700, 100, 1220, 560, c => c.B > 220 && c.G > 120 && c.G < 200 && c.R < 100).count > 5000, "race: the blue racer is not running");
        }
        var countdown = Picture.Load(run.Shot("countdown.png"));
        Assert.True(countdown.Find(700, 350, 1220, 800, c => c.R > 240 && c.G > 180 && c.G < 220 && c.B < 80).count > 30000, "countdown: no disc");
        // the name as typed: the yellow newcomer's row on the board and the blue keys
        foreach (var name in new[] { "name.png", "back.png", "board.png" })
        {
            var board = Picture.Load(run.Shot(name));
            Assert.True(board.Find(960, 350, 1880, 750, c => c.B > 230 && c.G > 190 && c.R < 170).count > 60000, name + ": no keyboard");
            Assert.True(board.Find(100, 500, 880, 1000, c => c.R > 240 && c.G > 190 && c.B < 140).count > 30000, name + ": no newcomer's row");
        }
    }
}
