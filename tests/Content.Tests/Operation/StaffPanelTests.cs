/*
 * Drives the staff scene on a headless host through injected touches, from the corner gesture at
 * the menu to settings saved on disk. Tests either hold two corners to reach the keypad or jump
 * straight to the scene, then tap the digits by screen position and operate the unlocked panel.
 * The tap points are worked out for a 1920 by 1080 screen with y growing upwards, so moving a
 * control means changing the numbers here. Typing must wait until the scene is active and the
 * curtain has left. Results are read back from the lock state, the log, the settings and the
 * settings file.
 */
using System.Numerics;
using Norv;
using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Tests.Operation;

/// <summary>The staff panel: the two-corner gesture, the code on the keypad and its lock-out, and a setting written from the panel.</summary>
public class StaffPanelTests
{
    private const string Code = "2468";
    /// <summary>
    /// Hashed once for the class and shared by its tests. The hash is salted, so hashing the same
    /// code again gives a different text, and tests must check with Verify instead of comparing
    /// strings.
    /// </summary>
    private static readonly string CodeHash = StaffCode.Hash(Code);

    /// <summary>
    /// Without a code the key is left out of the settings altogether instead of being written
    /// empty. Three frames run first so that the menu has started before a test injects touches.
    /// The caller disposes the returned fixture.
    /// </summary>
    private static HostFixture Host(bool withCode)
    {
        var run = OperationHost.Start("{ \"consoleUrl\": \"\"" + (withCode ? ", \"staff.codeHash\": \"" + CodeHash + "\"" : "") + " }");
        run.Host.RunFrames(3);
        return run;
    }

    private static string Active => SceneManager.GetActiveScene().name;

    /// <summary>
    /// The active scene can change while the curtain still covers the screen, so both conditions
    /// are needed before a test taps anything.
    /// </summary>
    private static bool Settled(string scene) => Active == scene && TransitionMaster.Instance!.IsOffScreen;

    /// <summary>Two fingers held at the given points for some seconds, then lifted.</summary>
    private static void Hold(HeadlessHost host, Vector2 a, Vector2 b, double seconds)
    {
        // Both fingers go down before time advances, so they are held together for the whole
        // period. The two frames after the lift let the release be seen before a later hold uses
        // the ids 1 and 2 again.
        host.Context.Input.Injector.BeginTouch(1, a);
        host.Context.Input.Injector.BeginTouch(2, b);
        host.RunSeconds(seconds);
        host.Context.Input.Injector.EndTouch(1);
        host.Context.Input.Injector.EndTouch(2);
        host.RunFrames(2);
    }

    /// <summary>
    /// Each point lies 30 pixels in from two edges of the 1920 by 1080 screen. As y grows upwards,
    /// 1050 is near the top.
    /// </summary>
    private static readonly Vector2 TopLeft = new(30, 1050), BottomRight = new(1890, 30), TopRight = new(1890, 1050);

    /// <summary>
    /// There is no enter key to press: the keypad judges the input after every fourth digit.
    /// Characters must be 0 to 9, since the key position is computed straight from the digit.
    /// </summary>
    private static void TypeCode(HeadlessHost host, string code)
    {
        foreach (var ch in code)
        {
            int d = ch - '0';
            // Digits 1 to 9 fill three rows from the left and 0 sits in the middle of the fourth.
            // For '8', 7 / 3 gives row 2 and 7 % 3 gives column 1.
            var (row, col) = d == 0 ? (3, 1) : ((d - 1) / 3, (d - 1) % 3);
            // KeyPosition counts from the screen centre, while taps are given in screen pixels,
            // hence the added (960, 540).
            host.Context.Input.Injector.Tap(new Vector2(960, 540) + StaffScene.KeyPosition(row, col));
            host.RunFrames(3);
        }
    }

    /// <summary>
    /// Looked up again on each use because leaving and re-entering the staff scene builds a new
    /// keypad. Inactive objects are included so that the keypad is found even when its object is
    /// switched off.
    /// </summary>
    private static StaffKeypad Keypad => GameObject.FindObjectOfType<StaffKeypad>(includeInactive: true)!;

