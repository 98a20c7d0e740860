/*
 * Plays the Whackamole scene in a headless host, stepping frames by hand and tapping at screen
 * coordinates, and checks the board, score, end score, curtain and analytics. Some tests load the
 * scene directly through Host; those that need the curtain start at the menu with StartAtMenu, ask
 * TransitionMaster for the scene and wait until it is the active one. The gameplay object is
 * looked up only after that, since it comes with the loaded scene. Waits use RunUntil with a frame
 * limit, so a condition that never comes true fails the test instead of hanging it.
 */
using System.Numerics;
using Norv;
using Norv.Whackamole;
using PlaySurface.Content;
using PlaySurface.Content.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Tests.Whackamole;

public class WhackamoleSceneTests
{
    /// <summary>
    /// Has to agree with both the scene's place in Scenes.All() and the GameScene value; the first
    /// test checks the two against it.
    /// </summary>
    private const int WhackamoleIndex = 3;

    /// <summary>A host whose data folder holds the machine's config.xml, as an installed machine has.</summary>
    private static HostFixture Host(int seed = 11, string settings = "", int? load = null)
        => new(Scenes.All(), d =>
        {
            d.Write("config.xml", MachineFiles.Config("http://127.0.0.1:9/"));
            // No console server in these tests: the machine configuration is the built-in one, with no request.
            d.Write("settings.json", "{ \"consoleUrl\": \"\"" + settings + " }");
        }, seed, load: load);

    /// <summary>
    /// The settings text is pasted straight after the consoleUrl value, so it must be empty or
    /// begin with a comma, as in the test that sets holdSeconds.
    /// </summary>
    private static HostFixture StartAtMenu(int seed = 11, string settings = "")
    {
        var run = Host(seed, settings, load: 0);
        run.Host.RunFrames(2);
        return run;
    }

    /// <summary>
    /// Searches again on every call, so the longer tests keep the result in a local once Whackamole
    /// is active. The ! only quiets the compiler and does not guard against a missing object.
    /// </summary>
    private static WhackamoleGameplay Game => GameObject.FindObjectOfType<WhackamoleGameplay>()!;

    /// <summary>
    /// Returns at the first hour that holds the action and drops the value found, so it tells that
    /// the action was recorded, not how often. Looking through all hours spares the tests from
    /// knowing under which hour the entry was filed.
    /// </summary>
    private static bool RecordedOnce(string action)
    {
        foreach (var hour in AnalyticsManager.reportMap.Hours)
            if (AnalyticsManager.reportMap[hour].TryGet(action, out _)) return true;
        return false;
    }

