/*
 * Builds the objects the race shows before and around play, and wires them to two states,
 * State_Title and State_Gameplay. Build is the entry point: it places the title camera, lays out
 * the canvases and player buttons, calls RaceTitleScreens for the snow, character choice and
 * parades, and joins both states to one StateController. After that, control runs through click
 * listeners: player and character buttons call the title state, and the exit button calls the
 * gameplay state. The order inside Build matters, because listeners need the title state to exist
 * and the parades need both the placed camera and the controller. The private picture methods only
 * draw sprites for Build.
 */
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
/// The race's title and its road into a race: four big buttons for one to four players (one racer picks a
/// character first), the fade mask, the countdown, the exit button, the two cameras and the state controller.
/// </summary>
public static class RaceTitle
{
    /// <summary>
    /// State_Gameplay receives all three of these in Build; the title camera takes its pose from
    /// the track instead.
    /// </summary>
    public static readonly Vector3 StartCameraPosition = new(0, 2.2f, -5f);
    public static readonly Vector3 GameplayCameraPosition = Vector3.Zero;
    public static readonly Vector3 CelebrationCameraPosition = new(0, -1.4f, 1.6f);

    /// <summary>Where the player buttons sit (screen pixels from the centre) and how big they are.</summary>
    public static Vector2 ButtonOffset(int i) => new(-630 + i * 420, -110);
    /// <summary>
    /// ButtonOffset steps by 420, so a width of 360 leaves a gap of 60 between neighbours. The four
    /// centres, -630, -210, 210 and 630, are symmetric about the middle.
    /// </summary>
    public static readonly Vector2 ButtonSize = new(360, 420);

