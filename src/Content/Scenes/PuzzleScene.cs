/*
 * Assembles the picture puzzle's stage, board, countdown, celebration, face tracker and sounds,
 * and passes them to one PicturePuzzleGameplayController. Each private builder makes one layer and
 * returns the parts the controller needs, so the builders run before the controller is created.
 * The shutter flash and the sound cues come after it, because they hold a reference to it. Layers
 * that belong to a later phase start hidden or disabled. Positions are canvas units of a 1920 ×
 * 1080 screen with y pointing up.
 */
using System.Numerics;
using FaceTracker;
using Norv;
using Norv.Puzzle;
using Norv.Utils;
using Norv.Whackamole;
using PlaySurface.Content.Art;
using PlaySurface.Content.Puzzle;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using SkiaSharp;

namespace PlaySurface.Content;

/// <summary>
/// The picture puzzle (build index 1): a party stage with five costume characters whose faces are holes;
/// in face mode the children's faces from the camera fill them. A camera countdown, a captured picture,
/// a 3 × 3 jigsaw on a board in the middle with the pieces scattered over the screen, three levels, and
/// "Finished!" with fireworks and a banner at the end. The curtain and its home button come with the main scene.
/// </summary>
public sealed class PuzzleScene : SceneDescription
{
    /// <summary>
    /// MenuGames.TopRow repeats this text as a literal. If only one of the two is renamed, the new
    /// name in "menu.games" is no longer recognised as a top row game.
    /// </summary>
    public const string SceneName = "Puzzle";
    /// <summary>
    /// The number of entries in the controller's levelData, one per level.
    /// </summary>
    public const int Levels = 3;
    /// <summary>Canvas units at 1920 × 1080: the puzzle area (the picture at 60 %) and its centre.</summary>
    public const float AreaWidth = 1152, AreaHeight = 648;
    /// <summary>
    /// The area spans x 384 to 1536 and y 176 to 824; it sits 40 units below the screen's middle at
    /// 540, which leaves more room above for the progress panel.
    /// </summary>
    public static readonly Vector2 AreaCentre = new(960, 500);
    /// <summary>How near (canvas units) a piece must come to its slot to snap in.</summary>
    public const float SnapDistance = 45f;
    /// <summary>Where the characters stand: the bottom centre of each, in canvas units.</summary>
    public static readonly Vector2[] CharacterFeet =
    {
        new(230, 120), new(595, 120), new(960, 120), new(1325, 120), new(1690, 120),
    };
    /// <summary>The centre of each character's face on the screen.</summary>
    public static Vector2 FaceCentre(int i) => CharacterFeet[i] + new Vector2(0, PuzzleArt.CharacterHeight - PuzzleArt.FaceY);
    /// <summary>
    /// Shared by the ring and the number, so the digit stays in the middle of the ring.
    /// </summary>
    public static readonly Vector2 CountdownCentre = new(960, 900);

    public override string Name => SceneName;

