/*
 * Builds the menu on every load and, when no AnalyticsManager exists yet, the services that
 * outlive it. Most services hang under one "Services" object that carries PersistAcrossScenes,
 * while the curtain and home button live on a canvas with its own PersistAcrossScenes. The menu
 * draws its top row from Games and its lower row from MenuGames.Offered, and both rows get their
 * behaviour from CardButton. Cards that can be played are collected and passed to one
 * ButtonManager at the end. A game's build index ties together its card, its curtain picture and
 * its place in the curtain arrays.
 */
using System.Numerics;
using Norv;
using Norv.Utils;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using SkiaSharp;

namespace PlaySurface.Content;

/// <summary>
/// The main scene (build index 0): on first load the persistent services every scene relies on — module
/// host, curtain with its home button, audio manager and mixer, analytics, machine configuration, input
/// manager, idle timeout — and, every time, the menu with one big button per game.
/// </summary>
public sealed class MainScene : SceneDescription
{
    public override string Name => "_MainScene";

    /// <summary>The menu's games: picture, label, build index, and whether the game is built yet.</summary>
    public static readonly (SceneArt.GamePicture picture, string label, int scene, bool ready)[] Games =
    {
        (SceneArt.GamePicture.Puzzle, "Puzzle", 1, true),
        (SceneArt.GamePicture.Match2, "Doors", 2, true),
        (SceneArt.GamePicture.Whackamole, "Whack!", 3, true),
    };

    public override void Build()
    {
        UiKit.MainCamera(Color.FromBytes(0x7F, 0xD3, 0xFF));
        // The services come with the first load only; when the menu comes back they are still there.
        if (GameObject.FindObjectOfType<AnalyticsManager>(includeInactive: true) is null) BuildServices();
        BuildMenu();
    }

    /// <summary>
    /// Has no guard of its own: Build calls it only when it finds no AnalyticsManager, active or
    /// not. That one component stands for the whole set, so taking it out of this method would make
    /// every return to the menu build a second set.
    /// </summary>
    private static void BuildServices()
    {
        var services = new GameObject("Services");
        services.AddComponent<PersistAcrossScenes>();
        // Makes a named object, adds and configures the component, and only then hangs it under
        // Services, which makes it persist with that root. A component is therefore added while
        // its object still has no parent.
        void Service<T>(string name, Action<T>? configure = null) where T : Behaviour, new()
            => new GameObject(name).AddComponent(configure).transform.SetParent(services.transform);

        Service<NorvModuleManager>("ModuleHost");
        // Created before the audio service because the callback below uses it three ways: as the
        // master mixer, as the master group and as the source of the snapshots.
        var mixer = SoundKit.CreateMixer();
        Service<AudioManager>("Audio", a =>
        {
            a.audioMixerMaster = mixer;
            a.masterGroup = mixer;
            a.audioSnapshots = mixer.snapshots.ToArray();
            a.startVolumePercentage = ContentSettings.MasterVolume.Value;
        });
        Service<AnalyticsManager>("Analytics");
        Service<WebDataFetcher>("MachineConfig");
        Service<InputManager>("Input");
        // An external face tracker kept running beside the game, when the operator names one.
        var tracker = ContentSettings.FaceTrackerApp.Value;
        // An empty app name means no launcher object at all; the folder setting is read only when
        // a name is given.
        if (tracker.Length > 0)
        {
            Service<AppLauncher>("FaceTrackerLauncher", l =>
            {
                l.RelativePath = ContentSettings.FaceTrackerFolder.Value;
                l.AppName = tracker;
            });
        }

        Service<TimeoutManager>("IdleTimeout", t => t.gameSceneLimit = ContentSettings.InactivityLimit.Value);
        OperationServices.Build(services.transform);
        BuildCurtain(mixer);
        TouchAnswerKit.Build();
    }

