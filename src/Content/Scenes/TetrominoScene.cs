/*
 * Assembles the falling-blocks game in code: camera, walls, pools, characters, display, sounds and
 * trigger zones. Build calls its helpers in order of need, so that an object exists before a
 * reference to it is handed on: sounds, pools, characters and display come first, then the
 * TetrominoGameplay component that is given them, and last the countdown and the zones, whose
 * events call back into that component. No code here runs per frame; play is carried by the
 * components and those events. Things to be pooled, and the characters, are built once and left
 * inactive.
 */
using System.Numerics;
using Dravin;
using Norv;
using Norv.Tetromino;
using Norv.Utils;
using Norv.Whackamole;
using PlaySurface.Content.Art;
using PlaySurface.Content.Tetromino;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using SkiaSharp;

namespace PlaySurface.Content;

/// <summary>
/// The shaft game. World units are cells of a piece; the orthographic camera shows 11.54 units of height
/// and sinks through layers of 12 × 3 cells. Depth (z, nearer is smaller) orders the drawing: the backdrop
/// and walls at the back, then the blocks, the characters, the birds and, in front, bursts and words.
/// The trigger zones ride on the camera: the play zone and the warning band, the catch line above the
/// view for a character carried out, and the release band higher up where left-over pieces drop away.
/// </summary>
public sealed class TetrominoScene : SceneDescription
{
    public const string SceneName = "Tetromino";
    public const float CameraDepth = -8.5f;
    // The camera's smoothing lets it sink at about a third of its speed setting: 0.5 units a second at
    // the start, 1.5 at full speed.
    public const float StartSpeed = 1.5f;
    /// <summary>
    /// Added to StartSpeed this gives 4.5, and a third of that is the 1.5 units a second at full
    /// speed.
    /// </summary>
    public const float MaxExtraSpeed = 3f;
    public const float SpeedGainPerSecond = 0.015f;
    /// <summary>Seconds that light all three stars.</summary>
    public const float MaxScore = 90f;
    public const int StarCount = 3;
    /// <summary>Where the characters start, centred over cells (the layers' cells sit at half units).</summary>
    public static readonly Vector3 PlayerStart = new(0.5f, 2.6f, 1.2f);
    /// <summary>
    /// The templates are tiled from seeds 1000 to 1004. Raising the count brings in further seeds,
    /// and one without a tiling stops the build with an exception.
    /// </summary>
    public const int LayerTemplates = 5;
    /// <summary>
    /// Contacts made before play: the pieces, walls and characters of a long game have about 50 pairs near one
    /// another at the busiest moments; the physics would otherwise make each new one in the middle of play.
    /// </summary>
    public const int ReservedContacts = 96;
    /// <summary>
    /// Pieces and walls are met step by step, unswept: the physics steps at its fixed rate and nothing in the
    /// shaft moves near a cell's size in a step (a piece falling at its lost speed goes 0.4 units), and a
    /// sweep allocates in the physics library at every step of every contact.
    /// </summary>
    public const CollisionDetectionMode2D ShaftSweep = CollisionDetectionMode2D.Discrete;

    public static readonly CreatureArt.Kind[] Characters = { CreatureArt.Kind.Frog, CreatureArt.Kind.Bunny, CreatureArt.Kind.Chick, CreatureArt.Kind.Cat };

    // Zones, in camera coordinates (centre y, height).
    public const float PlayZoneTop = 5.6f, PlayZoneBottom = -8f;
    /// <summary>
    /// A character's box reaches 1 unit above its origin, so it enters the band once its origin is
    /// 2.8 above the camera's centre. PlayerStart is at 2.6 with the camera at 0, which puts the
    /// top at 3.6: the game begins 0.2 short of a warning.
    /// </summary>
    public const float WarningBottom = 3.8f;
    /// <summary>
    /// Starts where the play zone ends. A box 1 unit tall moving up through 5.6 touches the catch
    /// line while its lower part is still in the play zone, so being caught comes before leaving.
    /// </summary>
    public const float CatchBottom = 5.6f, CatchTop = 7.5f;
    /// <summary>
    /// This band and the catch line look at different layers: a piece is met only here, a character
    /// only below.
    /// </summary>
    public const float ReleaseBottom = 7.6f, ReleaseTop = 10.5f;

    public override string Name => SceneName;