    public override void Build()
    {
        UiKit.MainCamera(Color.FromBytes(0x8E, 0x6B, 0xF2));
        new GameObject("GameplayAnalytics").AddComponent<GameplayAnalytics>(a => a.gameName = SceneName);

        // The second argument layers the canvases: stage 0, puzzle 10, camera 20, celebration 30,
        // shutter flash 50. The flash has to keep the highest number to cover the rest.
        var stageCanvas = UiKit.Canvas("Stage", 0);
        UiKit.Image(UiKit.Stretch(stageCanvas.transform, "Backdrop"), ArtTextures.Sprite("puzzle stage", 1920, 1080, c => PuzzleArt.Stage(c, 1920, 1080)));
        // The characters get a layer of their own beside the backdrop, because this object becomes
        // the controller's uiPicture and can be switched without touching the stage behind it.
        var picture = UiKit.Stretch(stageCanvas.transform, "Characters").gameObject;
        var characters = new JigsawCharacter[CharacterFeet.Length];
        // One mask serves the five characters; it has the same size as the face rectangle it is
        // laid over.
        var mask = ArtTextures.Texture("puzzle face mask", PuzzleArt.FaceWidth, PuzzleArt.FaceHeight, PuzzleArt.FaceMask);
        for (int i = 0; i < characters.Length; i++) characters[i] = Character(picture.transform, i, mask);
        new GameObject("Characters").AddComponent<JigsawCharacterManager>(m => m.characters = characters);

        var (gameplay, engine, hide) = BuildGameplay();
        var camera = BuildCountdown();
        var (banner, fireworks) = BuildCelebration();
        var tracker = BuildFaceTracker();
        var overScore = new GameObject("GameOverScore");

        var flashCanvas = UiKit.Canvas("Shutter flash", 50);
        var flash = UiKit.Image(UiKit.Stretch(flashCanvas.transform, "Flash"), null, new Color(1, 1, 1, 0));
        // The flash starts both clear and disabled; ShutterFlash receives the image and the game
        // it follows.
        flash.enabled = false;

        var game = new GameObject("Puzzle Gameplay").AddComponent<PicturePuzzleGameplayController>(g =>
        {
            g.puzzleEngine = engine;
            g.faceTracker = tracker;
            g.mode = PicturePuzzleGameplayController.Mode.FaceStreem;
            g.uiGamePlay = gameplay;
            g.uiPicture = picture;
            g.uiGameOverScore = overScore;
            g.uiCameraObj = camera.root;
            g.GameOverBanner = banner;
            g.puzzleCanvasBackground = hide.board;
            g.completePuzzleImage = hide.ghost;
            g.cameraCountdownImage = camera.number;
            g.cameraCountdownFilledImage = camera.ring;
            g.cameraFrameImages = camera.frames;
            // The order matters: index 0 is the picture of "3" and index 2 that of "1".
            g.cameraCountDownSprites = new[] { "3", "2", "1" }
                .Select(n => ArtTextures.Sprite("puzzle countdown " + n, 240, 240, c => PuzzleArt.CountdownNumber(c, 240, n))).ToArray();
            // The puzzle canvas carries the dimming layer, the board and the loose pieces, which
            // would otherwise darken or cover the captured picture.
            g.objectsToHideDuringScreenshot = new[] { gameplay };
            // The board's art is ruled with the controller's PuzzleRows and PuzzleColumns, so x
            // and y here must agree with those or the pieces will not match the drawn grid.
            g.levelData = Enumerable.Range(0, Levels).Select(_ => new JigsawPuzzleLevel { x = 3, y = 3 }).ToArray();
        });
        new GameObject("Shutter").AddComponent<ShutterFlash>(f => { f.game = game; f.flash = flash; });
        Sounds(game);
        _ = fireworks;
    }

    // ---- the characters ----

    private static readonly PuzzleArt.Costume[] Costumes =
        { PuzzleArt.Costume.Astronaut, PuzzleArt.Costume.Pirate, PuzzleArt.Costume.Princess, PuzzleArt.Costume.Lion, PuzzleArt.Costume.Robot };

