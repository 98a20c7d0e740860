/*
 * Builds the staff area on one canvas as three pages, keypad, panel and hours, and moves between
 * them by switching their game objects on and off. All pages are made once in Build; after that,
 * control runs through callbacks: the keypad's unlock event reveals the panel, the panel's edit
 * button opens the schedule editor, and the editor's leave callback returns and refreshes the
 * schedule text. Volume and games list both edit the current operator settings and save them on
 * every tap. The other scenes and the way back to the menu are reached through TransitionMaster.
 */
using System.Numerics;
using Analytics;
using Norv;
using PlaySurface.Content.Art;
using PlaySurface.Content.Staff;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Ui;
using SkiaSharp;

namespace PlaySurface.Content;

/// <summary>
/// The staff panel, reached by the corner gesture: first a keypad for the staff code, then master volume, the games
/// the menu offers beneath its big cards and their order, the opening hours, the touch calibration, the camera
/// check, a projector test pattern, the version and machine ID, and quit. Changes are written to the operator
/// settings at once.
/// </summary>
public sealed class StaffScene : SceneDescription
{
    public const string SceneName = "Staff";
    public override string Name => SceneName;

    public override void Build()
    {
        UiKit.MainCamera(Color.FromBytes(0x18, 0x20, 0x33));
        var canvas = UiKit.Canvas("Staff", 0);
        UiKit.Image(UiKit.Stretch(canvas.transform, "Backdrop"), ArtTextures.Sprite("staff-backdrop", 960, 540, c => StaffArt.Backdrop(c, 960, 540)));

        var keypadPage = UiKit.Stretch(canvas.transform, "Keypad");
        var panelPage = UiKit.Stretch(canvas.transform, "Panel");
        var hoursPage = UiKit.Stretch(canvas.transform, "Hours");
        var keypad = keypadPage.gameObject.AddComponent<StaffKeypad>();
        BuildKeypad(keypadPage, keypad);
        var editor = hoursPage.gameObject.AddComponent<ScheduleEditor>();
        editor.Build(hoursPage);
        hoursPage.gameObject.SetActive(false);
        // BuildPanel is handed the way to the hours page and hands back the refresh for its
        // schedule card. The leave callback below needs that refresh, so it can only be set after
        // this call.
        var showHours = BuildPanel(panelPage, () =>
        {
            panelPage.gameObject.SetActive(false);
            hoursPage.gameObject.SetActive(true);
            editor.Open();
        });
        editor.onLeave = () =>
        {
            hoursPage.gameObject.SetActive(false);
            panelPage.gameObject.SetActive(true);
            showHours();
        };
        // The panel stays hidden until the keypad reports a correct code. Its texts were already
        // filled in while it was being built; unlocking only switches pages. Nothing here turns
        // the keypad page back on, so one unlock lasts as long as this built scene.
        panelPage.gameObject.SetActive(false);
        keypad.OnUnlocked.AddListener(() =>
        {
            keypadPage.gameObject.SetActive(false);
            panelPage.gameObject.SetActive(true);
        }, keypad);
    }

    // ---- keypad ----

    private static void BuildKeypad(RectTransform page, StaffKeypad keypad)
    {
        Label(page, "Staff only", new Vector2(0, 420), new Vector2(1200, 110), 84, Color.white);
        var display = Label(page, "", new Vector2(0, 300), new Vector2(600, 110), 96, Color.FromBytes(0xFF, 0xE0, 0x5A));
        var message = Label(page, "", new Vector2(0, 205), new Vector2(1400, 70), 46, Color.FromBytes(0xC8, 0xD4, 0xEE));
        keypad.OnDisplay.AddListener(t => display.text = t, display);
        keypad.OnMessage.AddListener(t => message.text = t, message);
        // Twelve cells fill row by row: i = 4 gives row 1, column 1 and the digit 5. Cells 9 to 11
        // form the bottom row, where 0 sits between Clear and Leave.
        for (int i = 0; i < 12; i++)
        {
            int row = i / 3, col = i % 3;
            var at = KeyPosition(row, col);
            switch (i)
            {
                case 9: Button(page, "Clear", at, KeySize, StaffArt.Grey, keypad.Clear, 0.3f); break;
                case 10: Button(page, "0", at, KeySize, StaffArt.Blue, () => keypad.Digit(0)); break;
                case 11: Button(page, "Leave", at, KeySize, StaffArt.Red, LeaveToMenu, 0.3f); break;
                default:
                    // A fresh local for each pass, so each key keeps its own digit. A lambda
                    // capturing i would see the loop's shared variable, which is 12 by the time
                    // anyone taps.
                    int digit = i + 1;
                    Button(page, digit.ToString(System.Globalization.CultureInfo.InvariantCulture), at, KeySize, StaffArt.Blue, () => keypad.Digit(digit));
                    break;
            }
        }
    }

