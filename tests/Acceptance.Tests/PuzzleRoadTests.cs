using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PlaySurface.Acceptance.Tests.Support;
using PlaySurface.Content;
using static PlaySurface.Acceptance.Tests.Support.GameRun;

namespace PlaySurface.Acceptance.Tests;

/// <summary>
/// The picture puzzle's whole road in the real window with the synthetic camera: the menu's Puzzle card, the
/// characters with faces, the countdown, the scattered pieces, three puzzles solved by a TUIO finger that
/// reads where each piece was dealt from the log, "Finished!" with the banner, and the menu again.
/// The game runs on real time, so the finger and the script's screenshots share one clock; the log's
/// screenshot lines tie the test's stopwatch to game time.
/// </summary>
[Collection(PuzzleRoadCollection.Name)]
public sealed partial class PuzzleRoadTests
{
    private const double TapCard = 1.5, Half = 60.0, Sync = 250.0;
    /// <summary>
    /// Pictures every half second from the characters' entrance to after the first deal. On slow frames (a software
    /// renderer on a small machine) the steps counted in frames stretch the intro by seconds of game time, so the
    /// moments checked are picked from these by what the log says came before and after them.
    /// </summary>
    private const double FirstEarly = 5.0, LastEarly = 20.0, EarlyStep = 0.5;
    /// <summary>When the last piece reaches its slot; the end screenshot follows while "Finished!" shows.</summary>
    private const double LastPiece = 265.0, Finished = LastPiece + 1.1, Back = LastPiece + 7, Quit = LastPiece + 8;
    /// <summary>The Puzzle card: 600 px left of the screen centre, 60 px below it.</summary>
    private const float CardX = 360, CardY = 480;
    private const float SnapDistance = PuzzleScene.SnapDistance;

    private sealed record Dealt(int row, int column, float x, float y, float slotX, float slotY);

    [GeneratedRegex(@"Jigsaw: piece (\d),(\d) dealt at (-?\d+),(-?\d+) for its slot at (-?\d+),(-?\d+)")]
    private static partial Regex DealtLine();

    [WindowFact]
    public void Three_puzzles_of_the_childrens_picture_from_the_menu_card_to_Finished_and_back_to_the_menu()
    {
        using var x = XServer.Start();
        int port = FreeUdpPort();
        using var run = new GameRun(port);
        var script = run.Script(
        [
            "1.0 screenshot menu.png",
            $"{F(TapCard)} tap {F(CardX)} {F(CardY)}",
            .. Early().Select(t => $"{F(t)} screenshot {EarlyShot(t)}"),
            $"{F(Half)} screenshot half.png",
            $"{F(Sync)} screenshot sync.png",
            $"{F(Finished)} screenshot finished.png",
            $"{F(Back)} screenshot back.png",
            $"{F(Quit)} quit",
        ]);
        var process = run.Start(new[] { "--script", script, "--seed", "7", "--camera", "synthetic" }, x);
        using var hand = new TuioHand(port);
        var clock = new GameClock(run);

        // Level 1: five pieces before the half-way screenshot, the rest after it.
        var level1 = WaitForDeal(run, 0, process);
        // The finger starts once a picture shows the pieces as dealt; the rest of the early ones are taken as it plays.
        var (scatteredShot, scatteredAt) = WaitForEarlyAfterDeal(run, process);
        clock.SyncOn(scatteredShot, scatteredAt, process);
        var placedBeforeHalf = new List<Dealt>();
        var table = new Table(DragOrder(level1));
        DragAll(run, hand, table, most: 5, after: p => { if (clock.Now() < Half - 1.3) placedBeforeHalf.Add(p); });
        clock.SyncOn("half.png", Half, process);
        DragAll(run, hand, table);

        // Level 2, then level 3 with its last piece held back until the planned moment.
        DragAll(run, hand, new Table(DragOrder(WaitForDeal(run, 1, process))));
        var level3 = new Table(DragOrder(WaitForDeal(run, 2, process)));
        DragAll(run, hand, level3, leave: 1);
        // The finger holds the last piece near its slot while the clock runs on (a held finger keeps the idle timeout away).
        var (final, grab) = level3.Next()!.Value;
        var near = (final.slotX + 140 + grab.x - final.x, final.slotY + grab.y - final.y);
        hand.Down(grab.x, grab.y);
        Thread.Sleep(500);
        hand.Slide(grab, near, SpeedX, SpeedY);
        clock.SyncOn("sync.png", Sync, process);
        clock.Until(LastPiece - (140 - SnapDistance) / SpeedX);
        hand.Slide(near, (near.Item1 - 110, near.Item2), SpeedX, SpeedY);
        // Held a moment at the end, so the last step reaches the game before the finger lifts, even on slow frames.
        Thread.Sleep(300);
        hand.Up();

        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not quit; its log ends:\n" + Tail(run.LogText, 30));
        Assert.True(process.ExitCode == 0, "exit code " + process.ExitCode + "\n" + Tail(run.StdErr, 15));
        var log = run.LogText;
        int puzzle = log.IndexOf("Active scene: Puzzle (1)", StringComparison.Ordinal);
        Assert.True(puzzle >= 0, "the puzzle's scene never became active:\n" + Tail(log, 30));
        Assert.True(log.IndexOf("Active scene: _MainScene (0)", puzzle, StringComparison.Ordinal) > puzzle, "no way back to the menu:\n" + Tail(log, 30));
        Assert.Equal(27, DealtLine().Matches(log).Count);
        var errors = run.ErrorLines();
        Assert.True(errors.Count == 0, "error lines:\n" + string.Join('\n', errors));

        CheckPictures(run.Shot, log, level1, placedBeforeHalf);
    }