    /// <summary>A costume on the stage: the cartoon face behind the hole, the camera face over it (masked), the costume in front.</summary>
    private static JigsawCharacter Character(Transform parent, int i, Texture2D mask)
    {
        // The remainder lets the costumes repeat: five characters get one each, and a sixth (i =
        // 5) would be an astronaut again.
        var costume = Costumes[i % Costumes.Length];
        // The pivot at the bottom centre makes the position mean the feet, which is how
        // CharacterFeet gives it.
        var root = UiKit.Rect(parent, "Character " + costume, Vector2.Zero, CharacterFeet[i],
            new Vector2(PuzzleArt.CharacterWidth, PuzzleArt.CharacterHeight), pivot: new Vector2(0.5f, 0));
        // FaceY is measured down from the top of the picture, while a centred child is placed from
        // the middle with y up. With a height of 600 and a FaceY of 200, say, the face lies 600 -
        // 200 - 300 = 100 above the middle. FaceCentre does the same sum from the feet, so the two
        // must change together.
        var faceAt = new Vector2(0, PuzzleArt.CharacterHeight - PuzzleArt.FaceY - PuzzleArt.CharacterHeight / 2f);
        var faceSize = new Vector2(PuzzleArt.FaceWidth, PuzzleArt.FaceHeight);
        UiKit.Image(UiKit.Rect(root, "Cartoon face", UiKit.Centre, faceAt, faceSize),
            ArtTextures.Sprite("puzzle cartoon face " + i, PuzzleArt.FaceWidth, PuzzleArt.FaceHeight, c => PuzzleArt.CartoonFace(c, i)));
        var faceRt = UiKit.Rect(root, "Face", UiKit.Centre, faceAt, faceSize);
        // Created between the cartoon face and the costume, as siblings are drawn in order: it
        // covers the cartoon and shows through the costume's hole. It has no sprite yet and stays
        // disabled, so the cartoon face is seen until a camera picture takes its place.
        var face = UiKit.Image(faceRt, null);
        face.material = FaceMaskShader.Material(mask);
        face.enabled = false;
        UiKit.Image(UiKit.Stretch(root, "Costume"),
            ArtTextures.Sprite("puzzle costume " + costume, PuzzleArt.CharacterWidth, PuzzleArt.CharacterHeight, c => PuzzleArt.Character(c, costume)));
        return new JigsawCharacter { maskGO = faceRt.gameObject };
    }

    // ---- the puzzle ----

    private static (GameObject root, JigsawPuzzleEngine engine, (Image board, Image ghost) images) BuildGameplay()
    {
        // Builds the puzzle layer from back to front: dimming, board, ghost picture, piece area,
        // progress panel, loading sign. The engine comes last because it takes references to most
        // of them.
        var canvas = UiKit.Canvas("Puzzle", 10);
        var root = canvas.gameObject;
        // The stage behind the puzzle is dimmed, so the board and the loose pieces stand out.
        UiKit.Image(UiKit.Stretch(root.transform, "Dim"), null, new Color(0.16f, 0.08f, 0.3f, 0.55f));
        // The rim round the picture on each side; the board is therefore 1196 × 692 around an area
        // of 1152 × 648. The same value goes to the art, so the drawn grid starts where the area
        // does.
        const float margin = 22;
        var boardRt = UiKit.Rect(root.transform, "Board", Vector2.Zero, AreaCentre, new Vector2(AreaWidth + 2 * margin, AreaHeight + 2 * margin));
        var board = UiKit.Image(boardRt, ArtTextures.Sprite("puzzle board", (int)(AreaWidth + 2 * margin), (int)(AreaHeight + 2 * margin),
            c => PuzzleArt.Board(c, AreaWidth + 2 * margin, AreaHeight + 2 * margin, margin, PicturePuzzleGameplayController.PuzzleRows, PicturePuzzleGameplayController.PuzzleColumns)));
        board.enabled = false;
        var ghostRt = UiKit.Rect(root.transform, "Ghost picture", Vector2.Zero, AreaCentre, new Vector2(AreaWidth, AreaHeight));
        // The ghost is the finished picture at 22 % opacity. It has the same rectangle as the
        // piece area, so a piece in its right place lies exactly over its part of the ghost.
        var ghost = UiKit.Image(ghostRt, null, new Color(1, 1, 1, 0.22f));
        ghost.enabled = false;
        // The parent of the pieces; the CanvasGroup on it lets the engine treat them as one group,
        // apart from the board and the progress panel.
        var area = UiKit.Rect(root.transform, "Puzzle area", Vector2.Zero, AreaCentre, new Vector2(AreaWidth, AreaHeight));
        var group = area.gameObject.AddComponent<CanvasGroup>();

        var progressRt = UiKit.Rect(root.transform, "Progress", new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(420, 120));
        UiKit.Image(progressRt, ArtTextures.Sprite("puzzle progress", 420, 120, c => PuzzleArt.ProgressPanel(c, 420, 120)));
        var text = UiKit.Text(UiKit.Rect(progressRt, "Text", UiKit.Centre, new Vector2(30, 0), new Vector2(320, 100)), "", 72,
            Color.FromBytes(0x8A, 0x4E, 0x22));
        var counter = progressRt.gameObject.AddComponent<ScoreCounter>(c => c.scoreTransform = progressRt);
        // The counter sends its score as ready text, so the label copies it without formatting.
        counter.OnScoreChanged.AddListener(s => text.text = s, text);

        var loading = UiKit.Rect(root.transform, "Loading", Vector2.Zero, AreaCentre, new Vector2(640, 120));
        UiKit.Image(loading, ArtTextures.Sprite("puzzle loading", 640, 120, c => PuzzleArt.Loading(c, 640, 120)));
        loading.gameObject.SetActive(false);

        var bounds = new GameObject("Drag bounds");
        // A box of 1920 × 1080 centred on (960, 540) covers x 0 to 1920 and y 0 to 1080, the whole
        // screen in canvas units. Pieces may thus be dragged beyond the board but not off the
        // screen.
        bounds.transform.position = new Vector3(960, 540, 0);
        var dragBounds = bounds.AddComponent<BoxCollider2D>(b => { b.size = new Vector2(1920, 1080); b.isTrigger = true; });

        var engine = new GameObject("Puzzle Engine").AddComponent<JigsawPuzzleEngine>(e =>
        {
            e.pieceParent = area;
            e.dragBounds = dragBounds;
            e.scoreManager = counter;
            e.loadingObject = loading.gameObject;
            e.pfJigsawPiece = PieceTemplate();
            e.pfJigsawSlot = SlotTemplate();
            e.canvasGroup = group;
        });
        return (root, engine, (board, ghost));
    }