    [Fact]
    public void The_scene_sits_at_build_index_3_and_comes_up_with_an_empty_board_and_hidden_end_score()
    {
        Assert.Equal(WhackamoleScene.SceneName, Scenes.All()[WhackamoleIndex].Name);
        Assert.Equal((int)GameScene.Whackamole, WhackamoleIndex);
        using var run = Host();
        var host = run.Host;
        host.LoadScene(WhackamoleIndex);
        host.Step();
        Assert.Empty(host.Log.Messages(LogLevel.Error));

        var game = Game;
        Assert.Equal(6, game.spawners.Length);
        Assert.Equal(8, game.occupantPools.Length);
        Assert.All(game.occupantPools, p => Assert.Equal(2, p.inActiveList.Count));
        // Pool i must hold occupants of type i: the first waiting object of pools 0 to 7 is
        // compared with the enum values 0 to 7, in order.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (OccupantType)i),
            game.occupantPools.Select(p => ((SpawnOccupant)p.inActiveList[0]).type));
        Assert.Equal(30f, game.stateDuration);
        Assert.All(game.spawners, s => Assert.Equal(Spawner.Status.Unoccupied, s.currentStatus));
        Assert.False(game.endScore!.gameObject.activeSelf);
        Assert.Same(game.gameScore, GameObject.FindObjectOfType<ScoreCounter>());
        Assert.Equal("0", game.gameScore!.GetComponentInChildren<Text>()!.text);
        Assert.True(RecordedOnce("Whackamole started"));
        Assert.NotNull(Camera.main);
    }

    /// <summary>
    /// The setting is written before LoadScene and checked with no frame in between, so it has to
    /// be picked up during the load itself. 12.5 differs from the 30 seconds a round has without
    /// the setting.
    /// </summary>
    [Fact]
    public void The_round_length_comes_from_the_operator_settings()
    {
        using var run = Host();
        var host = run.Host;
        host.Context.Platform.Settings.SetFloat(WhackamoleScene.RoundLengthKey, 12.5f);
        host.LoadScene(WhackamoleIndex);
        Assert.Equal(12.5f, Game.stateDuration);
    }

    [Fact]
    public void A_whole_round_from_the_menu_scores_every_tapped_creature_shows_the_end_score_and_returns_to_the_menu()
    {
        using var run = StartAtMenu();
        var host = run.Host;
        TransitionMaster.Instance!.TransitionToScene(WhackamoleIndex);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == WhackamoleIndex, 600));
        // What the main scene's services logged on a fresh machine is not this round's business.
        host.Log.Clear();
        var game = Game;
        Assert.True(host.RunUntil(() => game.allowInput, 600));

        // Tap the middle of every creature that can be hit, one new touch per frame as a child would.
        var cam = Camera.main!;
        int taps = 0, frames = 0;
        // Creatures already tapped but still interactive. Without this set one creature could be
        // tapped again on the next frame, and taps would run ahead of the score.
        var hit = new HashSet<SpawnOccupant>();
        var sounds = GameObject.FindObjectOfType<WhackSoundBoard>()!;
        bool everyHitSounded = true;
        // Ends with the round; the limit of 2400 frames stops a round that never closes its input,
        // which the assertion after the loop then reports.
        while (game.allowInput && frames++ < 40 * 60)
        {
            foreach (var s in game.spawners)
            {
                var o = s.occupant;
                if (o is null || !o.interactive || hit.Contains(o)) continue;
                var p = cam.WorldToScreenPoint(o.collider!.boundsCenter);
                host.Tap(new Vector2(p.X, p.Y));
                hit.Add(o);
                taps++;
                break;
            }
            // Read before the step so that a rise in score can be tied to this very frame. The &=
            // below remembers a silent hit even if later hits sound.
            int before = game.gameScore!.Score;
            host.Step();
            if (game.gameScore.Score > before) everyHitSounded &= sounds.effects!.isPlaying;
            // Occupants are pooled, so the same object may come up again; forgetting it once it
            // stops being interactive lets it be tapped a second time.
            hit.RemoveWhere(o => !o.interactive);
        }
        Assert.False(game.allowInput);
        Assert.True(sounds.music!.isPlaying);
        Assert.True(everyHitSounded, "a hit played no sound");
        int score = game.gameScore!.Score;
        Assert.True(score >= 15, "score " + score + " after " + taps + " taps");
        // Holds only if each tap is worth one point: a tap that misses or one that counts twice
        // would part the two numbers.
        Assert.Equal(taps, score);
        Assert.Equal(score.ToString(), game.gameScore.GetComponentInChildren<Text>()!.text);

        Assert.True(host.RunUntil(() => game.endScore!.gameObject.activeSelf, 120));
        var end = game.endScore!;
        Assert.False(game.gameScore.gameObject.activeSelf);
        Assert.Equal(score, end.Score);
        Assert.Equal(score.ToString(), end.GetComponentInChildren<Text>()!.text);
        // Star 0 needs score / MaxScore to reach 1/3, star 1 needs 2/3, and so on; the index from
        // Select ties each threshold to the star's place in the array.
        Assert.Equal(end.filledStars.Select((_, i) => score / WhackamoleScene.MaxScore >= (i + 1) / 3f), end.filledStars.Select(s => s.enabled));
        // the result has the stage to itself, with words that fit the score
        Assert.All(game.spawners, s => Assert.Equal(Spawner.Status.Unoccupied, s.currentStatus));
        // Compared by reference, so Banner must hand out the same sprite each time it is asked for
        // the same words.
        Assert.Same(EndScoreKit.Banner(EndScoreKit.BannerText(score, WhackamoleScene.MaxScore)), BannerOf(end));

        // Four seconds of end score, then the curtain takes the children back to the menu.
        var curtain = TransitionMaster.Instance!;
        // 3.9 seconds stops just short of the four, to show that the curtain has not set off
        // early.
        host.RunSeconds(3.9);
        Assert.True(curtain.IsOffScreen && SceneManager.GetActiveScene().buildIndex == WhackamoleIndex);
        // The scene changes while the curtain still covers the screen, so the index alone would
        // end the wait too soon.
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0 && curtain.IsOffScreen, 1200));
        Assert.True(RecordedOnce("Whackamole_SUM_duration"));
        Assert.Equal("", string.Join("\n", host.Log.Messages(LogLevel.Error)));
    }

    /// <summary>
    /// Inactive images are searched too, and Single throws unless there is exactly one named
    /// Banner.
    /// </summary>
    private static Sprite? BannerOf(ScorePresentation end)
        => end.GetComponentsInChildren<Image>(includeInactive: true).Single(i => i.gameObject.name == "Banner").sprite;

    /// <summary>
    /// 5 and 6 pin the edge between the first two phrases; 45 shows that the top phrase still holds
    /// beyond 30.
    /// </summary>
    [Theory]
    [InlineData(0, "Good try!")]
    [InlineData(5, "Good try!")]
    [InlineData(6, "Well done!")]
    [InlineData(18, "Great job!")]
    [InlineData(30, "Amazing!")]
    [InlineData(45, "Amazing!")]
    public void The_banner_encourages_by_score(int score, string words)
        => Assert.Equal(words, EndScoreKit.BannerText(score, WhackamoleScene.MaxScore));

    [Fact]
    public void A_round_without_a_single_hit_ends_on_good_try_with_an_empty_board()
    {
        using var run = StartAtMenu();
        var host = run.Host;
        TransitionMaster.Instance!.TransitionToScene(WhackamoleIndex);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == WhackamoleIndex, 600));
        var game = Game;
        Assert.True(host.RunUntil(() => game.allowInput, 600));
        // Nobody taps, so this one wait spans the whole round up to the end score.
        Assert.True(host.RunUntil(() => game.endScore!.gameObject.activeSelf, 40 * 60));
        Assert.Equal(0, game.endScore!.Score);
        Assert.All(game.spawners, s => Assert.Null(s.occupant));
        Assert.Same(EndScoreKit.Banner("Good try!"), BannerOf(game.endScore));
        Assert.All(game.endScore.filledStars, s => Assert.False(s.enabled));
    }

    [Fact]
    public void The_home_button_mid_round_stops_the_round_before_the_curtain_moves_and_leads_to_the_menu()
    {
        using var run = StartAtMenu();
        var host = run.Host;
        var curtain = TransitionMaster.Instance!;
        curtain.TransitionToScene(WhackamoleIndex);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == WhackamoleIndex, 600));
        var game = Game;
        Assert.True(host.RunUntil(() => game.allowInput, 600));
        host.RunSeconds(5);
        host.Log.Clear();

        // Takes one entry per transition begun, holding the round's time left at that moment: the
        // count shows whether the curtain set off, the value when the round stopped.
        var began = new List<float>();
        curtain.OnTransitionBegin.AddListener(() => began.Add(game.timeLeft));
        // The curtain's home button, lower left: a tap, or a finger lifted before the ring is full, stays.
        var home = (HoldButton)curtain.homeButton!;
        host.Tap(new Vector2(125, 125));
        host.RunSeconds(0.5);
        host.BeginTouch(9, new Vector2(125, 125));
        host.RunSeconds(0.6);
        Assert.True(home.Progress > 0.5f, "ring at " + home.Progress);
        host.EndTouch(9);
        host.Step();
        Assert.Equal(0f, home.Progress);
        Assert.Empty(began);
        // Held for a second, it leaves.
        host.BeginTouch(9, new Vector2(125, 125));
        // 0.9 seconds must not be enough and 12 more frames must be, which brackets the one-second
        // hold from both sides.
        host.RunSeconds(0.9);
        Assert.Empty(began);
        Assert.True(host.RunUntil(() => began.Count > 0, 12));
        host.EndTouch(9);
        host.Step();
        Assert.Single(began);
        float timeLeft = game.timeLeft;
        // A second witness beside timeLeft: if the board went on choosing spawners behind the
        // moving curtain, this sum would change.
        int picks = game.spawnersUsageTable.Sum();
        Assert.Equal(began[0], timeLeft);
        // The lag and the slide in: the round is still there but stands still.
        host.RunSeconds(0.8);
        Assert.Equal(WhackamoleIndex, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(timeLeft, game.timeLeft);
        Assert.Equal(picks, game.spawnersUsageTable.Sum());
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0 && curtain.IsOffScreen, 600));
        Assert.True(RecordedOnce("Whackamole_SUM_duration"));
        Assert.Equal("", string.Join("\n", host.Log.Messages(LogLevel.Error)));
    }

    [Fact]
    public void With_a_hold_time_of_0_the_home_button_leaves_on_one_tap()
    {
        using var run = StartAtMenu(settings: ", \"homeButton\": { \"holdSeconds\": 0 }");
        var host = run.Host;
        var curtain = TransitionMaster.Instance!;
        curtain.TransitionToScene(WhackamoleIndex);
        // Also waits for the curtain to clear, so that the arriving transition is over before new
        // ones are counted.
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == WhackamoleIndex && curtain.IsOffScreen, 600));
        int began = 0;
        curtain.OnTransitionBegin.AddListener(() => began++);
        host.Tap(new Vector2(125, 125));
        host.RunFrames(2);
        Assert.Equal(1, began);
    }
}