    /// <summary>
    /// Must stay below the steps in KeyPosition: 235 across leaves 25 between keys, 170 down leaves
    /// 20. The last key, row 3 and column 2, is centred at (235, -440).
    /// </summary>
    private static readonly Vector2 KeySize = new(210, 150);

    /// <summary>Where a key of the 3 × 4 keypad sits, as an offset from the centre (row 0 at the top).</summary>
    public static Vector2 KeyPosition(int row, int col) => new((col - 1) * 235, 70 - row * 170);

    /// <summary>
    /// Without a TransitionMaster instance the tap does nothing; GoTo behaves the same way.
    /// </summary>
    private static void LeaveToMenu() => TransitionMaster.Instance?.TransitionToMain();

    // ---- panel ----

    /// <summary>Builds the panel; returns what shows the opening hours again (after they were edited).</summary>
    private static Action BuildPanel(RectTransform page, Action editHours)
    {
        var settings = OperatorSettings.Current;
        Label(page, "Staff panel", new Vector2(Left, 470), new Vector2(880, 90), 64, Color.white);

        Card(page, "VolumeCard", new Vector2(Left, 330), new Vector2(880, 150));
        Label(page, "Volume", new Vector2(Left - 290, 330), new Vector2(260, 80), 48, Color.white);
        var volume = Label(page, "", new Vector2(Left + 90, 330), new Vector2(220, 80), 56, Color.FromBytes(0xFF, 0xE0, 0x5A));
        void ShowVolume() => volume.text = Mathf.RoundToInt(CurrentVolume() * 100) + " %";
        void StepVolume(float by)
        {
            // Rounding to twentieths keeps the volume on 5 % steps and stops float error from
            // adding up: 0.52 plus 0.05 becomes 11.4 twentieths, then 11, so 0.55. The clamp comes
            // last and holds the result at 1 when a step up would give 1.05.
            float v = Mathf.Clamp01(MathF.Round((CurrentVolume() + by) * 20f) / 20f);
            // The running volume is set first, then the stored one; ShowVolume reads the value
            // back instead of printing v.
            OpeningHoursGuard.SetMasterVolume(v);
            settings.SetFloat(ContentSettings.MasterVolume.Key, v);
            SaveSettings(settings);
            ShowVolume();
        }
        Button(page, "–", new Vector2(Left - 80, 330), new Vector2(130, 110), StaffArt.Blue, () => StepVolume(-0.05f), 0.6f);
        Button(page, "+", new Vector2(Left + 260, 330), new Vector2(130, 110), StaffArt.Blue, () => StepVolume(0.05f), 0.6f);
        ShowVolume();

        BuildGames(page, settings);
        var showHours = BuildSchedule(page, editHours);

        var right = 560f;
        Button(page, "Touch calibration", new Vector2(right, 400), WideButton, StaffArt.Blue, () => GoTo(CalibrationScene.SceneName), 0.3f);
        Button(page, "Camera check", new Vector2(right, 265), WideButton, StaffArt.Blue, () => GoTo(FaceSetupScene.SceneName), 0.3f);
        Button(page, "Test pattern", new Vector2(right, 130), WideButton, StaffArt.Blue, () => GoTo(TestPatternScene.SceneName), 0.3f);
        Button(page, "Back to the games", new Vector2(right, -120), WideButton, StaffArt.Green, LeaveToMenu, 0.3f);
        Button(page, "Quit PlaySurface", new Vector2(right, -255), WideButton, StaffArt.Red, () =>
        {
            Log.Info("Staff panel: quit.");
            Application.Quit();
        }, 0.3f);
        Label(page, "Version " + Version() + "   ·   Machine ID " + AnalyticsManager.computerID, new Vector2(0, -500), new Vector2(1800, 60), 36, Color.FromBytes(0xA8, 0xB4, 0xCE));
        return showHours;
    }

