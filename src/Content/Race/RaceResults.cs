/*
 * Builds in code the screens that follow a race: a score card for each player on the race's own
 * canvas, and a separate end screen with score, new-high-score and leaderboard panels. Build is
 * the entry point; it makes the leaderboard objects, then the cards, then the end screen, and
 * hands the results to the gameplay state. The pictures are drawn with Skia into named sprites,
 * and the components that animate or fill them get their references here. An animator on the end
 * screen's root moves from panel to panel, and the keys of the board report to one name-entry
 * component.
 */
using System.Globalization;
using System.Numerics;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using RaceFlow;
using SkiaSharp;

namespace PlaySurface.Content.Race;

/// <summary>
/// After the race: the players' score cards (above the runners while racing, then flying in over the celebrating
/// figures), the end screen's three stages (score, new high score, board) and the board with its name keyboard.
/// </summary>
public static class RaceResults
{
    public const string GameName = "Race";
    /// <summary>
    /// Sizes the slot, the card and the card's picture, and sets the row's height. The coin and the
    /// lettering on the picture sit at fixed pixels, so a new size means moving them by hand.
    /// </summary>
    public static readonly Vector2 CardSize = new(260, 330);
    /// <summary>How big a card is over its runner during the race, against its size in the results.</summary>
    public const float RacingScale = 0.42f;
    public const float TimeDelayBetweenScreens = 3f;
    /// <summary>
    /// One string per row of keys, laid out from the left in BuildBoard. The last row has eight
    /// letters because the back key takes its ninth place.
    /// </summary>
    public static readonly string[] KeyboardRows = { "ABCDEFGHI", "JKLMNOPQR", "STUVWXYZ" };