    [Fact]
    public void Without_a_code_the_gesture_leaves_the_panel_shut_and_the_log_says_so()
    {
        using var run = Host(withCode: false);
        var host = run.Host;
        // Longer than the 3.2 seconds that open the panel in the tests below, so the missing code
        // is what keeps it shut here and not a short hold.
        Hold(host, TopLeft, BottomRight, 3.5);
        host.RunSeconds(2);
        Assert.Equal("_MainScene", Active);
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("no staff code is set", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_two_opposite_corners_held_long_enough_open_the_keypad_and_only_the_right_code_opens_the_panel()
    {
        using var run = Host(withCode: true);
        var host = run.Host;
        // Neighbouring corners, or opposite ones let go too soon: nothing.
        Hold(host, TopLeft, TopRight, 4);
        // Right corners but too short: 2 seconds do nothing and 3.2 seconds, further down, open
        // the keypad, so the limit lies between them.
        Hold(host, TopLeft, BottomRight, 2);
        // Leaves time for a transition to show itself, as a scene change would not be visible
        // straight after the touch.
        host.RunSeconds(2);
        Assert.Equal("_MainScene", Active);

        Hold(host, TopLeft, BottomRight, 3.2);
        Assert.True(host.RunUntil(() => Settled(StaffScene.SceneName), 400));
        TypeCode(host, "1111");
        Assert.False(Keypad.Unlocked);
        TypeCode(host, Code);
        Assert.True(Keypad.Unlocked);
        // The "1111" before counted as one wrong code; the right code sets the count back to zero.
        Assert.Equal(0, StaffLock.Current.WrongInARow);
    }

    [Fact]
    public void Five_wrong_codes_lock_the_keypad_and_the_gesture_for_a_minute_even_against_the_right_code()
    {
        using var run = Host(withCode: true);
        var host = run.Host;
        Hold(host, TopLeft, BottomRight, 3.2);
        Assert.True(host.RunUntil(() => Settled(StaffScene.SceneName), 400));
        // A child hammering the keys: twenty digits are five wrong codes.
        TypeCode(host, "13579135791357913579");
        // The lock starts with the twentieth digit and a few frames have run since, so the test
        // asks for more than 55 seconds instead of exactly 60. The remaining time is measured
        // against unscaled time.
        Assert.True(StaffLock.Current.LockedFor(host.Context.Time.unscaledTime) > 55);
        TypeCode(host, Code);
        Assert.False(Keypad.Unlocked);

        // Back at the menu the gesture does not open the panel while the lock lasts.
        TransitionMaster.Instance!.TransitionToMain();
        Assert.True(host.RunUntil(() => Settled("_MainScene"), 400));
        // The same hold opened the panel at the start of this test, so only the lock can make the
        // difference now.
        Hold(host, TopLeft, BottomRight, 3.2);
        host.RunSeconds(2);
        Assert.Equal("_MainScene", Active);
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("locked after wrong codes", StringComparison.Ordinal));

        // A minute later the right code works.
        host.RunSeconds(60);
        Hold(host, TopLeft, BottomRight, 3.2);
        Assert.True(host.RunUntil(() => Settled(StaffScene.SceneName), 400));
        TypeCode(host, Code);
        Assert.True(Keypad.Unlocked);
    }

    [Fact]
    public void The_panel_writes_the_master_volume_to_the_operator_settings()
    {
        using var run = Host(withCode: true);
        var host = run.Host;
        // Goes to the scene directly, since the gesture has tests of its own; the keypad still has
        // to be unlocked.
        TransitionMaster.Instance!.TransitionToScene(StaffScene.SceneName);
        Assert.True(host.RunUntil(() => Settled(StaffScene.SceneName), 400));
        TypeCode(host, Code);
        host.RunFrames(2);
        // "+" sits right of the volume read-out; the built-in machine configuration set half volume.
        host.Context.Input.Injector.Tap(new Vector2(960 - 290 + 260, 540 + 330));
        host.RunFrames(3);
        // One tap adds 0.05 to the 0.5 in force. The file is read as well, because a value held
        // only in memory would be lost at the next start.
        Assert.Equal(0.55f, host.Context.Platform.Settings.Get(ContentSettings.MasterVolume), 3);
        Assert.Contains("\"masterVolume\": 0.55", File.ReadAllText(host.Context.Platform.Settings.FilePath));
    }

    [Fact]
    public void The_panel_turns_games_beneath_the_menu_off_and_reorders_them_in_the_operator_settings()
    {
        using var run = Host(withCode: true);
        var host = run.Host;
        // The order before any change, taken from the real build list so that the test does not
        // depend on particular games.
        var built = MenuGames.Offered(host.Context.Scenes, host.Context.Platform.Settings).Select(o => o.card.Scene).ToList();
        Assert.True(built.Count >= 2, "needs two games beneath the menu");
        TransitionMaster.Instance!.TransitionToScene(StaffScene.SceneName);
        Assert.True(host.RunUntil(() => Settled(StaffScene.SceneName), 400));
        TypeCode(host, Code);
        host.RunFrames(2);
        // Row 2 "Up" brings the second game first; then row 2 "On / off" turns off the game moved down.
        host.Context.Input.Injector.Tap(new Vector2(960 - 290 + 330, 540 + 130 - 62));
        host.RunFrames(3);
        host.Context.Input.Injector.Tap(new Vector2(960 - 290 + 170, 540 + 130 - 62));
        host.RunFrames(3);
        // With games A, B, C the first tap gives B, A, C and the second turns off A, now in row 2,
        // which leaves B, C. The setting therefore holds just the games still on, in menu order.
        var expected = new List<string> { built[1] };
        expected.AddRange(built.Skip(2));
        Assert.Equal(expected, host.Context.Platform.Settings.GetStringList(MenuGames.SettingKey, Array.Empty<string>()));

        // The menu follows: the game turned off is gone, the moved one comes first.
        TransitionMaster.Instance!.TransitionToMain();
        Assert.True(host.RunUntil(() => Settled("_MainScene"), 400));
        Assert.Equal(expected, MenuGames.Offered(host.Context.Scenes, host.Context.Platform.Settings).Select(o => o.card.Scene));
    }

    [Theory]
    [InlineData(Code, true)]
    [InlineData("2469", false)]
    [InlineData("246", false)]
    [InlineData("24680", false)]
    [InlineData("abcd", false)]
    public void The_code_is_kept_only_as_a_salted_hash_that_checks_exactly_its_code(string typed, bool accepted)
    {
        Assert.Equal(accepted, StaffCode.Verify(typed, CodeHash));
        Assert.DoesNotContain(Code, CodeHash, StringComparison.Ordinal);
        // Two hashes of one code differ through their salt, so equal codes cannot be recognised by
        // comparing stored texts.
        Assert.NotEqual(CodeHash, StaffCode.Hash(Code));
        // The label at the front is part of the check: the same salt and digest under another
        // algorithm name are refused.
        Assert.False(StaffCode.Verify(Code, CodeHash.Replace("pbkdf2-sha256$", "pbkdf2-sha1$", StringComparison.Ordinal)));
        Assert.False(StaffCode.Verify(Code, ""));
    }
}

/// <summary>The staff panel's page for the opening hours, tapped like a finger would.</summary>
public class ScheduleEditorTests
{
    private const string Code = "2468";
    /// <summary>
    /// Turns an offset from the screen centre into screen pixels, so positions can be written as
    /// the page lays them out.
    /// </summary>
    private static Vector2 At(float x, float y) => new(960 + x, 540 + y);