    /// <summary>The curtain: a full-screen picture that slides in from the left, and the home button in the corner.</summary>
    private static void BuildCurtain(AudioMixer mixer)
    {
        // The menu and loading canvases pass 0 and the match-two canvases 1 and 2, so 100 keeps
        // the curtain and the home button above them. A new game canvas has to stay below this
        // number.
        var canvas = UiKit.Canvas("Curtain", 100);
        var root = canvas.gameObject;
        root.AddComponent<PersistAcrossScenes>();

        var games = SceneManager.sceneCountInBuildSettings;
        // One picture for each build scene except the menu, so slot i belongs to build index i +
        // 1: four scenes give three pictures, slot 0 for scene 1. Max keeps the length from going
        // negative when the build list is empty.
        var pictures = new Sprite[Math.Max(0, games - 1)];
        var buttonPictures = new Sprite[pictures.Length];
        var home = HomeSprite();
        for (int i = 0; i < pictures.Length; i++)
        {
            // A copy for each turn of the loop. The drawing callback captures it, and capturing i
            // instead would share one variable that has moved on if the drawing runs later.
            int scene = i + 1;
            pictures[i] = ArtTextures.Sprite("curtain-" + i, 1920, 1080, c => CurtainPicture(c, scene));
            buttonPictures[i] = home;
        }

        // Starts where positionOff below puts it. At x = -2000 a panel 1920 wide has its right
        // edge at -1040, beyond the screen's left edge at -960; change both values together.
        var panel = UiKit.Rect(root.transform, "CurtainPanel", UiKit.Centre, new Vector2(-2000, 0), new Vector2(1920, 1080));
        // With no game scenes there is no first picture, so the image starts without a sprite
        // instead of reading past an empty array.
        var image = UiKit.Image(panel, pictures.Length > 0 ? pictures[0] : null, raycastTarget: true);

        // The home button sits in the lower left corner above every game; hidden in the menu and the loading scene.
        var homeRt = UiKit.Rect(root.transform, "HomeButton", Vector2.Zero, new Vector2(40, 40), new Vector2(170, 170), pivot: Vector2.Zero);
        var homeImage = UiKit.Image(homeRt, home, raycastTarget: true);
        // Held, not tapped: a ring fills around it for "homeButton.holdSeconds" (0: one tap leaves, as before).
        var ringRt = UiKit.Rect(homeRt, "HoldRing", UiKit.Centre, new Vector2(0, 3.4f), new Vector2(HoldRingSize, HoldRingSize));
        var ring = UiKit.Image(ringRt, ArtTextures.Sprite("home-hold-ring", HoldRingSize, HoldRingSize, c => SceneArt.HoldRing(c, HoldRingSize)));
        ring.type = Image.Type.Filled;
        ring.fillMethod = Image.FillMethod.Radial360;
        ring.fillOrigin = (int)Image.Origin360.Top;
        ring.fillClockwise = true;
        // The ring is a child of the button and larger than it, so catching pointers would let it
        // take touches meant for the button's own picture.
        ring.raycastTarget = false;
        var homeButton = homeRt.gameObject.AddComponent<HoldButton>(b =>
        {
            b.targetScene = 0;
            // Read once, when the curtain is built. The button outlives the scenes, so this code
            // does not pick up a later change of the setting.
            b.holdSeconds = PlaySurface.Engine.Platform.OperatorSettings.Current.Get(ContentSettings.HomeButtonHoldSeconds);
            b.fillRing = ring;
        });
        homeRt.gameObject.AddComponent<Animator>(a => a.controller = PressController());
        var click = SoundKit.Source(homeRt.gameObject, SoundKit.ButtonPress, "Effects");
        homeButton.OnPress.AddListener(_ => click.PlayOneShot(SoundKit.ButtonPress), click);
        var activator = root.AddComponent<SceneActivator>(s =>
        {
            // The loading scene is looked up by name, so it may move within the build list, but
            // the menu has to stay at index 0, which is also the home button's target.
            s.targetSceneIDs = new[] { 0, EngineContext.Current.Scenes.IndexOf(LevelLoader.LoadingSceneName) };
            s.targetAction = SceneActivator.Action.Deactivate;
        });
        // The scene check passes its result straight to SetActive, so the whole button goes, ring,
        // sound and touch area included, and not just its picture.
        activator.OnSceneCheck.AddListener(homeRt.gameObject.SetActive, homeImage);

        var whoosh = SoundKit.Source(root, SoundKit.CurtainWhoosh, "Effects");
        var curtain = root.AddComponent<TransitionMaster>(t =>
        {
            t.graphic = image;
            t.sprites = pictures;
            t.btnSprites = buttonPictures;
            t.durationLag = 0.25f;
            t.durationAppear = 0.7f;
            t.durationRemove = 0.7f;
            t.positionOn = Vector2.Zero;
            t.positionOff = new Vector2(-2000, 0);
            t.homeButton = homeButton;
            t.OnSetSprite = new SpriteEvent();
            t.OnSetBtnSprite = new SpriteEvent();
        });
        // Both events were created in the callback above; these two lines rely on that, and
        // connect one event to the curtain picture and the other to the home button's picture.
        curtain.OnSetSprite!.AddImage(image);
        curtain.OnSetBtnSprite!.AddImage(homeImage);
        // Leaving a game always leads home: the curtain then shows the way back instead of the game left behind.
        var homeCurtain = ArtTextures.Sprite("curtain-home", 1920, 1080, c => SceneArt.Curtain(c, 1920, 1080, null, "Back to the games!"));
        curtain.OnTransitionBegin.AddListener(() =>
        {
            // Starting from the menu, index 0, the picture is left as it is; from any other scene
            // it is replaced as the transition begins.
            if (SceneManager.GetActiveScene().buildIndex != 0) image.sprite = homeCurtain;
        }, image);
        curtain.OnTransitionBegin.AddListener(() => whoosh.PlayOneShot(SoundKit.CurtainWhoosh), whoosh);
    }

