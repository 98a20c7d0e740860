using System.Globalization;
using System.Numerics;
using PlaySurface.Acceptance.Tests.Support;
using PlaySurface.Content;
using PlaySurface.Engine;
using static PlaySurface.Acceptance.Tests.Support.GameRun;

namespace PlaySurface.Acceptance.Tests.Rendering;

/// <summary>
/// The real program on surfaces of the sizes installations come in, in a window and full screen: the picture
/// keeps its shape with the backdrop carried into the bars, and taps (given in the surface's own pixels, as a
/// touch frame reports them) land on the buttons drawn under them.
/// </summary>
// Heavy on the machine (several game windows at once): run apart from the other window tests, not beside them.
[Collection("RaylibWindow")]
public sealed class SurfaceSizeTests
{
    private static bool LowerRow => MenuGames.Extra.Any(c => Scenes.All().Any(s => s.Name == c.Scene));
    private static Vector2 TopCard(int index) => new Vector2(960, 540) + MainScene.TopCardOffset(index, LowerRow);
    /// <summary>Open sky left of the first card: a touch there hits nothing.</summary>
    private static readonly Vector2 Sky = new(60, 600);
    private static readonly Vector2 Home = new(125, 125);

    /// <summary>Far lighter than the sky (red 127): the ring's white, even softened by scaling down.</summary>
    private static bool Light(Rgb c) => c.R > 175 && c.G > 200 && c.B > 200;