    private static IEnumerable<double> Early()
    {
        for (double t = FirstEarly; t <= LastEarly + 1e-9; t += EarlyStep) yield return t;
    }

    private static string EarlyShot(double t) => "early-" + t.ToString("00.0", CultureInfo.InvariantCulture) + ".png";

    /// <summary>The early pictures taken before the camera was let go at the end of the countdown (before the capture and the board).</summary>
    private static List<string> BeforeCapture(Func<string, string> shot, string log)
    {
        var deals = DealtLine().Matches(log);
        int cameraGone = log.IndexOf("OnFrameSourceDisposed", StringComparison.Ordinal);
        int capture = cameraGone >= 0 ? Math.Min(cameraGone, deals[0].Index) : deals[0].Index;
        return Early().Select(EarlyShot).Where(name => ShotLine(log, shot(name)) is var at && at >= 0 && at < capture).ToList();
    }

    /// <summary>Where the log says the picture at <paramref name="path"/> was saved, or -1.</summary>
    private static int ShotLine(string log, string path) => log.IndexOf("Screenshot saved: " + path, StringComparison.Ordinal);

    /// <summary>The first early picture taken after the first puzzle's ninth piece was dealt, if there is one yet.</summary>
    private static (string name, double time)? EarlyAfterDeal(Func<string, string> shot, string log)
    {
        var deals = DealtLine().Matches(log);
        if (deals.Count < 9) return null;
        foreach (var t in Early())
        {
            if (ShotLine(log, shot(EarlyShot(t))) > deals[8].Index) return (EarlyShot(t), t);
        }
        return null;
    }