    /// <summary>
    /// The pattern for a jigsaw piece: shadow, picture and tint stacked in that order, so the
    /// shadow lies under the picture and the tint over it. The images have no sprite here; the
    /// template knows nothing of the captured picture.
    /// </summary>
    private static GameObject PieceTemplate()
    {
        var rt = new RectTransform();
        var go = new GameObject("Piece template", rt);
        var shadowRt = UiKit.Stretch(go.transform, "Shadow");
        // Ten units right and twelve down, so the piece seems to lie above the board.
        shadowRt.anchoredPosition = new Vector2(10, -12);
        var shadow = UiKit.Image(shadowRt, null, new Color(0.12f, 0.04f, 0.2f, 0.4f));
        var img = UiKit.Image(UiKit.Stretch(go.transform, "Picture"), null);
        var tintRt = UiKit.Stretch(go.transform, "Tint");
        var tint = UiKit.Image(tintRt, null);
        // Magenta and clear: the flash turns it to opaque green and back to clear.
        var flash = new Material(FlashShader.Get()) { name = "piece flash" };
        flash.color = new Color(1, 0, 1, 0);
        tint.material = flash;
        // Kept off so the tint costs nothing and hides nothing until a piece flashes.
        tintRt.gameObject.SetActive(false);
        var masks = new Texture2D?[4];
        for (int d = 0; d < 4; d++)
        {
            // A for loop's variable is shared by the lambdas made in it. Without this copy, a
            // drawing call that runs later would see d = 4 instead of its own side.
            int dir = d;
            masks[d] = ArtTextures.Texture("puzzle tab mask " + d, 120, 120, c => PuzzleArt.TabMask(c, 120, dir));
        }
        go.AddComponent<JigsawPuzzlePiece>(p =>
        {
            p.img = img;
            p.img_tint = tint;
            p.dropshadow = shadow;
            p.masks = masks;
        });
        go.AddComponent<DraggableBase>(d => d.worldMode = DraggableBase.WorldPosMode.Screen);
        go.AddComponent<BoxCollider2D>(b => b.isTrigger = true);
        // Hands SnapDistance to the controller of the piece: within 45 canvas units of its slot it
        // snaps in.
        go.AddComponent<PieceController>(c => c.distanceDelta = SnapDistance);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// A slot has no picture; it is a bare rectangle with the slot component, inactive like the
    /// piece template.
    /// </summary>
    private static GameObject SlotTemplate()
    {
        var go = new GameObject("Slot template", new RectTransform());
        go.AddComponent<JigsawPuzzleSlot>();
        go.SetActive(false);
        return go;
    }

    // ---- the camera countdown ----

    private static (GameObject root, Image number, Image ring, Image[] frames) BuildCountdown()
    {
        var canvas = UiKit.Canvas("Camera", 20);
        var root = canvas.gameObject;
        var frames = new Image[4];
        // Clockwise from the top left. Each 160-unit square is centred 110 from the edges, which
        // leaves a gap of 30 to the screen's border. The index also tells FrameCorner which corner
        // to draw, so this order and the art must agree.
        var corners = new[] { new Vector2(110, 970), new Vector2(1810, 970), new Vector2(1810, 110), new Vector2(110, 110) };
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            frames[i] = UiKit.Image(UiKit.Rect(root.transform, "Frame " + i, Vector2.Zero, corners[i], new Vector2(160, 160)),
                ArtTextures.Sprite("puzzle frame corner " + i, 160, 160, c => PuzzleArt.FrameCorner(c, 160, k)));
        }
        var ring = UiKit.Rect(root.transform, "Ring", Vector2.Zero, CountdownCentre, new Vector2(320, 320)).gameObject.AddComponent<Image>(i =>
        {
            i.sprite = ArtTextures.Sprite("puzzle countdown ring", 320, 320, c => PuzzleArt.CountdownRing(c, 320));
            i.type = Image.Type.Filled;
            i.fillMethod = Image.FillMethod.Radial360;
            i.fillOrigin = (int)Image.Origin360.Top;
            // The ring starts full; lowering fillAmount from 1 empties it radially, beginning at
            // the top.
            i.fillAmount = 1;
            i.raycastTarget = false;
        });
        // No sprite yet: the digits are in the controller's cameraCountDownSprites.
        var number = UiKit.Image(UiKit.Rect(root.transform, "Number", Vector2.Zero, CountdownCentre, new Vector2(240, 240)), null);
        var label = UiKit.Rect(root.transform, "Smile", Vector2.Zero, new Vector2(1460, 900), new Vector2(520, 120));
        UiKit.Image(label, ArtTextures.Sprite("puzzle smile label", 520, 120, c =>
            ArtKit.Label(c, "Big smile!", 260, 60, 84, SKColors.White, new SKColor(0x5A, 0x2A, 0x9A), 12)));
        // Hidden as a whole until the controller, which holds this root as uiCameraObj, shows it.
        root.SetActive(false);
        return (root, number, ring, frames);
    }