    [WindowFact]
    public void Menu_and_both_games_fit_every_surface_and_taps_land_on_their_buttons()
    {
        // three at a time: the machine runs other window tests beside these
        using var slots = new SemaphoreSlim(3);
        var runs = new List<Task<string?>>();
        foreach (var (w, h) in new[] { (1920, 1080), (1920, 1200), (1280, 800), (1024, 768) })
        {
            foreach (bool full in new[] { false, true })
            {
                runs.Add(Task.Run(async () =>
                {
                    await slots.WaitAsync();
                    try { return Check(w, h, full); }
                    finally { slots.Release(); }
                }));
            }
        }

        Task.WaitAll(runs.ToArray());
        var failures = runs.Select(r => r.Result).Where(r => r is not null).ToList();
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    /// <summary>One run on a screen of <paramref name="w"/> × <paramref name="h"/>; null when all is well, else what went wrong.</summary>
    private static string? Check(int w, int h, bool fullscreen)
    {
        string name = $"{w}x{h} {(fullscreen ? "full screen" : "window")}";
        try
        {
            using var x = XServer.StartOwn(w, h);
            using var run = new GameRun();
            var fit = new SurfaceFit(1920, 1080, w, h);
            string At(Vector2 design)
            {
                var p = fit.ToSurface(design);
                return p.X.ToString("0.#", CultureInfo.InvariantCulture) + " " + p.Y.ToString("0.#", CultureInfo.InvariantCulture);
            }
            // Full screen goes as far as the first game; the window goes on home by the held button and into the doors.
            var lines = new List<string>
            {
                "0.6 screenshot menu.png",
                $"0.8 tap {At(Sky)}",
                "0.85 screenshot answer.png",
                $"1.0 tap {At(TopCard(2) + new Vector2(0, 10))}",
                "4.2 screenshot whack.png",
            };
            if (fullscreen)
            {
                lines.Add("4.3 quit");
            }
            else
            {
                lines.AddRange(new[]
            {
                $"4.3 down 1 {At(Home)}",
                "4.8 screenshot hold.png",
                "5.6 up 1",
                $"8.4 tap {At(TopCard(1) + new Vector2(0, 10))}",
                "12.0 screenshot doors.png",
                "12.1 quit",
            });
            }

            var script = run.Script(lines);
            var args = new List<string> { "--script", script, "--fixed-dt", "0.0166667", "--seed", "3", fullscreen ? "--fullscreen" : "--windowed" };
            if (!fullscreen) args.AddRange(new[] { "--size", w + "x" + h });
            int code = run.Run(args, x, TimeSpan.FromSeconds(240));
            if (code != 0) return name + ": exit code " + code + "\n" + Tail(run.StdErr, 10);

            // every tap took the children where it aimed: the round, home again by the held button, the doors
            var log = run.LogText;
            int whack = log.IndexOf("Active scene: Whackamole (3)", StringComparison.Ordinal);
            int home = whack < 0 ? -1 : log.IndexOf("Active scene: _MainScene (0)", whack, StringComparison.Ordinal);
            int doors = home < 0 ? -1 : log.IndexOf("Active scene: Match2 (2)", home, StringComparison.Ordinal);
            if (whack < 0 || (!fullscreen && doors < 0)) return name + ": the taps did not lead Whack! → home → Doors:\n" + Tail(log, 25);

            var shots = fullscreen ? new[] { "menu", "answer", "whack" } : new[] { "menu", "answer", "whack", "hold", "doors" };
            var pictures = shots.ToDictionary(n => n, n => Picture.Load(run.Shot(n + ".png")));
            foreach (var (n, p) in pictures)
                if ((p.Width, p.Height) != (w, h)) return $"{name}: {n}.png is {p.Width}x{p.Height}";

            var problems = new List<string>();
            void Expect(string shot, Vector2 design, Func<Rgb, bool> test, string what)
            {
                if (!pictures.ContainsKey(shot)) return;
                var s = fit.ToSurface(design);
                var c = pictures[shot][Math.Clamp(s.X, 0, w - 1), Math.Clamp(s.Y, 0, h - 1)];
                if (!test(c)) problems.Add($"{shot}.png: {what} at {s} expected, found {c}");
            }
            Expect("menu", Sky, c => c.B > c.R + 40, "sky");
            Expect("whack", new Vector2(960, 100), c => c.G > c.R + 20 && c.G > c.B + 20, "grass");
            Expect("doors", new Vector2(960, 100), c => c.R > c.G && c.G > c.B && c.R > 150, "the wooden floor");
            // the bars carry the picture's own edge on: sky above the menu, grass below
            var rect = fit.SurfaceRect;
            if (rect.y >= 8)
            {
                var menu = pictures["menu"];
                var top = menu[w / 2, h - 3];
                var bottom = menu[w / 2, 3];
                if (!(top.B > top.R + 30)) problems.Add($"menu.png: the bar above is not sky: {top}");
                if (!(bottom.G > bottom.R && bottom.G > bottom.B)) problems.Add($"menu.png: the bar below is not grass: {bottom}");
            }
            // a touch on bare sky is answered by a ring at the finger
            var sky = fit.ToSurface(Sky);
            int r = (int)(90 * fit.scale);
            int ring = pictures["answer"].Find((int)sky.X - r, (int)sky.Y - r, (int)sky.X + r, (int)sky.Y + r, Light).count;
            int before = pictures["menu"].Find((int)sky.X - r, (int)sky.Y - r, (int)sky.X + r, (int)sky.Y + r, Light).count;
            if (ring < before + 20 * fit.scale * fit.scale) problems.Add($"answer.png: no ring at the touch on the sky ({ring} light pixels, {before} before)");
            // the held home button's ring fills from the top
            if (fullscreen) return problems.Count == 0 ? null : name + ":\n  " + string.Join("\n  ", problems);
            var ringTop = fit.ToSurface(Home + new Vector2(0, 100));
            int gold = pictures["hold"].Find((int)ringTop.X - 14, (int)ringTop.Y - 14, (int)ringTop.X + 14, (int)ringTop.Y + 14, c => c.R > 200 && c.G > 140 && c.B < 120).count;
            if (gold < 6) problems.Add($"hold.png: no filling ring on top of the held home button near {ringTop}");
            return problems.Count == 0 ? null : name + ":\n  " + string.Join("\n  ", problems) + "\n  (shots in " + run.Root + ")";
        }
        catch (Exception e)
        {
            return name + ": " + e.Message;
        }
    }
}