    /// <summary>
    /// Used for both the ring's rectangle and its drawing, so the picture is not rescaled. Around
    /// the 170-unit button it reaches 30 units past each side.
    /// </summary>
    public const int HoldRingSize = 230;
    /// <summary>
    /// Takes a build index, not an array slot. Indices 1 to 3 repeat the order of Games by hand, so
    /// a change there needs the same change here; the titles may differ, as "Whack!" on the card
    /// and "Whack-a-mole" on the curtain do.
    /// </summary>
    private static void CurtainPicture(SKCanvas c, int sceneIndex)
    {
        switch (sceneIndex)
        {
            case 1: SceneArt.Curtain(c, 1920, 1080, SceneArt.GamePicture.Puzzle, "Puzzle"); break;
            case 2: SceneArt.Curtain(c, 1920, 1080, SceneArt.GamePicture.Match2, "Doors"); break;
            case 3: SceneArt.Curtain(c, 1920, 1080, SceneArt.GamePicture.Whackamole, "Whack-a-mole"); break;
            default:
                // Scenes past the fixed three take their colours, picture and title from their
                // menu card. A scene without a card gets the general curtain, so every slot ends
                // up with a picture.
                if (MenuGames.ForScene(EngineContext.Current.Scenes, sceneIndex) is { } card)
                    SceneArt.Curtain(c, 1920, 1080, card.Bottom, card.Picture, card.CurtainTitle);
                else SceneArt.Curtain(c, 1920, 1080, null, "Let's play!");
                break;
        }
    }

    /// <summary>
    /// Drawn at 200 by 200 and shown at 170 by 170. One sprite serves the button itself and every
    /// slot of buttonPictures, so the button looks the same in each game.
    /// </summary>
    private static Sprite HomeSprite() => ArtTextures.Sprite("home-button", 200, 200, c => SceneArt.HomeButton(c, 200));