    // ---- the end ----

    private static (Image banner, FireworksController fireworks) BuildCelebration()
    {
        var canvas = UiKit.Canvas("Celebration", 30);
        // Rectangles without size or picture; they merely mark six places where a burst can start.
        var positions = new[] { new Vector2(300, 820), new Vector2(1620, 760), new Vector2(760, 940), new Vector2(1200, 880), new Vector2(520, 620), new Vector2(1420, 560) }
            .Select((p, i) => UiKit.Rect(canvas.transform, "Burst " + i, Vector2.Zero, p, Vector2.Zero)).ToArray();
        var spark = UiKit.Rect(canvas.transform, "Spark template", UiKit.Centre, Vector2.Zero, new Vector2(56, 56));
        var sparkImage = UiKit.Image(spark, ArtTextures.Sprite("puzzle spark", 64, 64, c => PuzzleArt.Spark(c, 64)));
        spark.gameObject.AddComponent<Snowburst>(s =>
        {
            s.rt = spark;
            s.img = sparkImage;
            s.burstSpread = new Vector2(260, 260);
            s.startColour = new Color(1f, 0.9f, 0.3f, 1);
            // The finish colour has alpha 0, so a spark fades out while turning from yellow to
            // pink.
            s.finishColour = new Color(1f, 0.35f, 0.7f, 0);
            s.startingScaleFactor = 2f;
        });
        spark.gameObject.SetActive(false);
        var fireworks = new GameObject("Fireworks").AddComponent<FireworksController>(f =>
        {
            f.positions = positions;
            f.pf_burst = spark.gameObject;
        });
        // The banner waits out of sight: the top edge is 540 above the centre, and the banner's
        // lower edge is at 900 - 130 = 770. It has to be moved down to be seen.
        var bannerRt = UiKit.Rect(canvas.transform, "Banner", UiKit.Centre, new Vector2(0, 900), new Vector2(900, 260));
        var banner = UiKit.Image(bannerRt, ArtTextures.Sprite("puzzle banner", 900, 260, c => SceneArt.Banner(c, 900, 260, "Great job!")));
        return (banner, fireworks);
    }