    /// <summary>
    /// The right column places neighbouring buttons 135 apart, so a height of 115 leaves 20 between
    /// them. A taller button needs new y values in BuildPanel.
    /// </summary>
    private static readonly Vector2 WideButton = new(600, 115);
    // Centre of the left column: clear of the curtain's home button in the lower left corner.
    private const float Left = -290;

    private static void GoTo(string scene) => TransitionMaster.Instance?.TransitionToScene(scene);

    /// <summary>
    /// With no AudioManager there is no playing volume to ask for, so the configured setting stands
    /// in.
    /// </summary>
    private static float CurrentVolume() => AudioManager.instance is null ? ContentSettings.MasterVolume.Value : OpeningHoursGuard.MasterVolume();

    /// <summary>The games beneath the menu's big cards: each on or off, and moved up the order.</summary>
    private static void BuildGames(RectTransform page, OperatorSettings settings)
    {
        // Five rows at 62 apart end just inside the 400 high card. Games past the fifth get no
        // row, yet remain in the order and are still saved when on.
        const int MaxRows = 5;
        var scenes = EngineContext.Current.Scenes;
        var offered = MenuGames.Offered(scenes, settings).Select(o => o.card).ToList();
        // Offered games come first in their own order, then the remaining extras whose scene is in
        // the build. With A, B, C, D built and C, A offered, the list is C, A, B, D, and only C
        // and A start as on.
        var order = offered.Concat(MenuGames.Extra.Where(c => scenes.IndexOf(c.Scene) >= 0 && !offered.Contains(c))).ToList();
        var on = new HashSet<string>(offered.Select(c => c.Scene));

        Card(page, "GamesCard", new Vector2(Left, 40), new Vector2(880, 400));
        Label(page, "Games beneath the menu", new Vector2(Left, 200), new Vector2(860, 70), 44, Color.white);
        if (order.Count == 0)
        {
            Label(page, "Only the three big games are built.", new Vector2(Left, 40), new Vector2(860, 70), 38, Color.FromBytes(0xC8, 0xD4, 0xEE));
            return;
        }
        var rows = new Text[Math.Min(MaxRows, order.Count)];
        void Show()
        {
            for (int i = 0; i < rows.Length; i++)
                rows[i].text = (i + 1) + ". " + order[i].Label + (on.Contains(order[i].Scene) ? "" : "  (off)");
        }
        void Save()
        {
            // Only games that are on are stored, in list order: A, B, C with B off saves A, C. The
            // place of a switched-off game is therefore not kept in the settings.
            settings.SetStringList(MenuGames.SettingKey, order.Where(c => on.Contains(c.Scene)).Select(c => c.Scene));
            SaveSettings(settings);
            Show();
        }
        for (int i = 0; i < rows.Length; i++)
        {
            // Copied for the lambdas, which run after the loop has moved i on. It names a
            // position, not a game, so a tap acts on whichever game is in that row at the time.
            int row = i;
            float y = 130 - i * 62;
            rows[i] = Label(page, "", new Vector2(Left - 180, y), new Vector2(480, 58), 38, Color.white, TextAnchor.MiddleLeft);
            Button(page, "On / off", new Vector2(Left + 170, y), new Vector2(190, 56), StaffArt.Grey, () =>
            {
                // Remove returns false when the game was not on, and only then is it added, which
                // makes this a toggle.
                if (!on.Remove(order[row].Scene)) on.Add(order[row].Scene);
                Save();
            }, 0.42f);
            Button(page, "Up", new Vector2(Left + 330, y), new Vector2(110, 56), StaffArt.Grey, () =>
            {
                // The top row has no neighbour above, and index -1 would throw. On and off are
                // keyed by scene, so the state travels with the game when two rows swap.
                if (row == 0) return;
                (order[row - 1], order[row]) = (order[row], order[row - 1]);
                Save();
            }, 0.42f);
        }
        // Show writes to each row's label, so it can only run once the loop has created them all.
        Show();
    }