    /// <summary>
    /// Adds things in drawing order: backdrop, title, cards, then the prompt, which comes last and
    /// also needs the object returned by the backdrop.
    /// </summary>
    private static void BuildMenu()
    {
        var canvas = UiKit.Canvas("Menu", 0);
        var life = MenuLifeKit.BuildBackdrop(canvas.transform);
        var title = UiKit.Rect(canvas.transform, "Title", new Vector2(0.5f, 1), new Vector2(0, -130), new Vector2(1100, 190));
        UiKit.Image(title, ArtTextures.Sprite("menu-title", 1100, 190, c => SceneArt.Title(c, 1100, 190, "Let's play!", SkiaSharp.SKColors.White, new SkiaSharp.SKColor(0xE8, 0x4F, 0xA0))));

        var music = SoundKit.Source(canvas.gameObject, SoundKit.MenuMusic, "Music", loop: true, playOnAwake: true, volume: 0.7f);
        // One source on its own object plays the press sound for both rows of cards.
        var click = SoundKit.Source(new GameObject("ButtonSounds"), SoundKit.ButtonPress, "Effects");

        var extras = MenuGames.Offered(EngineContext.Current.Scenes, PlaySurface.Engine.Platform.OperatorSettings.Current);
        // Decided before any card is placed, because a lower row changes both the size and the
        // position of the top cards.
        bool twoRows = extras.Count > 0;
        var ready = new List<MenuButton>();
        for (int i = 0; i < Games.Length; i++)
        {
            var (picture, label, scene, isReady) = Games[i];
            var rt = UiKit.Rect(canvas.transform, "Button " + label, UiKit.Centre, TopCardOffset(i, twoRows), twoRows ? TopCardSizeTwoRows : TopCardSize);
            // The drawing keeps one size in both layouts and the rectangle scales it: 480 by 540
            // and 420 by 472 have nearly the same proportions, so the picture does not look
            // stretched.
            var image = UiKit.Image(rt, ArtTextures.Sprite("menu-button-" + picture, 480, 540, c => SceneArt.MenuButton(c, 480, 540, picture, label)), raycastTarget: true);
            var button = CardButton(rt, scene);
            if (isReady)
            {
                // Only cards that can be played join this list, so ButtonManager is never given a
                // sleeping one.
                ready.Add(button);
                button.OnPress.AddListener(_ => click.PlayOneShot(SoundKit.ButtonPress), click);
            }
            else
            {
                // Visible, so children see what is coming, but asleep: dimmed and deaf to touches.
                button.enabled = false;
                image.color = new Color(0.62f, 0.62f, 0.7f, 1f);
                var badge = UiKit.Rect(rt, "Soon", new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(440, 140));
                UiKit.Image(badge, ArtTextures.Sprite("soon-ribbon", 440, 140, c => SceneArt.SoonRibbon(c, 440, 140, "Coming soon")));
                // Has to follow CardButton, which adds the Animator fetched here.
                rt.gameObject.AddComponent<AsleepCard>(a => a.animator = rt.GetComponent<Animator>());
            }
        }
        for (int i = 0; i < extras.Count; i++)
        {
            var (card, scene) = extras[i];
            // The row stays centred for any count: two cards sit at x = -195 and 195, three at
            // -390, 0 and 390.
            var rt = UiKit.Rect(canvas.transform, "Button " + card.Label, UiKit.Centre, LowerCardOffset(i, extras.Count), LowerCardSize);
            // The sprite key is built from the card's Scene, so two offered cards need different
            // values there. The drawing matches the card's size exactly.
            UiKit.Image(rt, ArtTextures.Sprite("menu-card-" + card.Scene, (int)LowerCardSize.X, (int)LowerCardSize.Y,
                c => SceneArt.SmallMenuCard(c, LowerCardSize.X, LowerCardSize.Y, card.Top, card.Bottom, card.Picture, card.Label)), raycastTarget: true);
            var button = CardButton(rt, scene);
            ready.Add(button);
            button.OnPress.AddListener(_ => click.PlayOneShot(SoundKit.ButtonPress), click);
        }
        MenuLifeKit.BuildPrompt(canvas.transform, life);
        new GameObject("ButtonManager").AddComponent<ButtonManager>(m =>
        {
            // Copied after both loops, so a card added below this point would be missing from the
            // manager.
            m.buttons = ready.ToArray();
            m.attentionInterval = 2.5f;
            m.waitInterval = 4f;
        });
        // The discard only marks the variable as used; the music starts through playOnAwake.
        _ = music;
    }