    public override void Build()
    {
        new GameObject("GameplayAnalytics").AddComponent<GameplayAnalytics>(a => a.gameName = SceneName);

        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        cameraObject.transform.position = new Vector3(0, 0, CameraDepth);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.orthographicSize = TetrominoLayout.ViewHalfHeight;
            c.nearClipPlane = 0.3f;
            c.farClipPlane = 100f;
            c.backgroundColor = Color.FromBytes(0xDD, 0xE8, 0xFF);
        });
        var mover = cameraObject.AddComponent<CameraMover>(m => m.speed = StartSpeed);

        // 20 in front of a camera at −8.5 is world depth 11.5, behind the walls at 6.
        var backdrop = Sprite(cameraObject.transform, "Backdrop", TetrominoArt.Backdrop(), new Vector3(0, 0, 20f));
        BuildWalls(cameraObject.transform);

        var sounds = BuildSounds();
        var pools = BuildPools();
        var players = BuildCharacters();
        // The out variables are ordinary locals here, so the lambdas below may capture them;
        // inside BuildHud, C# forbids that for out parameters.
        var hud = BuildHud(out var timer, out var ring, out var warning, out var countdown, out var countdownText, out var go);
        var endScore = BuildEndScore(sounds.fanfare);

        var endLocation = new GameObject("EndGamePlayerLocation");
        // Parented without keeping the world position, so the offset below counts from the camera.
        // Its depth, 1.2 − (−8.5) = 9.7, brings the place back to the characters' own world depth
        // of 1.2.
        endLocation.transform.SetParent(cameraObject.transform, false);
        // The newest layer rises to just below the middle at the end; the characters stand on it.
        endLocation.transform.localPosition = new Vector3(0, 1.28f, PlayerStart.Z - CameraDepth);

        var hudAnimator = hud.gameObject.AddComponent<Animator>(a => a.controller = TetrominoClips.Hud());
        var hudAnim = hud.gameObject.AddComponent<GameAnimatorController>(a => a.animator = hudAnimator);

        var game = new GameObject("TetrominoGameplay").AddComponent<TetrominoGameplay>(g =>
        {
            g.levels = ColourStages();
            g.gameplaySpeed = SpeedGainPerSecond;
            g.maxSpeed = MaxExtraSpeed;
            g.timerImage = ring;
            // A bit mask, not a layer number: 1 is shifted by the layer's index, as for the zones.
            g.pieceLayer = 1 << TetrominoLayout.PieceLayer;
            g.reservedContacts = ReservedContacts;
            g.blockPool = pools.blocks;
            g.explosionPool = pools.bursts;
            g.scorePool = pools.words;
            g.deathEffectPool = pools.deathEffects;
            g.birdPool = pools.birds;
            g.deathBirdPool = pools.darkBirds;
            g.spawnPos = SpawnPositions();
            g.endGamePlayerLocation = endLocation.transform;
            g.players = players;
            g.warningUI = warning;
            g.countdownUI = countdown;
            g.camera = mover;
            g.mainCamera = camera;
            g.gameTimer = timer;
            g.endScoreMobile = endScore;
            g.animController = hudAnim;
            g.fallingSounds = sounds.falling;
            g.landingSounds = sounds.landing;
            g.countdownBlip = sounds.countdown;
            g.inputBlip = sounds.pop;
            g.birdScream = sounds.squawk;
        });

        // The countdown counts 3, 2, 1 a second apart once the curtain has gone, then "GO!".
        var counter = countdown.AddComponent<CountDownString>(c => { c.startingValue = 3; c.timeBetweenDraws = 1f; });
        counter.OnSetString.AddListener(s => countdownText.text = s, countdownText);
        counter.OnSetString.AddListener(_ => game.OnCountDownChanged(), game);
        counter.OnCountDownFinish.AddListener(game.OnCountdownFinished, game);
        counter.OnCountDownFinish.AddListener(() => go.SetActive(true), go.GetComponent<Image>());
        // BuildHud leaves the countdown inactive, and components on an inactive object are not
        // updated, so the starter sits on an active object of its own.
        new GameObject("CountdownStarter").AddComponent<CountdownStarter>(s => { s.countdown = countdown; s.game = game; });

        BuildZones(cameraObject.transform, game);

        new GameObject("StageTint").AddComponent<StageTint>(t =>
        {
            t.game = game;
            t.backdrop = backdrop.GetComponent<SpriteRenderer>();
            // One tint for each stage of ColourStages, in the same order: pale blue, peach,
            // violet. A stage added there calls for a tint here.
            t.tints = new[] { Color.FromBytes(0xE4, 0xF4, 0xFF), Color.FromBytes(0xFF, 0xDC, 0xC4), Color.FromBytes(0xC4, 0xB4, 0xFF) };
        });
    }

    /// <summary>
    /// Three stages: candy brights, a sunset and a neon night. Each colour blends into the same entry of the next
    /// stage, so entries of one place are neighbours in hue (no muddy greys half way).
    /// </summary>
    public static ColourSet[] ColourStages() => new[]
    {
        Stage(0xFF5A5A, 0xFF9F1C, 0xFFD93D, 0x6BCB77, 0x4D96FF, 0xB565F0),
        Stage(0xFF6F61, 0xFFB26B, 0xFFC93C, 0x2EC4B6, 0x9D59D9, 0xE85D9E),
        Stage(0xFF2E93, 0xFF9E00, 0xC6FF3B, 0x3DFFB8, 0x00E5FF, 0xFF4FD8),
    };

    /// <summary>
    /// Splits 0xRRGGBB into bytes. Each cast keeps the low 8 bits: 0xFF9F1C shifted by 8 is 0xFF9F
    /// and becomes 0x9F, so the colour is 255, 159, 28, with full alpha. The order of the arguments
    /// matters, since an entry is blended with the one at the same index in the next stage.
    /// </summary>
    private static ColourSet Stage(params int[] rgb) => new()
    {
        timeToNextSet = 1f,
        colours = rgb.Select(c => new Color32((byte)(c >> 16), (byte)(c >> 8), (byte)c, 255)).ToArray(),
    };

    /// <summary>Entry 0: where the characters start; then the first four layers, stacked one layer height apart below them.</summary>
    public static Vector3[] SpawnPositions()
    {
        var list = new List<Vector3> { PlayerStart };
        // The offset counts from the camera. Only z needs the camera's place added, because the
        // camera starts at x and y 0.
        float blockZ = CameraDepth + TetrominoGameplay.SpawnOffset.Z;
        float lowest = TetrominoGameplay.SpawnOffset.Y + TetrominoGameplay.AutoSpawnRaise;
        // Runs from the bottom up: entry 1 is the lowest layer and entry 4 the highest.
        for (int k = 0; k < 4; k++) list.Add(new Vector3(0, lowest + k * CameraMover.LayerHeight, blockZ));
        return list.ToArray();
    }

    // ---- the shaft ----

    private static void BuildWalls(Transform view)
    {
        var walls = new GameObject("Walls");
        int count = 3;
        for (int side = -1; side <= 1; side += 2)
        {
            var column = new GameObject(side < 0 ? "Left" : "Right");
            column.transform.SetParent(walls.transform, false);
            var tiles = new Transform[count];
            for (int i = 0; i < count; i++)
            {
                // The tiles sit one tile height above, level with and below the column's origin.
                // The wall's inner edge is at 12 / 2 + 0.05 = 6.05, just clear of the outermost
                // cells.
                var tile = Sprite(column.transform, "Stones" + i, TetrominoArt.Wall(),
                    new Vector3(side * (TetrominoLayout.Columns / 2f + 0.05f + TetrominoArt.WallWidth / 2f), TetrominoArt.WallTileHeight * (1 - i), 6f));
                tile.GetComponent<SpriteRenderer>()!.flipX = side < 0;
                tiles[i] = tile.transform;
            }
            // Unlike the side colliders, the columns are not children of the camera, so the
            // component is given the view's transform along with the tiles it looks after.
            column.AddComponent<ScrollingWalls>(s => { s.view = view; s.tiles = tiles; });
            // The shaft's sides hold falling pieces in; they ride with the camera.
            var wall = new GameObject("Side" + side);
            wall.transform.SetParent(view, false);
            // Centre 6.5 and width 1 put the inner face at exactly 6, the outer edge of the last
            // column of cells. The height of 40 reaches 20 above and below the camera's centre,
            // past the release band's top at 10.5.
            wall.transform.localPosition = new Vector3(side * (TetrominoLayout.Columns / 2f + 0.5f), 0, 10f);
            wall.AddComponent<Rigidbody2D>(b => { b.bodyType = RigidbodyType2D.Static; b.collisionDetectionMode = ShaftSweep; });
            wall.AddComponent<BoxCollider2D>(c => c.size = new Vector2(1f, 40f));
        }
    }

    private static void BuildZones(Transform view, TetrominoGameplay game)
    {
        int players = 1 << TetrominoLayout.PlayerLayer;
        // 14 wide for 12 columns: something pressed against a side wall is still a whole unit
        // inside, so it is the top and bottom edges that decide.
        float width = TetrominoLayout.Columns + 2f;

        // Leaving is reported at either end: carried out at the top, or fallen past −8, which is
        // below the visible bottom at about −5.8.
        var play = Zone(view, "PlayZone", PlayZoneBottom, PlayZoneTop, width, players);
        play.OnExitContact.AddListener(game.OnPlayerLeftPlayZone, game);

        var warning = Zone(view, "WarningZone", WarningBottom, PlayZoneTop, width, players);
        // Several characters can be in the band at once, so entries and exits are counted. With
        // two inside and one leaving, the count goes from 2 to 1, and the game is told that number
        // rather than just that someone left.
        var count = warning.gameObject.AddComponent<Counter>();
        warning.OnEnterContact.AddListener(_ => count.Increment(), count);
        warning.OnExitContact.AddListener(_ => count.Decrement(), count);
        count.OnCount.AddListener(game.OnWarningCountChanged, game);

        var caught = Zone(view, "CatchLine", CatchBottom, CatchTop, width, players);
        caught.OnEnterContact.AddListener(game.PlayerColliderYLimit, game);

        var release = Zone(view, "ReleaseZone", ReleaseBottom, ReleaseTop, width, 1 << TetrominoLayout.PieceLayer);
        release.OnEnterContact.AddListener(game.OnTetrominoActivate, game);
    }

    private static ColliderTriggerEvent Zone(Transform view, string name, float bottom, float top, float width, int layerMask)
    {
        var go = new GameObject(name);
        go.transform.SetParent(view, false);
        // The box is given by its two edges: the warning band from 3.8 to 5.6 gets its centre at
        // 4.7 and a height of 1.8. Depth plays no part in 2D physics.
        go.transform.localPosition = new Vector3(0, (bottom + top) / 2f, 10f);
        // A trigger reports overlaps without pushing, so characters and pieces move through it
        // freely.
        go.AddComponent<BoxCollider2D>(c => { c.size = new Vector2(width, top - bottom); c.isTrigger = true; });
        return go.AddComponent<ColliderTriggerEvent>(e => e.layerMask = layerMask);
    }

    // ---- pools ----

    private sealed record Pools(TemplatePool blocks, TemplatePool bursts, TemplatePool words, TemplatePool deathEffects, TemplatePool birds, TemplatePool darkBirds);

    private static Pools BuildPools()
    {
        var templates = new GameObject("Templates");
        var layers = new GameObject[LayerTemplates];
        for (int i = 0; i < layers.Length; i++) layers[i] = Keep(templates, BuildLayer(i));

        var birds = TetrominoArt.BirdColours.Select((c, i) => Keep(templates, BuildBird("Bird" + i, c, dark: false))).ToArray();
        var dark = Keep(templates, BuildBird("DarkBird", TetrominoArt.DarkBird, dark: true));

        return new Pools(
            Pool("BlockPool", layers, 10),
            Pool("BurstPool", new[] { Keep(templates, BuildBurst()) }, 10),
            Pool("WordPool", new[] { Keep(templates, BuildWord()) }, 10),
            Pool("DeathEffectPool", new[] { Keep(templates, BuildDeathEffect()) }, 4),
            Pool("BirdPool", birds, 6),
            Pool("DarkBirdPool", new[] { dark }, 5));
    }

    /// <summary>
    /// Parks a finished template under the holder, switched off so that it is neither drawn nor
    /// simulated, and returns it so that the call can stand inside the pool lists.
    /// </summary>
    private static GameObject Keep(GameObject holder, GameObject template)
    {
        template.transform.SetParent(holder.transform, false);
        template.SetActive(false);
        return template;
    }

    /// <summary>
    /// The size is only what the pool starts with. Growth is allowed, so these numbers are not a
    /// limit on how many are out at once.
    /// </summary>
    private static TemplatePool Pool(string name, GameObject[] templates, int size) =>
        new GameObject(name).AddComponent<TemplatePool>(p => { p.templates = templates; p.startSize = size; p.canGrow = true; });

    /// <summary>One layer of the shaft: a tiling of 12 × 3 cells, each piece its own body on the pieces' layer.</summary>
    private static GameObject BuildLayer(int seed)
    {
        var root = new GameObject("Layer" + seed);
        // Tile can return null; throwing here stops the scene while it is being built, not later
        // in play with a layer missing.
        var tiling = TetrominoLayout.Tile(1000 + seed) ?? throw new InvalidOperationException("no tiling for the shaft's layers");
        for (int k = 0; k < tiling.Count; k++)
        {
            var cells = tiling[k];
            // A piece is placed at the middle of its bounding box, and its colliders are offset
            // from there. For cells (3,0), (4,0), (5,0), (4,1) the box runs from 3 to 5 and 0 to
            // 1, so the piece stands at (4 − 5.5, 0.5 − 1) = (−1.5, −0.5). Cell (3,0) then has
            // offset (−1, −0.5) and ends at (−2.5, −1), its proper place in the layer.
            int minX = cells.Min(c => c.x), minY = cells.Min(c => c.y), maxX = cells.Max(c => c.x), maxY = cells.Max(c => c.y);
            // Shifted to start at (0, 0), so the picture asked for depends on the shape and not on
            // its place in the layer.
            var local = cells.Select(c => (c.x - minX, c.y - minY)).ToArray();
            // Cell (x, y) of the layer is centred at (x − 5.5, y − 1).
            float cx = (minX + maxX) / 2f - (TetrominoLayout.Columns - 1) / 2f;
            float cy = (minY + maxY) / 2f - (TetrominoLayout.Rows - 1) / 2f;
            var piece = new GameObject("Piece" + k) { layer = TetrominoLayout.PieceLayer };
            piece.transform.SetParent(root.transform, false);
            piece.transform.localPosition = new Vector3(cx, cy, 0);
            Sprite(piece.transform, "Sprite", TetrominoArt.Piece(local), Vector3.Zero);
            // A static body takes no gravity and no pushes, so a layer hangs still. Mass and the
            // rotation lock count only once a piece's body is made dynamic.
            piece.AddComponent<Rigidbody2D>(b => { b.bodyType = RigidbodyType2D.Static; b.mass = 1f; b.freezeRotation = true; b.collisionDetectionMode = ShaftSweep; });
            foreach (var (x, y) in cells)
            {
                var offset = new Vector2(x - (minX + maxX) / 2f, y - (minY + maxY) / 2f);
                // 0.98 leaves a gap of 0.02 between neighbouring cells, so pieces lying side by
                // side do not touch.
                piece.AddComponent<BoxCollider2D>(c => { c.size = new Vector2(0.98f, 0.98f); c.offset = offset; });
            }
            piece.AddComponent<PieceScript>();
        }
        root.AddComponent<BlockScript>();
        return root;
    }

    private static GameObject BuildBurst()
    {
        var root = new GameObject("Burst");
        var flash = Sprite(root.transform, "Flash", TetrominoArt.Flash(), Vector3.Zero);
        // 0.1 nearer than the flash, so the sparks are drawn over it.
        var emitter = UiKit.Burst(root.transform, "Sparks", new Vector3(0, 0, -0.1f), p =>
        {
            p.texture = TetrominoArt.Sparkle();
            p.startLifetime = 0.6f;
            p.startSpeed = 5.5f;
            p.speedVariation = 2.5f;
            p.startSize = 0.45f;
            p.endSize = 0.05f;
            p.gravityModifier = 1.2f;
            p.maxParticles = 40;
        });
        var fx = root.AddComponent<BurstFlash>(f => f.flash = flash.GetComponent<SpriteRenderer>());
        // Longer than the sparks' 0.6, so those sent out at the start have faded before the
        // burst's time is up.
        var burst = root.AddComponent<TetrominoBurst>(b => { b.particles = emitter; b.lifeTime = 0.8f; });
        burst.OnBurst.AddListener(fx.Go, fx);
        return root;
    }

    private static GameObject BuildWord()
    {
        var root = new GameObject("Word");
        var word = Sprite(root.transform, "Word", TetrominoArt.Word(TetrominoGameplay.Words[0], 0), Vector3.Zero);
        var animator = root.AddComponent<Animator>(a => a.controller = TetrominoClips.Word());
        var picture = root.AddComponent<WordPicture>(p =>
        {
            p.target = word.GetComponent<SpriteRenderer>();
            p.words = TetrominoGameplay.Words;
            // Kept parallel to words: the picture at an index shows the word at that index.
            p.sprites = TetrominoGameplay.Words.Select((w, i) => TetrominoArt.Word(w, i)).ToArray();
        });
        // The lifetime is read from the clip's own length, so a change to the animation carries
        // over to how long the word stays.
        var pooled = root.AddComponent<TetrominoWord>(w => { w.animator = animator; w.lifeTime = TetrominoClips.WordLength; });
        pooled.OnSetText.AddListener(picture.Show, picture);
        return root;
    }

    private static GameObject BuildDeathEffect()
    {
        var root = new GameObject("DeathEffect");
        var stars = Sprite(root.transform, "Stars", TetrominoArt.DizzyStars(), new Vector3(0, 0.75f, -0.2f));
        // The turning is on the child, so the stars spin about their own centre while the root
        // stays upright where it was put.
        stars.AddComponent<RotateMe>(r => r.rotation = new Vector3(0, 0, 200f));
        root.AddComponent<PoolableObject>();
        return root;
    }

    private static GameObject BuildBird(string name, SKColor colour, bool dark)
    {
        var root = new GameObject(name);
        var normal = TetrominoArt.BirdBody(colour, false, dark);
        var hit = TetrominoArt.BirdBody(colour, true, dark);
        var body = Sprite(root.transform, "Body", normal, Vector3.Zero);
        var renderer = body.GetComponent<SpriteRenderer>()!;
        // Used both as the wing's position and as WingFlap's root, so the two cannot drift apart.
        // Depth −0.05 puts the wing in front of the body, and the feathers at −0.1 in front of
        // both.
        var wingRoot = new Vector3(0.12f, 0.1f, -0.05f);
        var wing = Sprite(root.transform, "Wing", TetrominoArt.Wing(colour), wingRoot);
        wing.AddComponent<WingFlap>(f => { f.body = renderer; f.rootPosition = wingRoot; });
        var emitter = UiKit.Burst(root.transform, "Feathers", new Vector3(0, 0, -0.1f), p =>
        {
            p.texture = TetrominoArt.Feather();
            p.startColor = new Color(colour.Red / 255f, colour.Green / 255f, colour.Blue / 255f, 1f);
            p.startLifetime = 0.9f;
            p.startSpeed = 2.5f;
            p.speedVariation = 1f;
            p.startSize = 0.35f;
            p.endSize = 0.2f;
            p.gravityModifier = 0.5f;
            p.maxParticles = 20;
        });
        root.AddComponent<BoxCollider2D>(c => { c.size = new Vector2(1.3f, 1.1f); c.isTrigger = true; });
        var bird = root.AddComponent<Bird>(b =>
        {
            b.particles = emitter;
            b.normalSprite = normal;
            b.hitSprite = hit;
            b.myRenderer = renderer;
            b.inverseDirection = !dark;
            // Must be set before the AddListener call below, which needs an object to call: the
            // exclamation mark there only quiets the compiler and checks nothing.
            b.OnSetSprite = new SpriteEvent();
        });
        var shown = root.AddComponent<SpriteTarget>(t => t.target = renderer);
        bird.OnSetSprite!.AddListener(shown.Set, shown);
        return root;
    }

    // ---- characters ----

    private static TetrominoPlayer[] BuildCharacters()
    {
        var holder = new GameObject("CharacterTemplates");
        var players = new TetrominoPlayer[Characters.Length];
        for (int i = 0; i < Characters.Length; i++)
        {
            var kind = Characters[i];
            // The zones find a character by this layer; the play, warning and catch masks hold no
            // other.
            var root = new GameObject(kind.ToString()) { layer = TetrominoLayout.PlayerLayer };
            root.transform.SetParent(holder.transform, false);
            var still = TetrominoArt.Character(kind, falling: false);
            var fall = TetrominoArt.Character(kind, falling: true);
            var picture = Sprite(root.transform, "Sprite", still, Vector3.Zero).GetComponent<SpriteRenderer>()!;
            root.AddComponent<Rigidbody2D>(b => { b.freezeRotation = true; b.mass = 1f; });
            // The box runs from the origin to 1 unit above it, so the origin is at the feet and a
            // position such as PlayerStart says where the feet are. At 0.8 wide it fits a gap of
            // one cell with 0.1 to spare on each side.
            root.AddComponent<BoxCollider2D>(c => { c.size = new Vector2(0.8f, 1f); c.offset = new Vector2(0, 0.5f); });
            // currentSprite begins as the picture the renderer already shows; later changes go
            // through OnSpriteChange to the SpriteTarget below.
            var player = root.AddComponent<TetrominoPlayer>(p => { p.stillSprite = still; p.fallSprite = fall; p.currentSprite = still; });
            var shown = root.AddComponent<SpriteTarget>(t => t.target = picture);
            player.OnSpriteChange.AddListener(shown.Set, shown);
            root.SetActive(false);
            players[i] = player;
        }
        return players;
    }

    // ---- heads-up display ----

    private static RectTransform BuildHud(out GameTimer timer, out Image ring, out GameObject warning, out GameObject countdown, out Text countdownText, out GameObject go)
    {
        var canvas = UiKit.Canvas("Hud", 0);
        var root = (RectTransform)canvas.transform;

        // Begins fully clear and inactive. It is not among the out parameters, so it has to be
        // reached through the returned root, where Build puts the animator.
        var flash = UiKit.Stretch(root, "Flash");
        UiKit.Image(flash, null, new Color(1f, 1f, 1f, 0f));
        flash.gameObject.SetActive(false);

        // Warning: a red glow along the top and, on both walls, a sign with arrows pointing down.
        var warn = UiKit.Stretch(root, "Warning");
        var glow = UiKit.Rect(warn, "Glow", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1920, 300), new Vector2(0.5f, 1f));
        UiKit.Image(glow, TetrominoArt.TopGlow());
        foreach (var (name, x) in new[] { ("SignLeft", 0.098f), ("SignRight", 0.902f) })
        {
            var sign = UiKit.Rect(warn, name, new Vector2(x, 0.5f), new Vector2(0, 40), new Vector2(330, 560));
            UiKit.Image(sign, TetrominoArt.WarningSign());
            sign.gameObject.AddComponent<Pulse>();
        }
        // The sound sits on the overlay itself, so hiding the overlay silences it with no separate
        // call.
        SoundKit.Source(warn.gameObject, TetrominoSounds.Warning, "Effects", playOnAwake: true, volume: 0.8f);
        warn.gameObject.SetActive(false);
        warning = warn.gameObject;

        var clock = UiKit.Rect(root, "Timer", new Vector2(0.098f, 1f), new Vector2(0, -170), new Vector2(260, 260));
        UiKit.Image(clock, TetrominoArt.TimerDisc());
        var ringRt = UiKit.Rect(clock, "Ring", UiKit.Centre, Vector2.Zero, new Vector2(260, 260));
        ring = ringRt.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = TetrominoArt.TimerRing();
            i.type = Image.Type.Filled;
            i.fillMethod = Image.FillMethod.Radial360;
            i.fillOrigin = (int)Image.Origin360.Top;
            i.fillClockwise = true;
            // Empty at first; as the amount rises to 1 the ring fills clockwise from the top. The
            // game is handed this image as its timerImage.
            i.fillAmount = 0;
            i.raycastTarget = false;
        });
        var digits = UiKit.Text(UiKit.Rect(clock, "Seconds", UiKit.Centre, new Vector2(0, -4), new Vector2(220, 160)), "00", 116, Color.FromBytes(0x6A, 0x3A, 0x12));
        digits.fontStyle = FontStyle.Bold;
        timer = clock.gameObject.AddComponent<GameTimer>(t => t.scoreTransform = clock);
        timer.OnTimeChanged.AddListener(s => digits.text = s, digits);

        var count = UiKit.Rect(root, "Countdown", UiKit.Centre, new Vector2(0, 60), new Vector2(360, 360));
        UiKit.Image(count, TetrominoArt.CountdownBubble());
        count.gameObject.AddComponent<Pulse>(p => { p.rate = 1f; p.amount = 0.08f; });
        // The 3 matches startingValue in Build; change both together, so that the first number
        // seen is the right one.
        countdownText = UiKit.Text(UiKit.Rect(count, "Number", UiKit.Centre, new Vector2(0, -6), new Vector2(320, 300)), "3", 230);
        countdownText.fontStyle = FontStyle.Bold;
        count.gameObject.SetActive(false);
        countdown = count.gameObject;

        var goRt = UiKit.Rect(root, "Go", UiKit.Centre, new Vector2(0, 60), new Vector2(560, 300));
        UiKit.Image(goRt, TetrominoArt.Go());
        goRt.gameObject.AddComponent<ShowBriefly>(s => s.duration = 0.9f);
        SoundKit.Source(goRt.gameObject, TetrominoSounds.Go, "Effects", playOnAwake: true);
        goRt.gameObject.SetActive(false);
        go = goRt.gameObject;
        return root;
    }

    private static ScorePresentation BuildEndScore(AudioSource fanfare)
    {
        var canvas = UiKit.Canvas("EndScoreCanvas", 1);
        var root = UiKit.Stretch(canvas.transform, "EndScore");
        var shade = UiKit.Stretch(root, "Shade");
        UiKit.Image(shade, null, new Color(0.12f, 0.05f, 0.22f, 0.18f));
        // The banner above the line of characters, the stars and the seconds below the layer they stand on.
        var panel = UiKit.Rect(root, "Panel", UiKit.Centre, Vector2.Zero, new Vector2(1920, 1080));
        UiKit.Image(UiKit.Rect(panel, "Banner", UiKit.Centre, new Vector2(0, 400), new Vector2(820, 240)), TetrominoArt.Banner());
        var lit = new Image[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            // For three stars x comes to −470, −260 and −50: 210 apart and moved 260 to the left,
            // which leaves room for the score plate, whose left edge is at 70. The middle star
            // sits 20 higher.
            var pos = new Vector2((i - (StarCount - 1) / 2f) * 210f - 260f, i == 1 ? -275f : -295f);
            UiKit.Image(UiKit.Rect(panel, "StarDim" + (i + 1), UiKit.Centre, pos, new Vector2(170, 170)), TetrominoArt.Star(false));
            // Made after the dim star and at the same place, so it covers that one when shown; the
            // dim one stays behind as the empty slot.
            lit[i] = UiKit.Image(UiKit.Rect(panel, "Star" + (i + 1), UiKit.Centre, pos, new Vector2(170, 170)), TetrominoArt.Star(true));
        }
        var plate = UiKit.Rect(panel, "ScorePlate", UiKit.Centre, new Vector2(300, -290), new Vector2(460, 180));
        UiKit.Image(plate, TetrominoArt.ScorePlate());
        var text = UiKit.Text(UiKit.Rect(plate, "Seconds", UiKit.Centre, new Vector2(-50, -4), new Vector2(300, 150)), "0", 110, Color.FromBytes(0x6A, 0x3A, 0x12));
        text.fontStyle = FontStyle.Bold;

        var end = EndScoreKit.Present(root, TetrominoClips.EndScore(fanfare), lit, MaxScore, plate);
        end.OnScoreChanged.AddListener(s => text.text = s, text);
        return end;
    }

    // ---- sounds ----

    private sealed record SoundSet(AudioSource pop, AudioSource squawk, AudioSource countdown, AudioSource[] falling, AudioSource[] landing, AudioSource fanfare);

    private static SoundSet BuildSounds()
    {
        var go = new GameObject("Sounds");
        // Gives an effect a child object and a source of its own, so that starting one does not
        // cut off another. The music uses the parent object.
        AudioSource Effect(string name, AudioClip clip, float volume = 1f)
        {
            var child = new GameObject(name);
            child.transform.SetParent(go.transform, false);
            return SoundKit.Source(child, clip, "Effects", volume: volume);
        }
        SoundKit.Source(go, TetrominoSounds.Music, "Music", loop: true, playOnAwake: true, volume: 0.5f);
        return new SoundSet(
            Effect("Pop", TetrominoSounds.Pop),
            Effect("Squawk", TetrominoSounds.Squawk, 0.8f),
            Effect("Countdown", TetrominoSounds.CountdownBlip),
            new[] { Effect("Fall0", TetrominoSounds.Fall(0), 0.8f), Effect("Fall1", TetrominoSounds.Fall(1), 0.8f) },
            new[] { Effect("Land0", TetrominoSounds.Land(0), 0.6f), Effect("Land1", TetrominoSounds.Land(1), 0.6f) },
            Effect("Fanfare", TetrominoSounds.Fanfare));
    }

    // ---- small builders ----

    private static GameObject Sprite(Transform? parent, string name, Sprite sprite, Vector3 localPosition)
        => UiKit.SpriteObject(parent, name, sprite, localPosition);
}