    /// <summary>
    /// The three frames let one tap be handled before the next, which matters where the same button
    /// is tapped several times.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 p)
    {
        host.Context.Input.Injector.Tap(p);
        host.RunFrames(3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the console's schedule stays in force; the saved one waits in the settings
    public void Hours_stepped_on_the_page_are_saved_to_the_settings_and_kept_to_unless_the_console_sends_its_own(bool consoleSchedule)
    {
        // Wednesday 2026-12-23, 17:30: open until 18:00 under the setting.
        using var run = OperationHost.Start("{ \"consoleUrl\": \"\", \"staff.codeHash\": \"" + StaffCode.Hash(Code) + "\", \"openingHours\": { \"wed\": \"09:00-18:00\" } }",
            new DateTime(2026, 12, 23, 17, 30, 0));
        var host = run.Host;
        host.RunFrames(3);
        // Set before the page opens, so the editor works while the console's schedule is already
        // the one in force.
        if (consoleSchedule) OpeningHoursGuard.SetConsoleSchedule("{\"wed\":\"08:00-20:00\"}");
        TransitionMaster.Instance!.TransitionToScene(StaffScene.SceneName);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == StaffScene.SceneName && TransitionMaster.Instance!.IsOffScreen, 400));
        // Types 2468 by key position: columns are 235 apart and rows 170, starting at y 70. For 4,
        // 3 / 3 is row 1 and 3 % 3 is column 0, which gives (-235, -100).
        foreach (var d in new[] { 2, 4, 6, 8 }) Tap(host, At(0, 70 - (d - 1) / 3 * 170) + new Vector2(((d - 1) % 3 - 1) * 235, 0));
        Tap(host, At(0, -225));                        // Edit hours
        // No day is chosen first, as the page already shows Wednesday. Four taps take off one
        // hour, so a step is 15 minutes.
        for (int i = 0; i < 4; i++) Tap(host, At(530, 200)); // Wednesday closes an hour sooner: 17:00
        // Days are listed downwards from Monday at y 290, 86 apart; Saturday is the sixth, five
        // steps down.
        Tap(host, At(-470, 290 - 5 * 86));             // Saturday
        Tap(host, At(280, -160));                      // Add a range: 09:00-17:00
        Tap(host, At(318, -345));                      // today as a holiday
        Tap(host, At(690, -345));                      // Save

        // The save writes a full week: the setting named Wednesday alone as a plain text, while
        // the result has all seven days, with ranges as lists and the rest as "closed".
        var saved = host.Context.Platform.Settings.Get(Norv.OperationSettings.OpeningHours)!.ToJsonString();
        Assert.Equal("{\"mon\":\"closed\",\"tue\":\"closed\",\"wed\":[\"09:00-17:00\"],\"thu\":\"closed\",\"fri\":\"closed\",\"sat\":[\"09:00-17:00\"],\"sun\":\"closed\",\"holidays\":[\"2026-12-23\"]}", saved);
        Assert.Contains("\"2026-12-23\"", File.ReadAllText(host.Context.Platform.Settings.FilePath));
        var guard = OpeningHoursGuard.Instance!;
        Assert.Equal(consoleSchedule ? "console" : "settings", guard.ScheduleSource);
        // At 17:30 the saved hours are over and the day is a holiday, whereas the console's
        // 08:00-20:00 is still open. The one question thus tells which schedule the guard follows,
        // without a restart.
        Assert.Equal(consoleSchedule, guard.Schedule.IsOpen(new DateTime(2026, 12, 23, 17, 30, 0)));
        var message = GameObject.FindObjectsOfType<Text>().Select(t => t.text).First(t => t.StartsWith("Saved.", StringComparison.Ordinal));
        Assert.Equal(consoleSchedule, message.Contains("console", StringComparison.Ordinal));
    }