    /// <summary>The schedule in force and where it came from, and the way to the page that edits it; returns what shows it again.</summary>
    private static Action BuildSchedule(RectTransform page, Action edit)
    {
        Card(page, "HoursCard", new Vector2(Left, -330), new Vector2(880, 280));
        Label(page, "Opening hours", new Vector2(Left - 120, -225), new Vector2(600, 70), 44, Color.white);
        Button(page, "Edit hours", new Vector2(Left + 290, -225), new Vector2(250, 76), StaffArt.Blue, edit, 0.4f);
        var status = Label(page, "", new Vector2(Left, -295), new Vector2(840, 60), 36, Color.FromBytes(0xFF, 0xE0, 0x5A));
        var json = Label(page, "", new Vector2(Left, -390), new Vector2(820, 120), 26, Color.FromBytes(0xC8, 0xD4, 0xEE));
        void Show() => ShowSchedule(status, json);
        Show();
        return Show;
    }

    /// <summary>
    /// Fills both labels from the guard's state at the moment of the call. The text does not follow
    /// the clock by itself; it changes when the returned Show runs again.
    /// </summary>
    private static void ShowSchedule(Text status, Text json)
    {
        var guard = OpeningHoursGuard.Instance;
        if (guard is null)
        {
            status.text = "No opening-hours keeper is running";
            return;
        }
        var now = WallClock.Now;
        var s = guard.Schedule;
        // The cases are tested in order: no schedule, closed, open with a known closing time, then
        // plain open when NextClosing gives null. The invariant culture keeps the colon in a time
        // such as 18:00, since ":" in a format otherwise becomes the culture's own separator.
        status.text = !s.IsScheduled ? "No schedule: open around the clock"
            : guard.IsClosed ? "Closed now. " + guard.NextOpeningText(now)
            : s.NextClosing(now) is DateTime closes ? "Open now, closing at " + closes.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture) : "Open now";
        json.text = guard.ScheduleText.Length == 0 ? "Open around the clock. Set hours with Edit hours, in settings.json or on the console"
            : "From the " + guard.ScheduleSource + ": " + Shorten(guard.ScheduleText, 240);
    }

    /// <summary>
    /// The ellipsis counts towards max: 300 characters with max 240 become 239 plus the ellipsis.
    /// Requires max of at least 1.
    /// </summary>
    private static string Shorten(string text, int max) => text.Length <= max ? text : text[..(max - 1)] + "…";

    /// <summary>
    /// A full disk or a write-protected file is logged and the caller carries on to refresh its
    /// display. Other exceptions pass through.
    /// </summary>
    private static void SaveSettings(OperatorSettings settings)
    {
        try { settings.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("Staff panel: the settings could not be written: " + e.Message); }
    }

    private static string Version() => BuildVersion.Text;

    // ---- builders ----

    internal static Text Label(RectTransform parent, string text, Vector2 at, Vector2 size, int fontSize, Color colour, TextAnchor align = TextAnchor.MiddleCenter)
        => UiKit.Text(UiKit.Rect(parent, "Label", UiKit.Centre, at, size), text, fontSize, colour, align);

    /// <summary>
    /// The size is part of the sprite name because the drawing depends on it, so cards of different
    /// sizes never ask for the same name.
    /// </summary>
    private static void Card(RectTransform parent, string name, Vector2 at, Vector2 size)
        => UiKit.Image(UiKit.Rect(parent, name, UiKit.Centre, at, size), ArtTextures.Sprite("staff-card-" + (int)size.X + "x" + (int)size.Y, (int)size.X, (int)size.Y, c => StaffArt.Card(c, size.X, size.Y)));

    /// <summary>
    /// The caption is painted into the sprite by StaffArt.Key, not added as a Text, so it cannot be
    /// changed afterwards by setting a text. Label, colour and size therefore all go into the
    /// sprite name. Long captions are given a smaller textShare, such as 0.3 on the wide buttons
    /// against 0.6 for the volume signs.
    /// </summary>
    internal static TapButton Button(RectTransform parent, string label, Vector2 at, Vector2 size, SKColor colour, Action onTap, float textShare = 0.42f)
    {
        var rt = UiKit.Rect(parent, "Button " + label, UiKit.Centre, at, size);
        UiKit.Image(rt, ArtTextures.Sprite("staff-key-" + label + "-" + colour + "-" + (int)size.X + "x" + (int)size.Y, (int)size.X, (int)size.Y,
            c => StaffArt.Key(c, size.X, size.Y, label, colour, textShare)), raycastTarget: true);
        var button = rt.gameObject.AddComponent<TapButton>();
        button.OnTap.AddListener(onTap, button);
        return button;
    }
}