    /// <summary>
    /// Ink and InkText are the same blue in two types, one for drawing with Skia and one for text
    /// components, so change them together.
    /// </summary>
    private static readonly SKColor Gold = new(0xFF, 0xC8, 0x2E), GoldRim = new(0xE0, 0x92, 0x10), Ink = new(0x2B, 0x4C, 0x9A);
    private static readonly Color InkText = RaceArt.C(0x2B, 0x4C, 0x9A);
    /// <summary>
    /// Expects channels from 0 to 1 and cuts off fractions, so 0.5 becomes 127. Alpha is dropped
    /// and the result is opaque.
    /// </summary>
    private static SKColor Sk(Color c) => new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255));
    /// <summary>
    /// The last case gives the right ending for ranks 4 to 20; the seals and medals here need ranks
    /// 1 to 4.
    /// </summary>
    private static string Ordinal(int rank) => rank switch { 1 => "1st", 2 => "2nd", 3 => "3rd", _ => rank + "th" };

    /// <summary>
    /// Needs race.players to be filled beforehand, with at least one place in the array: the cards
    /// are made from it and the end screen follows its first entry. Places may be null.
    /// </summary>
    public static void Build(RaceController race, State_Gameplay gameplay, Canvas hud)
    {
        var ui = new GameObject("PlayerUIController").AddComponent<PlayerUIController>();
        // A manager that already exists is kept along with its own list of games; a new one is
        // made just when there is none.
        if (LeaderboardManager.Instance is null)
            new GameObject("LeaderboardManager").AddComponent<LeaderboardManager>(m => m.gameNames = new[] { GameName });
        // Index 0 is the place of GameName in the list given to a new manager, and the board's
        // rows use the same pair of index and name.
        new GameObject("UpdateLeaderboard").AddComponent<UpdateLeaderboard>(u => { u.gameNameIndex = 0; u.gameName = GameName; });

        BuildCards(race, hud);
        gameplay.playerUI = ui;
        gameplay.timeDelayBetweenScreens = TimeDelayBetweenScreens;
        gameplay.mobileGameOverHUD = BuildEndScreen(race, gameplay);
    }

    // ---- score cards ----

    private static void BuildCards(RaceController race, Canvas hud)
    {
        var row = UiKit.Rect(hud.transform, "Results", UiKit.Centre, new Vector2(0, 300), new Vector2(1500, CardSize.Y));
        row.gameObject.AddComponent<HorizontalLayoutGroup>(l =>
        {
            // Without forced expansion the cards stay together in the middle. Four of them take 4
            // × 260 + 3 × 40 = 1160 of the row's 1500 units, and five take 1460.
            l.childAlignment = TextAnchor.MiddleCenter; l.spacing = 40; l.childForceExpandWidth = false; l.childForceExpandHeight = false;
        });
        // Seals are for those who did not win, so they start at second place: index 0 reads "2nd"
        // and index 2 reads "4th", one place later than the number in the sprite's name.
        var seals = new Sprite?[3];
        for (int r = 0; r < 3; r++)
        {
            int rank = r + 1;
            seals[r] = ArtTextures.Sprite("race-seal-" + rank, 110, 110, c =>
            {
                using var fill = ArtKit.Fill(new SKColor(0x9F, 0xB8, 0xD8));
                using var rim = ArtKit.Stroke(SKColors.White, 7);
                c.DrawCircle(55, 55, 50, fill);
                c.DrawCircle(55, 55, 50, rim);
                ArtKit.Label(c, Ordinal(rank + 1), 55, 57, 38, SKColors.White, ArtKit.Outline, 5);
            });
        }
        var banner = ArtTextures.Sprite("race-winner-banner", 300, 90, c =>
        {
            ArtKit.Panel(c, new SKRect(6, 8, 294, 82), 20, new SKColor(0xFF, 0x6B, 0x8A), new SKColor(0xE8, 0x3E, 0x62));
            ArtKit.Label(c, "WINNER!", 150, 46, 50, SKColors.White, ArtKit.Outline, 6);
        });
        for (int i = 0; i < race.players.Length; i++)
        {
            // An empty place gets no slot, so the row closes up without a gap. The others keep
            // their own number and colour: with the second place empty, the third player still has
            // "Card 3" and the third colour.
            if (race.players[i] is not { } player) continue;
            // a card keeps the height of its player's object on screen: that object rides with the field
            player.transform.SetParent(race.participantContainer ?? race.transform, worldPositionStays: false);
            var colour = Sk(RaceScene.PlayerColours[i]);
            // The layout group arranges its direct children, which are the slots. The card is a
            // child of its slot, so it can be moved and scaled without the layout pulling it back.
            var slot = UiKit.Rect(row, "Slot " + (i + 1), UiKit.Centre, Vector2.Zero, CardSize);
            var rt = UiKit.Rect(slot, "Card " + (i + 1), UiKit.Centre, Vector2.Zero, CardSize);
            // The loop has one i for all its passes, so the drawing captures this copy to keep the
            // number of its own card.
            int index = i;
            UiKit.Image(rt, ArtTextures.Sprite("race-card-" + i, (int)CardSize.X, (int)CardSize.Y, c =>
            {
                ArtKit.Panel(c, new SKRect(8, 8, CardSize.X - 8, CardSize.Y - 8), 34, ArtKit.Lighter(colour, 0.35f), colour);
                using var gold = ArtKit.Fill(Gold);
                using var rim = ArtKit.Stroke(GoldRim, 5);
                c.DrawCircle(62, 232, 26, gold);
                c.DrawCircle(62, 232, 26, rim);
                ArtKit.Label(c, (index + 1).ToString(CultureInfo.InvariantCulture), 62, 234, 30, GoldRim);
                ArtKit.Label(c, "m", 62, 290, 34, SKColors.White, ArtKit.Outline, 4);
            }));
            // Both heads lie on the same spot at the same size, differing in the crown and the
            // open smile, so one can take the other's place.
            var winnerHead = UiKit.Image(UiKit.Rect(rt, "WinnerHead", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(150, 150)),
                ArtTextures.Sprite("race-head-win-" + i, 150, 150, c => Head(c, colour, crowned: true))).gameObject;
            var loserHead = UiKit.Image(UiKit.Rect(rt, "LoserHead", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(150, 150)),
                ArtTextures.Sprite("race-head-" + i, 150, 150, c => Head(c, colour, crowned: false))).gameObject;
            var bannerImage = UiKit.Image(UiKit.Rect(rt, "Banner", new Vector2(0.5f, 1f), new Vector2(0, 10), new Vector2(300, 90)), banner);
            var seal = UiKit.Image(UiKit.Rect(rt, "Seal", new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(110, 110)), seals[0]);
            // These heights match what is painted on the card, measured from its bottom edge: the
            // coin at 330 - 232 = 98 and the "m" at 330 - 290 = 40. Move the text and the picture
            // together.
            var coins = UiKit.Text(UiKit.Rect(rt, "Coins", new Vector2(0.5f, 0f), new Vector2(35, 98), new Vector2(170, 60)), "0", 54);
            var distance = UiKit.Text(UiKit.Rect(rt, "Distance", new Vector2(0.5f, 0f), new Vector2(35, 40), new Vector2(170, 50)), "00,000", 40);
            // Sits on the card itself, so it covers the heads, banner, seal and texts beneath it
            // in one go.
            var group = rt.gameObject.AddComponent<CanvasGroup>();
            player.scoreCard = rt.gameObject.AddComponent<PlayerScoreCard>(s =>
            {
                s.slot = slot.gameObject; s.racingScale = RacingScale; s.playerHeight = 300f;
                s.winnerHead = winnerHead; s.loserHead = loserHead; s.winnerBanner = bannerImage; s.loserSeal = seal; s.loserSealImages = seals;
                s.coinsLabel = coins; s.distanceLabel = distance; s.canvasGroup = group;
                s.layoutGroup = row.gameObject.GetComponent<HorizontalLayoutGroup>();
            });
            // Comes after the card has been given its references and assigned to the player.
            player.scoreCard.DisableDuringGame();
        }
    }

    /// <summary>
    /// Draws into a 150 × 150 picture. The crown comes last because its base, at 48, must cover the
    /// top of the body, which starts at 38.
    /// </summary>
    private static void Head(SKCanvas c, SKColor colour, bool crowned)
    {
        var body = new SKRect(30, 38, 120, 150);
        using (var fill = ArtKit.Glossy(body, colour)) c.DrawOval(body, fill);
        using (var outline = ArtKit.Stroke(ArtKit.Outline, 5)) c.DrawOval(body, outline);
        ArtKit.Eye(c, 62, 84, 11);
        ArtKit.Eye(c, 88, 84, 11);
        ArtKit.Smile(c, 75, 108, 26, open: crowned);
        ArtKit.Blush(c, 50, 104, 7);
        ArtKit.Blush(c, 100, 104, 7);
        if (!crowned) return;
        using var path = new SKPath();
        // Three points at 48, 75 and 102, even about the body's middle at 75; Close draws the base
        // line.
        path.MoveTo(42, 48); path.LineTo(48, 12); path.LineTo(62, 32); path.LineTo(75, 4); path.LineTo(88, 32); path.LineTo(102, 12); path.LineTo(108, 48); path.Close();
        using var gold = ArtKit.Fill(Gold);
        using var rim = ArtKit.Stroke(GoldRim, 4);
        c.DrawPath(path, gold);
        c.DrawPath(path, rim);
    }

    // ---- end screen ----

    private static GameObject BuildEndScreen(RaceController race, State_Gameplay gameplay)
    {
        var canvas = UiKit.Canvas("RaceEndScreen", 12);
        var root = UiKit.Stretch(canvas.transform, "GameOverMobileHUD");
        // The end screen shows the figures of this one player, who may be null.
        var first = race.players[0];

        // Has the same place and size as the new-high-score panel below, so one follows the other
        // on the same spot.
        var score = Stage(root, "Score", new Vector2(0, -250), new Vector2(900, 300));
        var scoreTexts = Figures(score);
        score.gameObject.AddComponent<GradualTallyScore>(g =>
        {
            g.followedPlayer = first; g.coinsText = scoreTexts.coins; g.distanceText = scoreTexts.distance; g.finalScoreText = scoreTexts.final; g.animateDuration = 2f;
        });

        // Indexed by rank minus one, so index 0 is the medal for first place.
        var medals = new Sprite?[3];
        for (int r = 0; r < 3; r++)
        {
            int rank = r + 1;
            medals[r] = ArtTextures.Sprite("race-medal-" + rank, 200, 200, c => Medal(c, rank));
        }
        var newHigh = Stage(root, "NewHighscore", new Vector2(0, -250), new Vector2(900, 300));
        UiKit.Text(UiKit.Rect(newHigh, "Heading", new Vector2(0.5f, 1f), new Vector2(90, -70), new Vector2(620, 90)), "New high score!", 66, RaceArt.C(0xFF, 0x4D, 0x6D));
        var medal = UiKit.Image(UiKit.Rect(newHigh, "Rank", new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(200, 200)), medals[0]);
        var newHighTexts = Figures(newHigh);
        newHigh.gameObject.AddComponent<GameOverHSMobileHUD>(g =>
        {
            g.followedPlayer = first; g.finalScoreText = newHighTexts.final; g.coinsText = newHighTexts.coins; g.distanceText = newHighTexts.distance;
            g.rankingImages = medals; g.switchImage = medal;
        });

        var board = Stage(root, "Leaderboard", Vector2.Zero, new Vector2(1840, 700));
        BuildBoard(board, first, gameplay);

        // NextStage moves the screen on and NewHighscore chooses the way out of Score. With a new
        // high score the board is two triggers away, by way of NewHighscore; without one it is a
        // single trigger away. Nothing leads out of the board.
        var stages = new AnimatorController("RaceEndScreen").AddBool("NewHighscore").AddTrigger("NextStage");
        // Each clip finds its panel by name under the root, so the names given to Pop must match
        // those given to Stage.
        var sScore = stages.AddState("Score", Pop("Score"));
        var sNew = stages.AddState("NewHighscore", Pop("NewHighscore"));
        var sBoard = stages.AddState("Leaderboard", Pop("Leaderboard"));
        sScore.AddTransition(sNew).When("NextStage").When("NewHighscore");
        sScore.AddTransition(sBoard).When("NextStage").WhenNot("NewHighscore");
        sNew.AddTransition(sBoard).When("NextStage");
        var animator = root.gameObject.AddComponent<Animator>(a => a.controller = stages);
        // The panels are listed in the same order as the states above.
        root.gameObject.AddComponent<EndScreenStages>(e => { e.animator = animator; e.panels = new[] { score.gameObject, newHigh.gameObject, board.gameObject }; });
        // The whole screen stays hidden once it is wired up; Build passes it to the gameplay state
        // as mobileGameOverHUD.
        root.gameObject.SetActive(false);
        return root.gameObject;
    }

    /// <summary>A stage's panel springs up as it appears.</summary>
    private static AnimationClip Pop(string panel)
    {
        static AnimationCurve Smooth(params (float, float)[] p) => AnimationCurve.FromPoints(CurveInterpolation.Smooth, p);
        // Grows from 0.6 to a little over full size at half time, then settles. The last point
        // must fall at the clip's length of 0.5 and be 1, or the panel would be left at the wrong
        // size.
        return new AnimationClip(panel, 0.5f).AnimateUniformScale(panel, Smooth((0, 0.6f), (0.25f, 1.06f), (0.5f, 1f)));
    }

    /// <summary>
    /// The name goes into the sprite's name as well, since the panels differ in size. Panels start
    /// hidden.
    /// </summary>
    private static RectTransform Stage(RectTransform root, string name, Vector2 at, Vector2 size)
    {
        var rt = UiKit.Rect(root, name, UiKit.Centre, at, size);
        UiKit.Image(rt, ArtTextures.Sprite("race-stage-" + name, (int)size.X, (int)size.Y,
            c => ArtKit.Panel(c, new SKRect(8, 8, size.X - 8, size.Y - 8), 40, new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xDC, 0xEE, 0xFF))));
        rt.gameObject.SetActive(false);
        return rt;
    }

    /// <summary>
    /// Shared by the score and new-high-score panels so that their figures line up. The coin and
    /// the "m" are painted 100 apart, as are the two texts beside them, at 20 and -80.
    /// </summary>
    private static (Text coins, Text distance, Text final) Figures(RectTransform panel)
    {
        var icons = UiKit.Rect(panel, "Icons", UiKit.Centre, new Vector2(-90, -40), new Vector2(120, 200));
        UiKit.Image(icons, ArtTextures.Sprite("race-figure-icons", 120, 200, c =>
        {
            using var gold = ArtKit.Fill(Gold);
            using var rim = ArtKit.Stroke(GoldRim, 6);
            c.DrawCircle(60, 50, 36, gold);
            c.DrawCircle(60, 50, 36, rim);
            ArtKit.Label(c, "m", 60, 150, 64, Ink);
        }));
        var coins = UiKit.Text(UiKit.Rect(panel, "CoinsText", UiKit.Centre, new Vector2(40, 20), new Vector2(220, 80)), "0", 64, InkText);
        var distance = UiKit.Text(UiKit.Rect(panel, "DistanceText", UiKit.Centre, new Vector2(40, -80), new Vector2(220, 80)), "000,000", 56, InkText);
        UiKit.Text(UiKit.Rect(panel, "ScoreLabel", UiKit.Centre, new Vector2(300, 30), new Vector2(260, 60)), "Score", 46, InkText);
        var final = UiKit.Text(UiKit.Rect(panel, "FinalScoreText", UiKit.Centre, new Vector2(300, -40), new Vector2(300, 100)), "0", 84, RaceArt.C(0xFF, 0x4D, 0x6D));
        return (coins, distance, final);
    }

    private static void Medal(SKCanvas c, int rank)
    {
        // Any rank other than 1 and 2 gets the third colour.
        var fill = rank switch { 1 => Gold, 2 => new SKColor(0xC9, 0xD3, 0xE0), _ => new SKColor(0xE0, 0x9A, 0x5C) };
        using var star = ArtKit.StarPath(100, 100, 96, 62);
        using (var p = ArtKit.Fill(fill)) c.DrawPath(star, p);
        using (var rim = ArtKit.Stroke(SKColors.White, 8)) c.DrawPath(star, rim);
        ArtKit.Label(c, Ordinal(rank), 100, 106, 52, SKColors.White, ArtKit.Outline, 6);
    }

    // ---- the board and its keyboard ----

    private static void BuildBoard(RectTransform board, Player? first, State_Gameplay gameplay)
    {
        var left = UiKit.Rect(board, "Table", new Vector2(0f, 0.5f), new Vector2(450, 0), new Vector2(820, 640));
        UiKit.Text(UiKit.Rect(left, "Heading", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(760, 90)), "Best racers", 70, InkText);
        var positions = new RectTransform?[3];
        var rowArt = ArtTextures.Sprite("race-board-row", 760, 130, c =>
            ArtKit.Panel(c, new SKRect(6, 6, 754, 124), 30, new SKColor(0xD3, 0xEA, 0xFF), new SKColor(0xA9, 0xD4, 0xFF), 4, null, gloss: false));
        var egg = ArtTextures.Sprite("race-board-egg", 150, 150, c => Head(c, Sk(RaceScene.PlayerColours[0]), crowned: false));
        // Made before the rows and keys because they refer to it. Its other references are set at
        // the end of this method, when the objects they point to exist.
        var entry = left.gameObject.AddComponent<DetermineNewLeaderboard>(d => { d.newPlayer = first; });
        for (int r = 0; r < 3; r++)
        {
            // Rows sit at -170, -315 and -460: a step of 145 for a height of 130 leaves 15 between
            // them.
            var rowRt = UiKit.Rect(left, "Row " + (r + 1), new Vector2(0.5f, 1f), new Vector2(0, -170 - r * 145), new Vector2(760, 130));
            positions[r] = rowRt;
            UiKit.Image(rowRt, rowArt);
            // Uses the same sprite name, size and drawing as the medals in BuildEndScreen, so
            // change both together.
            UiKit.Image(UiKit.Rect(rowRt, "Medal", new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(110, 110)),
                ArtTextures.Sprite("race-medal-" + (r + 1), 200, 200, c => Medal(c, r + 1)));
            var picture = UiKit.Image(UiKit.Rect(rowRt, "Character", new Vector2(0f, 0.5f), new Vector2(190, 0), new Vector2(110, 110)), egg);
            var name = UiKit.Text(UiKit.Rect(rowRt, "Name", new Vector2(0f, 0.5f), new Vector2(360, 0), new Vector2(200, 100)), "", 64, InkText);
            var scoreText = UiKit.Text(UiKit.Rect(rowRt, "Score", new Vector2(1f, 0.5f), new Vector2(-130, 0), new Vector2(240, 100)), "", 60, InkText);
            rowRt.gameObject.AddComponent<ShowNewLeaderboard>(s =>
            {
                s.gameIndex = 0; s.holderIndex = r; s.characterImage = picture; s.nameTextbox = name; s.scoreTextBox = scoreText;
                s.gameName = GameName; s.newLeaderboard = entry;
            });
        }

        // the newcomer's row: bright, with the name being typed
        var holder = UiKit.Rect(left, "NewHighscoreHolder", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(780, 140));
        // At 780 × 140 it is slightly larger than a row's 760 × 130, so it hides the row it lies
        // on. It starts at the height of the first row.
        UiKit.Image(holder, ArtTextures.Sprite("race-board-new", 780, 140, c =>
            ArtKit.Panel(c, new SKRect(6, 6, 774, 134), 34, new SKColor(0xFF, 0xE5, 0x8A), Gold, 6, SKColors.White)));
        var newcomer = UiKit.Image(UiKit.Rect(holder, "Character", new Vector2(0f, 0.5f), new Vector2(190, 0), new Vector2(120, 120)), egg);
        var entered = UiKit.Text(UiKit.Rect(holder, "EnteredName", new Vector2(0f, 0.5f), new Vector2(370, 0), new Vector2(220, 110)), NameEntry.Free, 72, InkText);
        var newScore = UiKit.Text(UiKit.Rect(holder, "Score", new Vector2(1f, 0.5f), new Vector2(-130, 0), new Vector2(240, 100)), "", 62, InkText);

        var keyboard = UiKit.Rect(board, "Keyboard", new Vector2(1f, 0.5f), new Vector2(-480, -30), new Vector2(900, 460));
        for (int line = 0; line < KeyboardRows.Length; line++)
        {
            string letters = KeyboardRows[line];
            for (int k = 0; k < letters.Length; k++)
            {
                // The listener runs long after the loops are done, when k has passed the end of
                // the row, so it must capture this copy.
                char letter = letters[k];
                // Keys step by 100 across and 110 down from (-400, 170). "K", second in the second
                // row, lands at (-300, 60).
                var key = Key(keyboard, "Key " + letter, new Vector2(-400 + k * 100, 170 - line * 110), new Vector2(92, 100), letter.ToString(), new SKColor(0x7F, 0xD3, 0xFF));
                key.onClick.AddListener(() => entry.AddLetter(letter), entry);
            }
        }
        // Fills the ninth place of the third row, right after "Z" at 300.
        Key(keyboard, "Key Back", new Vector2(400, 170 - 2 * 110), new Vector2(92, 100), "<", new SKColor(0xFF, 0x9F, 0x5A)).onClick.AddListener(entry.Back, entry);
        // Hidden at first; the entry component holds it as mobileKeyboard.
        keyboard.gameObject.SetActive(false);

        // A child of the board and not of the keyboard, so it stays visible while the keyboard is
        // hidden.
        var ok = Key(board, "SaveAndContinue", new Vector2(480, -280), new Vector2(300, 110), "OK!", new SKColor(0x5C, 0xD6, 0x6A));
        ok.onClick.AddListener(entry.SaveAndContinue, entry);

        // Inactive objects are searched too, so a selection screen that is switched off is still
        // found.
        entry.csc = Component.FindObjectOfType<CharacterSelectionController>(includeInactive: true);
        entry.newHighscoreHolder = holder.gameObject;
        entry.newHighscoreHolderImage = newcomer;
        entry.newHighscoreHolderScore = newScore;
        entry.mobileKeyboard = keyboard.gameObject;
        entry.enteredNameTextbox = entered;
        entry.newHighscorePositions = positions;
        // Passes the method itself; nothing is aborted until the entry component calls it.
        entry.continueWithoutCurtain = gameplay.AbortGame;
    }

    /// <summary>
    /// The sprite's name is made from the label and the width alone, so keys alike in both should
    /// also share height and colour. The image is a raycast target because the button gets its
    /// clicks through it.
    /// </summary>
    private static Button Key(RectTransform parent, string name, Vector2 at, Vector2 size, string label, SKColor colour)
    {
        var rt = UiKit.Rect(parent, name, UiKit.Centre, at, size);
        var image = UiKit.Image(rt, ArtTextures.Sprite("race-key-" + label + "-" + (int)size.X, (int)size.X, (int)size.Y, c =>
        {
            ArtKit.Panel(c, new SKRect(4, 4, size.X - 4, size.Y - 4), 22, ArtKit.Lighter(colour, 0.3f), colour, 5);
            // Lettering is 0.6 of the key's height, up to 64: a letter key of 100 gets 60, while
            // the OK key of 110 would get 66 and is held at 64.
            ArtKit.Label(c, label, size.X / 2, size.Y / 2 + 2, Math.Min(size.Y * 0.6f, 64), SKColors.White, ArtKit.Outline, 5);
        }), raycastTarget: true);
        return rt.gameObject.AddComponent<Button>(b => b.targetGraphic = image);
    }
}