    /// <summary>
    /// These sizes fit the offsets below. In two rows the top cards end at 35 - 236 = -201 and the
    /// lower ones begin at -345 + 120 = -225, a gap of 24 units. Five lower cards reach 780 + 170 =
    /// 950 units from the centre, just inside the 960 of a 1920-wide screen; a sixth would not fit.
    /// </summary>
    private static readonly Vector2 TopCardSize = new(480, 540), TopCardSizeTwoRows = new(420, 472), LowerCardSize = new(340, 240);

    /// <summary>
    /// Where a top-row card sits, as an offset from the screen's centre (y up): one row of big cards, or, when games
    /// are offered beneath, the same three a little smaller and higher.
    /// </summary>
    public static Vector2 TopCardOffset(int index, bool twoRows) => twoRows ? new Vector2((index - 1) * 560, 35) : new Vector2((index - 1) * 600, -60);

    /// <summary>Where card <paramref name="index"/> of <paramref name="count"/> in the lower row sits, as an offset from the screen's centre.</summary>
    public static Vector2 LowerCardOffset(int index, int count) => new((index - (count - 1) / 2f) * 390, -345);

    /// <summary>
    /// Shared by both rows, so all cards answer to the same triggers. Each call builds a fresh
    /// controller, so no two cards share one.
    /// </summary>
    private static MenuButton CardButton(RectTransform rt, int scene)
    {
        rt.gameObject.AddComponent<Animator>(a => a.controller = MenuButtonController());
        return rt.gameObject.AddComponent<MenuButton>(b => b.targetScene = scene);
    }

    /// <summary>"press": a quick squash and pop.</summary>
    public static PlaySurface.Engine.Animation.AnimatorController PressController()
    {
        var c = new PlaySurface.Engine.Animation.AnimatorController("press-button");
        c.AddTrigger("press");
        var idle = c.AddState("idle");
        // Shrinks to 0.86 at 0.08 s, overshoots to 1.1 at 0.2 s and is back at 1 as the clip ends.
        // Starting and ending at 1 avoids a jump in size on the way from and to idle.
        var press = c.AddState("press", new AnimationClip("press", 0.35f)
            .AnimateUniformScale("", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.08f, 0.86f), new Keyframe(0.2f, 1.1f), new Keyframe(0.35f, 1f))));
        // Leaving from any state lets a press cut into another animation, such as the wiggle,
        // instead of waiting for idle.
        c.AddAnyStateTransition(press).When("press");
        press.AddExitTransition(idle);
        return c;
    }

    /// <summary>"press" as above and "attention": a happy wiggle that says "touch me".</summary>
    public static PlaySurface.Engine.Animation.AnimatorController MenuButtonController()
    {
        // Extends a controller made just for this call, so the states added here do not reach the
        // home button, which has its own from PressController.
        var c = PressController();
        c.AddTrigger("attention");
        // Depends on PressController naming its resting state "idle"; a rename there has to be
        // repeated here, since the result is used without a null check.
        var idle = c.FindState("idle")!;
        // The turn and the scale both begin and end at rest, 0 degrees and size 1, and both last
        // keys match the clip's 0.9 s, so the card settles cleanly before idle.
        var attention = c.AddState("attention", new AnimationClip("attention", 0.9f)
            .AnimateRotationZ("", new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.15f, 5), new Keyframe(0.35f, -5), new Keyframe(0.55f, 3), new Keyframe(0.75f, -1.5f), new Keyframe(0.9f, 0)))
            .AnimateUniformScale("", new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.25f, 1.07f), new Keyframe(0.6f, 0.98f), new Keyframe(0.9f, 1))));
        c.AddAnyStateTransition(attention).When("attention");
        attention.AddExitTransition(idle);
        c.AddTrigger("shake");
        var shake = c.AddState("shake", MenuLifeKit.ShakeClip());
        c.AddAnyStateTransition(shake).When("shake");
        shake.AddExitTransition(idle);
        return c;
    }
}