    private static (string name, double time) WaitForEarlyAfterDeal(GameRun run, Process process)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            string log = run.LogText;
            if (EarlyAfterDeal(run.Shot, log) is { } found) return found;
            Assert.False(process.HasExited, "the game ended before a picture of the dealt pieces:\n" + Tail(log, 30));
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(90) && ShotLine(log, run.Shot(EarlyShot(LastEarly))) < 0,
                "no early picture was taken after the first puzzle was dealt:\n" + Tail(log, 30));
            Thread.Sleep(50);
        }
    }

    private static void CheckPictures(Func<string, string> shot, string log, List<Dealt> level1, List<Dealt> placedBeforeHalf)
    {
        foreach (var name in new[] { "menu.png", "back.png" })
        {
            var menu = Picture.Load(shot(name));
            menu.AssertColour(960, 1075, new Rgb(0x7F, 0xD3, 0xFF), 10, name + ": menu sky");
        }
        // The Puzzle card is awake now: its blue face, not dimmed.
        var card = Picture.Load(shot("menu.png"));
        Assert.True(card.Find(140, 230, 580, 750, c => c.B > 200 && c.R < 140).count > 20000, "the Puzzle card's bright blue is missing");

        // The characters on the stage before the capture: five costumes, and camera footage in at least three of the
        // face holes. A moment the curtain still covers is left out, or its cloth would count as footage in every hole.
        var beforeCapture = BeforeCapture(shot, log);
        var pictures = beforeCapture.ToDictionary(n => n, n => Picture.Load(shot(n)));
        bool White(Rgb c) => c.R > 220 && c.G > 220 && c.B > 230;
        bool Red(Rgb c) => c.R > 200 && c.G < 140 && c.B < 150 && c.R - c.G > 80;
        bool Pink(Rgb c) => c.R > 220 && c.G is > 100 and < 200 && c.B > 150;
        bool StageShown(Picture p) => White(p[170, 420]) && Red(p[540, 420]) && Pink(p[905, 250]);
        bool CountdownDisc(Rgb c) => c.R > 220 && c.G < 120 && c.B is > 70 and < 150;
        var onStage = beforeCapture.Where(n => StageShown(pictures[n])).ToList();
        Assert.True(onStage.Count > 0, "the five costumes are in none of the pictures before the capture: " + string.Join(", ", beforeCapture));
        // The picture to compare the pieces with: the stage before the countdown's disc and corners cover parts of it.
        var stage = pictures[onStage.FirstOrDefault(n => !CountdownDisc(pictures[n][870, 900])) ?? onStage[0]];
        int filmed = 0;
        var seen = new List<string>();
        foreach (var shotName in beforeCapture)
        {
            var picture = pictures[shotName];
            if (!StageShown(picture))
            {
                seen.Add(shotName + ": stage covered");
                continue;
            }
            int n = 0;
            var holes = new List<string>();
            for (int i = 0; i < PuzzleScene.CharacterFeet.Length; i++)
            {
                var at = PuzzleScene.FaceCentre(i);
                var c = picture[at.X, at.Y];
                holes.Add(c.ToString());
                if (!c.Near(CartoonCentre[i], 45)) n++;
            }
            seen.Add(shotName + ": " + n + " filmed (" + string.Join(", ", holes) + ")");
            filmed = Math.Max(filmed, n);
        }
        // Four user slots for five characters: at least one keeps its cartoon face.
        Assert.True(filmed is >= 3 and <= 4, "camera pictures in " + filmed + " face holes; " + string.Join("; ", seen));

        // The countdown: the red number disc above the heads, viewfinder corners at the edges. (How much of the ring is left
        // depends on the moment, and bunting of the same gold hangs behind it, so the ring is not counted here.)
        var countdown = onStage.FirstOrDefault(n => CountdownDisc(pictures[n][870, 900]));
        Assert.True(countdown is not null, "the countdown disc is in none of the pictures before the capture: " + string.Join("; ", seen));
        var count = pictures[countdown];
        Assert.True(count.Find(30, 890, 190, 1050, c => c.R > 240 && c.G > 240 && c.B > 240).count > 800, "the viewfinder's top left corner in " + countdown);

        // The scattered pieces: the stage dimmed behind the board, the cream progress panel, pieces where they were dealt.
        var scattered = Picture.Load(shot(EarlyAfterDeal(shot, log)!.Value.name));
        Assert.True(scattered[100, 900].Luma < stage[100, 900].Luma - 40, "the stage is dimmed during play");
        scattered.AssertPixel(1130, 1010, c => c.R > 240 && c.G > 200 && c.B > 120, "the progress panel");
        var ghostOrPiece = level1.Count(p => scattered[p.x, p.y].Luma > scattered[100, 900].Luma + 15);
        Assert.True(ghostOrPiece >= 7, "pieces brighter than the dimmed stage at " + ghostOrPiece + " of 9 dealt places");

        // Half-way: each piece placed by then shows the picture (the characters as captured) in its slot.
        var half = Picture.Load(shot("half.png"));
        Assert.True(placedBeforeHalf.Count >= 3, "only " + placedBeforeHalf.Count + " pieces were placed before the half-way screenshot");
        foreach (var p in placedBeforeHalf)
        {
            int matched = 0, tried = 0;
            foreach (var (dx, dy) in new[] { (-60, -40), (60, -40), (-60, 40), (60, 40), (0, -70) })
            {
                float sx = p.slotX + dx, sy = p.slotY + dy;
                // The same point of the picture in the full-size screenshot of the stage.
                float px = (sx - (PuzzleScene.AreaCentre.X - PuzzleScene.AreaWidth / 2)) / 0.6f, py = (sy - (PuzzleScene.AreaCentre.Y - PuzzleScene.AreaHeight / 2)) / 0.6f;
                if (NearFaceOrButton(px, py)) continue;
                tried++;
                if (half[sx, sy].Near(stage[px, py], 45)) matched++;
            }
            Assert.True(tried == 0 || matched * 2 >= tried, $"piece {p.row},{p.column} does not show its part of the picture ({matched} of {tried})");
        }

        // The end: the banner sliding in over the finished puzzle.
        var end = Picture.Load(shot("finished.png"));
        Assert.True(end.Find(300, 300, 1620, 1080, c => c.R > 245 && c.G is > 60 and < 115 && c.B is > 95 and < 145).count > 3000, "the banner's red (it may only be coming in at the top)");
    }

    /// <summary>The middle of each character's cartoon face (its skin, a fifth of the way to white under the gloss).</summary>
    private static readonly Rgb[] CartoonCentre =
        new[] { (0xFF, 0xDB, 0xB8), (0xE8, 0xB0, 0x82), (0xFF, 0xE6, 0xCC), (0xFF, 0xD0, 0x7A), (0xC9, 0xE4, 0xF2) }
        .Select(c => new Rgb(Up(c.Item1), Up(c.Item2), Up(c.Item3))).ToArray();

    private static byte Up(int v) => (byte)(v + (255 - v) * 0.22f);

    private static bool NearFaceOrButton(float x, float y)
    {
        if (x < 240 && y < 240) return true;
        for (int i = 0; i < PuzzleScene.CharacterFeet.Length; i++)
        {
            var f = PuzzleScene.FaceCentre(i);
            if (MathF.Abs(x - f.X) < 130 && MathF.Abs(y - f.Y) < 150) return true;
        }
        return x < 0 || y < 0 || x >= 1920 || y >= 1080;
    }

    // ---- the finger ----

    /// <summary>The pieces that need a finger: those not dealt within snapping distance of their slots.</summary>
    private static List<Dealt> DragOrder(List<Dealt> dealt)
        => dealt.Where(p => Dist((p.x, p.y), (p.slotX, p.slotY)) > SnapDistance + 2).ToList();

    // Half the cell of a piece on the screen (640 x 360 picture pixels at 60 %), and with room for tabs.
    private const float CellHalfX = 192, CellHalfY = 108, TabRoom = 72 + 12;

    private static bool Covers(Dealt q, (float x, float y) at) => MathF.Abs(at.x - q.x) <= CellHalfX + TabRoom && MathF.Abs(at.y - q.y) <= CellHalfY + TabRoom;

    /// <summary>
    /// The pieces of one puzzle as the finger sees them: where each loose one lies and the drawing order of their
    /// slots (dealing order; a touched piece goes on top, a placed one to the bottom). A touch goes to the top-most
    /// piece under it, so each drag picks a piece and a point where that piece is on top, and a point to let go
    /// where no other loose piece lies.
    /// </summary>
    private sealed class Table
    {
        public readonly List<Dealt> loose;   // drawing order, top-most last
        public Table(IEnumerable<Dealt> pieces) { loose = pieces.ToList(); }

        public (Dealt piece, (float x, float y) grab)? Next()
        {
            (Dealt, (float, float))? fallback = null;
            for (int i = loose.Count - 1; i >= 0; i--)
            {
                var p = loose[i];
                foreach (var dy in new[] { 0f, 45, -45, 85, -85 })
                {
                    foreach (var dx in new[] { 0f, 70, -70, 140, -140, 175, -175 })
                    {
                        var g = (x: p.x + dx, y: p.y + dy);
                        if (g.x < 5 || g.y < 5 || g.x > 1915 || g.y > 1075 || (g.x < 240 && g.y < 240)) continue;
                        // Nothing drawn above the piece may lie under the finger.
                        if (loose.Skip(i + 1).Any(q => Covers(q, g))) continue;
                        fallback ??= (p, g);
                        if (!loose.Any(q => q != p && Covers(q, End(p, g)))) return (p, g);
                    }
                }
            }
            return fallback;
        }

        public void Placed(int row, int column) => loose.RemoveAll(q => q.row == row && q.column == column);

        /// <summary>A piece let go somewhere: it lies there now, drawn on top.</summary>
        public void Moved(int row, int column, float x, float y)
        {
            int i = loose.FindIndex(q => q.row == row && q.column == column);
            if (i < 0) return;
            var moved = loose[i] with { x = x, y = y };
            loose.RemoveAt(i);
            loose.Add(moved);
        }
    }

    [GeneratedRegex(@"Jigsaw: Piece (\d),(\d) (in its slot|let go at (-?\d+),(-?\d+))")]
    private static partial Regex PieceLine();

    /// <summary>Where the finger lets go: where the piece's centre is on its slot.</summary>
    private static (float x, float y) End(Dealt p, (float x, float y) grab) => (p.slotX + grab.x - p.x, p.slotY + grab.y - p.y);

    /// <summary>
    /// Drags pieces home until <paramref name="leave"/> are left, calling <paramref name="after"/> after each. The log
    /// says which pieces reached their slots and where pieces were let go, so a drag that lost its piece (or took
    /// another one along) is followed up from where the pieces really are.
    /// </summary>
    private static void DragAll(GameRun run, TuioHand hand, Table table, int leave = 0, int most = int.MaxValue, Action<Dealt>? after = null)
    {
        for (int n = 0, tries = 0; n < most && table.loose.Count > leave; tries++)
        {
            Assert.True(tries < 40, "the pieces would not go into their slots");
            var (p, g) = table.Next() ?? throw new InvalidOperationException("no piece can be reached");
            int mark = run.LogText.Length;
            hand.Drag(g, End(p, g), SpeedX, SpeedY, holdMs: 150);
            var done = Stopwatch.StartNew();
            string news = "";
            while (done.Elapsed < TimeSpan.FromSeconds(2.5))
            {
                news = run.LogText[mark..];
                if (news.Contains($"Jigsaw: Piece {p.row},{p.column} in its slot", StringComparison.Ordinal)) break;
                Thread.Sleep(50);
            }
            bool placed = false;
            foreach (Match m in PieceLine().Matches(news))
            {
                int r = Int(m, 1), c = Int(m, 2);
                if (m.Groups[3].Value == "in its slot")
                {
                    table.Placed(r, c);
                    placed |= r == p.row && c == p.column;
                }
                else
                {
                    table.Moved(r, c, Int(m, 4), Int(m, 5));
                }
            }
            if (!placed) continue;
            n++;
            after?.Invoke(p);
        }
    }

    // A finger that moves more than half a piece between two frames leaves the piece behind; these speeds keep a
    // finger on its piece through frames of almost a second on a loaded machine.
    private const float SpeedX = 200, SpeedY = 110;

    private static float Dist((float x, float y) a, (float x, float y) b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y));

    // ---- the log ----

    /// <summary>The nine pieces of the <paramref name="level"/>th puzzle (0-based), as the log reports them dealt.</summary>
    private static List<Dealt> WaitForDeal(GameRun run, int level, Process process)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(90))
        {
            var all = DealtLine().Matches(run.LogText).Select(m => new Dealt(
                Int(m, 1), Int(m, 2), Int(m, 3), Int(m, 4), Int(m, 5), Int(m, 6))).ToList();
            if (all.Count >= (level + 1) * 9)
            {
                Thread.Sleep(300); // the last piece is made draggable in the frame after it is dealt
                return all.Skip(level * 9).Take(9).ToList();
            }
            Assert.False(process.HasExited, "the game ended before puzzle " + (level + 1) + " was dealt:\n" + Tail(run.LogText, 30));
            Thread.Sleep(50);
        }
        Assert.Fail("puzzle " + (level + 1) + " was never dealt; the log ends:\n" + Tail(run.LogText, 30));
        return null!;
    }

    private static int Int(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>Game time from the test's stopwatch, set by the log line of a screenshot taken at a known game time.</summary>
    private sealed class GameClock
    {
        private readonly GameRun _run;
        private readonly Stopwatch _sw = Stopwatch.StartNew();
        private double _offset;
        public GameClock(GameRun run) { _run = run; }

        public void SyncOn(string shot, double gameTime, Process process)
        {
            while (ShotLine(_run.LogText, _run.Shot(shot)) < 0)
            {
                Assert.False(process.HasExited, "the game ended before " + shot + ":\n" + Tail(_run.LogText, 30));
                Assert.True(_sw.Elapsed < TimeSpan.FromMinutes(9), "no " + shot + " in the log");
                Thread.Sleep(20);
            }
            _offset = gameTime - _sw.Elapsed.TotalSeconds;
        }

        public double Now() => _sw.Elapsed.TotalSeconds + _offset;

        public void Until(double gameTime)
        {
            while (Now() < gameTime) Thread.Sleep(10);
        }
    }
}

/// <summary>The puzzle's road runs alone: its minutes of software-rendered frames would slow the other window tests past their limits.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PuzzleRoadCollection
{
    public const string Name = "puzzle road, alone";
}