    // ---- faces ----

    private static AsyncFaceToUser BuildFaceTracker()
    {
        var settings = OperatorSettings.Current;
        var cameraArgument = settings.GetString("camera", "");
        var clock = settings.GetBool("camera.gameClock", false) ? WebcamClock.GameTime : WebcamClock.RealTime;
        // With an empty "camera" setting the device name stays null and the clock setting has no
        // effect; otherwise the webcam service turns the argument into a device name.
        string? device = cameraArgument.Length > 0 ? WebcamService.Of(EngineContext.Current).UseCameraArgument(cameraArgument, clock) : null;
        var go = new GameObject("Face Tracker");
        // Switched off before the rig adds its components, so they do not start before their
        // device name and rectangles are set.
        go.SetActive(false);
        var (_, _, users) = FaceTrackingRig.Build(go,
            s => s.requestedDeviceName = device,
            users: u => u.placeHolderRectPositions = new[] { new Vector2(60, 80), new Vector2(430, 80), new Vector2(60, 250), new Vector2(430, 250) });
        return users;
    }

    // ---- sounds ----

    private static void Sounds(PicturePuzzleGameplayController game)
    {
        var go = new GameObject("Puzzle Sounds");
        // Makes a child object per cue, so that each sound has a source with its own volume, loop
        // and mixer group and does not cut another off.
        AudioSource Source(string name, PuzzleSounds.Cue cue, string group = "Effects", bool loop = false, float volume = 1f)
        {
            var child = new GameObject(name);
            child.transform.SetParent(go.transform, false);
            return SoundKit.Source(child, PuzzleSounds.Clip(cue), group, loop, volume: volume);
        }
        // The result is not kept: the object's name, taken from PieceController, is the link to
        // the pieces. Another name would break it.
        Source(PieceController.TickSourceName, PuzzleSounds.Cue.Tick);
        go.AddComponent<PuzzleSoundCues>(s =>
        {
            s.game = game;
            s.beep = Source("Beep", PuzzleSounds.Cue.Beep);
            s.lastBeep = Source("Last beep", PuzzleSounds.Cue.LastBeep);
            s.shutter = Source("Shutter", PuzzleSounds.Cue.Shutter);
            s.pickUp = Source("Pick up", PuzzleSounds.Cue.PickUp, volume: 0.7f);
            s.levelDone = Source("Level done", PuzzleSounds.Cue.LevelDone);
            s.fanfare = Source("Fanfare", PuzzleSounds.Cue.Fanfare);
            // The one looping cue; it goes to the Music group at half volume so the effects stay
            // audible over it.
            s.music = Source("Music", PuzzleSounds.Cue.Music, "Music", loop: true, volume: 0.5f);
        });
    }
}