    /// <summary>
    /// Turns channels from 0..1 into bytes by cutting off the fraction, so 0.5 becomes 127. Alpha
    /// is dropped and the result is opaque.
    /// </summary>
    private static SKColor Sk(Color c) => new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255));

    /// <summary>
    /// The race must have its track before this runs, since the title camera's pose is read from
    /// it. The HUD canvas is passed in and gains the countdown and exit button here.
    /// </summary>
    public static StateController Build(RaceController race, Lumet.AudioManager audio, Camera gameplayCamera, AdjustableHeightCamera glide, Canvas hud)
    {
        // the title camera looks over the start of the loop from above
        var titleCamGo = new GameObject("Title Camera");
        // The pose 12 units along the track is the frame for the camera: the offsets below are
        // turned by rot, so the view follows the track if its start is moved or rotated.
        race.track!.GetPoseAtDistance(12f, out var at, out var rot);
        titleCamGo.transform.position = at + Vector3.Transform(new Vector3(-5f, 3.2f, -9f), rot);
        // The aim point lies 18 units ahead in the track's frame, but the 2.5 lift is added after
        // the rotation and so is always straight up in the world.
        titleCamGo.transform.LookAt(at + Vector3.Transform(new Vector3(0, 0, 18f), rot) + new Vector3(0, 2.5f, 0));
        var titleCamera = titleCamGo.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 50f; c.nearClipPlane = 0.2f; c.farClipPlane = 600f; c.backgroundColor = RaceArt.C(0x9F, 0xD8, 0xFF);
        });

        // canvases: the HUD under the mask, the title above it (so the title shows after an abort leaves the mask opaque)
        var maskCanvas = UiKit.Canvas("MaskCanvas", 10);
        // The mask stretches over the whole screen and starts with alpha 0, so the title is
        // visible at first.
        var maskImage = UiKit.Image(UiKit.Stretch(maskCanvas.transform, "Mask"), null, new Color(0.62f, 0.85f, 1f, 0f));
        var mask = maskCanvas.gameObject.AddComponent<TransitionMask>(m => m.img = maskImage);
        mask.SetAlpha(0f);

        var titleCanvas = UiKit.Canvas("TitleMenu", 20);
        var titleRt = UiKit.Rect(titleCanvas.transform, "Title", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(1100, 210));
        UiKit.Image(titleRt, ArtTextures.Sprite("race-title", 1100, 210, c => SceneArt.Title(c, 1100, 210, "Egg Race!", SKColors.White, new SKColor(0x3D, 0x8B, 0xF0))));
        var askRt = UiKit.Rect(titleCanvas.transform, "HowMany", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(1200, 90));
        UiKit.Text(askRt, "How many racers?", 64, RaceArt.C(0x2B, 0x4C, 0x9A));

        var buttonClips = ButtonController();
        var animators = new Animator?[4];
        // The title state is made before the buttons because their listeners capture it; its
        // animators, snow and controller are filled in further down.
        var title = new GameObject("State_Title").AddComponent<State_Title>(t => { t.race = race; t.audio = audio; t.menuMobileCanvas = titleCanvas.gameObject; });
        for (int i = 0; i < 4; i++)
        {
            // A fresh copy for each pass: the lambdas below run later, when the shared loop
            // variable would already be 4.
            int players = i + 1;
            var rt = UiKit.Rect(titleCanvas.transform, "Players " + players, UiKit.Centre, ButtonOffset(i), ButtonSize);
            // The button clips find this child by the name "Card", so the name has to match
            // ButtonController. Only the card wiggles, while its parent keeps its place in the
            // row.
            var card = UiKit.Rect(rt, "Card", UiKit.Centre, Vector2.Zero, ButtonSize);
            var image = UiKit.Image(card, ArtTextures.Sprite("race-players-" + players, (int)ButtonSize.X, (int)ButtonSize.Y,
                c => SceneArt.MenuButton(c, ButtonSize.X, ButtonSize.Y, new SKColor(0x7F, 0xD3, 0xFF), new SKColor(0x3D, 0x8B, 0xF0),
                    (cv, r) => PlayersPicture(cv, r, players), players == 1 ? "1 racer" : players + " racers")), raycastTarget: true);
            var button = rt.gameObject.AddComponent<Button>(b => b.targetGraphic = image);
            // one racer picks a character of its own first
            if (players == 1) button.onClick.AddListener(title.ShowCharacterChoice, title);
            else button.onClick.AddListener(() => title.SelectedGameType(players), title);
            animators[i] = rt.gameObject.AddComponent<Animator>(a => a.controller = buttonClips);
        }
        title.buttonAnimators = animators;
        title.snowMachine = RaceTitleScreens.BuildSnow();
        var selection = RaceTitleScreens.BuildCharacterChoice(title, buttonClips);
        RaceMixers.Build(audio);

        var countdownRt = UiKit.Rect(hud.transform, "Countdown", UiKit.Centre, new Vector2(0, 80), new Vector2(420, 420));
        var countdown = UiKit.Image(countdownRt, null);
        // Hidden and without a sprite until the gameplay state, which gets both the image and the
        // four sprites, needs it.
        countdown.gameObject.SetActive(false);
        var sprites = new Sprite?[4];
        string[] words = { "3", "2", "1", "Go!" };
        for (int i = 0; i < 4; i++)
        {
            string word = words[i];
            sprites[i] = ArtTextures.Sprite("race-count-" + i, 420, 420, c => CountdownPicture(c, word));
        }

        var gameplay = new GameObject("State_Gameplay").AddComponent<State_Gameplay>(g =>
        {
            g.race = race; g.audio = audio; g.hudCanvas = hud; g.countdownImage = countdown; g.countdownSprites = sprites;
            g.gameplayCamera = glide;
            g.startCameraPosition = StartCameraPosition; g.gameplayCameraPosition = GameplayCameraPosition; g.celebrationCameraPosition = CelebrationCameraPosition;
        });

        RaceResults.Build(race, gameplay, hud);
        // player 1's card wears the picked racer's face
        selection.playerOneHUD = race.players.Length > 0 ? race.players[0]?.scoreCard?.winnerHead?.GetComponent<Image>() : null;

        // the exit button, bottom right, clear of the players' panels
        var exitRt = UiKit.Rect(hud.transform, "Exit", new Vector2(1f, 0f), new Vector2(-90, 90), new Vector2(130, 130));
        var exitImage = UiKit.Image(exitRt, ArtTextures.Sprite("race-exit", 130, 130, ExitPicture), raycastTarget: true);
        exitRt.gameObject.AddComponent<Button>(b => b.targetGraphic = exitImage).onClick.AddListener(gameplay.AbortGame, gameplay);

        // Made after both states so that it can list them; the title is the state it starts in.
        var controller = new GameObject("StateController").AddComponent<StateController>(c =>
        {
            c.states = new State[] { title, gameplay };
            c.state_title = title; c.state_gameplay = gameplay; c.startingState = title;
            c.titleCamera = titleCamera; c.gameplayCamera = gameplayCamera;
        });
        // States and controller refer to each other, so this half of the link can only be set once
        // the controller exists.
        title.controller = controller;
        gameplay.controller = controller;
        RaceTitleScreens.BuildParades(titleCamGo.transform, controller, title);
        return controller;
    }

    /// <summary>"Entice": a little wiggle; "Bounce": a squash and a jump when chosen.</summary>
    private static AnimatorController ButtonController()
    {
        // Each pair is a time in seconds and a value. The curves end at the rest value, 1 for
        // scale and 0 for rotation, so returning to Idle causes no jump.
        static AnimationCurve Smooth(params (float, float)[] p) => AnimationCurve.FromPoints(CurveInterpolation.Smooth, p);
        var idle = new AnimationClip("Idle", 1f, loop: true).AnimateUniformScale("Card", Smooth((0, 1f), (1f, 1f)));
        var entice = new AnimationClip("Entice", 0.6f)
            .AnimateUniformScale("Card", Smooth((0, 1f), (0.15f, 1.08f), (0.3f, 0.97f), (0.45f, 1.03f), (0.6f, 1f)))
            .AnimateRotationZ("Card", Smooth((0, 0f), (0.15f, 4f), (0.3f, -4f), (0.45f, 2f), (0.6f, 0f)));
        // Width and height move against each other: at 0.1 s the card is 1.2 wide and 0.85 tall,
        // at 0.25 s it is 0.9 wide and 1.12 tall. The null leaves depth without a curve.
        var bounce = new AnimationClip("Bounce", 0.5f)
            .AnimateScale("Card", Smooth((0, 1f), (0.1f, 1.2f), (0.25f, 0.9f), (0.5f, 1f)), Smooth((0, 1f), (0.1f, 0.85f), (0.25f, 1.12f), (0.5f, 1f)), null);
        var c = new AnimatorController("RaceButton").AddTrigger("Entice").AddTrigger("Bounce");
        var sIdle = c.AddState("Idle", idle);
        var sEntice = c.AddState("Entice", entice);
        var sBounce = c.AddState("Bounce", bounce);
        sIdle.AddTransition(sEntice).When("Entice");
        sEntice.AddExitTransition(sIdle);
        // Starting from any state lets a click cut a running wiggle short, while the ban on self
        // transitions keeps a second trigger from restarting the bounce midway.
        c.AddAnyStateTransition(sBounce).When("Bounce").canTransitionToSelf = false;
        sBounce.AddExitTransition(sIdle);
        return c;
    }

    private static void PlayersPicture(SKCanvas c, SKRect r, int players)
    {
        // Few eggs are limited by height, many by width. In a 320 by 260 area one egg is 143 wide
        // (260 * 0.55), while four are about 70 each (320 / 4.6).
        float w = Math.Min(r.Width / (players + 0.6f), r.Height * 0.55f);
        // Centres the row: with four eggs the first stands one and a half steps left of the
        // middle.
        float step = w * 1.05f, x0 = r.MidX - step * (players - 1) / 2f;
        for (int i = 0; i < players; i++)
        {
            var colour = Sk(RaceScene.PlayerColours[i]);
            float x = x0 + step * i, feet = r.Bottom - r.Height * 0.18f, h = w * 1.3f;
            var body = new SKRect(x - w / 2, feet - h, x + w / 2, feet);
            using (var fill = ArtKit.Glossy(body, colour)) c.DrawOval(body, fill);
            using (var outline = ArtKit.Stroke(ArtKit.Outline, w * 0.06f)) c.DrawOval(body, outline);
            ArtKit.Eye(c, x - w * 0.16f, feet - h * 0.62f, w * 0.13f);
            ArtKit.Eye(c, x + w * 0.16f, feet - h * 0.62f, w * 0.13f);
            ArtKit.Smile(c, x, feet - h * 0.42f, w * 0.3f);
        }
    }

    private static void CountdownPicture(SKCanvas c, string word)
    {
        using var fill = ArtKit.Fill(word == "Go!" ? new SKColor(0x5C, 0xD6, 0x6A) : new SKColor(0xFF, 0xC8, 0x2E));
        using var ring = ArtKit.Stroke(SKColors.White, 16);
        // The coordinates assume the 420 by 420 sprite made in Build. Radius 190 plus half of the
        // 16 wide ring reaches 198, inside the 210 available.
        c.DrawCircle(210, 210, 190, fill);
        c.DrawCircle(210, 210, 190, ring);
        // "Go!" has three characters and gets the smaller size so that it fits in the disc; single
        // digits use 240.
        ArtKit.Label(c, word, 210, 210, word.Length > 1 ? 150 : 240, SKColors.White, ArtKit.Outline, 12);
    }

    private static void ExitPicture(SKCanvas c)
    {
        using var fill = ArtKit.Fill(new SKColor(0xFF, 0x5A, 0x6E));
        using var ring = ArtKit.Stroke(SKColors.White, 8);
        // Drawn for a 130 by 130 sprite: the ring's outer edge is at 62 of 65, and the cross
        // reaches 23 either side of the centre.
        c.DrawCircle(65, 65, 58, fill);
        c.DrawCircle(65, 65, 58, ring);
        using var cross = ArtKit.Stroke(SKColors.White, 14);
        cross.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(42, 42, 88, 88, cross);
        c.DrawLine(88, 42, 42, 88, cross);
    }
}