    [Fact]
    public void A_week_with_no_hours_is_not_saved()
    {
        using var run = OperationHost.Start("{ \"consoleUrl\": \"\", \"staff.codeHash\": \"" + StaffCode.Hash(Code) + "\", \"openingHours\": { \"wed\": \"09:00-18:00\" } }",
            new DateTime(2026, 12, 23, 12, 0, 0));
        var host = run.Host;
        host.RunFrames(3);
        TransitionMaster.Instance!.TransitionToScene(StaffScene.SceneName);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == StaffScene.SceneName && TransitionMaster.Instance!.IsOffScreen, 400));
        foreach (var d in new[] { 2, 4, 6, 8 }) Tap(host, At(0, 70 - (d - 1) / 3 * 170) + new Vector2(((d - 1) % 3 - 1) * 235, 0));
        Tap(host, At(0, -225));
        Tap(host, At(690, -160));                      // Wednesday closed all day: nothing open all week
        Tap(host, At(690, -345));
        // Still the short form the test started with; a save would have rewritten it as a full
        // week.
        Assert.Equal("{\"wed\":\"09:00-18:00\"}", host.Context.Platform.Settings.Get(Norv.OperationSettings.OpeningHours)!.ToJsonString());
        Assert.Contains(GameObject.FindObjectsOfType<Text>(), t => t.text.StartsWith("Every day is closed", StringComparison.Ordinal));
    }
}
