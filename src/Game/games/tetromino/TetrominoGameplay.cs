using System.Collections;
using System.Numerics;
using Dravin;
using Norv.Statemachine;
using Norv.Utils;
using Norv.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv.Tetromino;

/// <summary>
/// The shaft game. The camera sinks ever faster through layers of tetromino pieces that the characters
/// stand on; touching a piece pops it so the characters drop lower and stay in view. A character carried
/// out of the play zone dies three seconds later; after the fourth death the blocks rise, the characters
/// line up and the end score shows the seconds the game lasted, then the curtain takes everyone back to
/// the menu. The countdown display and the trigger zones of the scene call the handlers.
/// </summary>
public class TetrominoGameplay : ZiboGameState
{
    public const int StartLives = 4;
    /// <summary>Where a layer appears, from the camera: below the bottom of the view and on the blocks' plane.</summary>
    public static readonly Vector3 SpawnOffset = new(0f, -12.11f, 10f);
    /// <summary>Extra height of an automatically spawned layer.</summary>
    public const float AutoSpawnRaise = 3f;
    /// <summary>Half the view's height: with the layer height it lifts the newest layer to the middle at the end.</summary>
    public const float EndLift = 5.77f;
    public const float EndLiftDuration = 0.25f;
    /// <summary>How much further than the newest layer the older layers rise at the end: a view's height, past its top.</summary>
    public const float OlderLayersOut = 2f * EndLift;
    public const float SpeedStep = 0.5f;
    /// <summary>
    /// How far above the top of the view a released piece may lie before it is gone for good. The camera only
    /// sinks, so a piece up there is never seen again; kept, it would hold its layer out of the pool and pile up
    /// on the pieces below for the rest of the game. A layer's height leaves the pieces just above the view,
    /// which can still tumble into a gap popped at its top.
    /// </summary>
    public const float LostAboveView = CameraMover.LayerHeight;
    public const float BirdStartX = 9.5f;
    public const float BirdDepth = 1f;
    /// <summary>How long the end score stays before the curtain takes the players back to the menu.</summary>
    public const float EndScoreTime = 5f;
    public static readonly string[] Words = { "POW", "KABOOM", "POP", "SHAZAM", "WOWZERS", "BAZINGA" };

    public ColourSet[] levels = Array.Empty<ColourSet>();
    public float gameplaySpeed = 1f;
    public float initialSpeed;
    public float maxSpeed = 1f;
    public int currentLevelIndex;
    public int level = 1;
    public int levelCount = 3;
    public int lives;
    public Image? timerImage;
    public int pieceLayer = Physics2D.DefaultRaycastLayers;
    public TemplatePool? blockPool, explosionPool, scorePool, deathEffectPool, birdPool, deathBirdPool;
    public List<BlockScript> activeBlocks = new();
    /// <summary>Pairs of shapes the physics may have meeting at once in the shaft; their contacts are made before play.</summary>
    public int reservedContacts;
    public Vector3[] spawnPos = Array.Empty<Vector3>();
    public Transform? endGamePlayerLocation;
    public TetrominoPlayer[] players = Array.Empty<TetrominoPlayer>();
    public GameObject? warningUI, countdownUI;
    public CameraMover? camera;
    public Camera? mainCamera;
    public GameTimer? gameTimer;
    public ScorePresentation? endScoreMobile;
    public GameAnimatorController? animController;
    public AudioManager? audioManager;
    public AudioSource[] fallingSounds = Array.Empty<AudioSource>();
    public AudioSource[] landingSounds = Array.Empty<AudioSource>();
    public AudioSource? countdownBlip, inputBlip, birdScream;

    [NonSerialized] private Routine? _birdSpawner;
    [NonSerialized] private bool _ended;
    [NonSerialized] private bool _disposed;
    [NonSerialized] private Action<Vector2>? _onInputDown;
    [NonSerialized] private Action? _onDeath, _onFall, _onLand, _onBirdClicked, _displayEndScore;
    [NonSerialized] private Func<Color>? _getColour;
    [NonSerialized] private readonly HashSet<Bird> _wiredBirds = new();

    public TetrominoGameplay()
    {
        stateDuration = 30f;
    }

    /// <summary>p: the speed gained so far as a share of <see cref="maxSpeed"/> (0 at the start, 1 at full speed).</summary>
    public float NormalizedProgression
    {
        get
        {
            float d = (camera is { IsAlive: true } c ? c.speed : initialSpeed) - initialSpeed;
            return d > 0f ? d / maxSpeed : d;
        }
    }

    public bool HasEnded => _ended;

    protected override void Start()
    {
        base.Start();
        inputManager ??= InputManager.Instance;
        inputManager?.OnInputDown.AddListener(_onInputDown ??= OnInputDown, this);
        audioManager ??= AudioManager.instance;
        camera ??= CameraMover.instance ?? FindObjectOfType<CameraMover>();
        if (camera is not null) mainCamera ??= camera.GetComponent<Camera>();
        mainCamera ??= Camera.main;
        if (gameTimer is not null) gameTimer.Time = 0f;
        initialSpeed = camera?.speed ?? 0f;
        ColourSet.Normalise(levels);
        CreatePlayers();
        WarmPool(blockPool);
        // Every copy of the layers' pool may be in the shaft at once; the list then never grows in play.
        if (blockPool is { IsAlive: true } blocks) activeBlocks.Capacity = Math.Max(activeBlocks.Capacity, blocks.inActiveList.Count + blocks.activeList.Count);
        WarmPool(birdPool);
        WarmPool(deathBirdPool);
        WireBirds(birdPool);
        WireBirds(deathBirdPool);
        for (int i = 1; i < spawnPos.Length; i++) SpawnBlocks(spawnPos[i]);
        Physics2D.ReserveContacts(reservedContacts);
        SetInput(false);
        lives = StartLives;
        _birdSpawner = StartRoutine(BirdSpawner());
    }

    public override void Dispose()
    {
        base.Dispose();
        // The curtain is coming: the shaft stands still under it and no death ends the game any more.
        _disposed = true;
        SetInput(false);
    }

    public void SetInput(bool active)
    {
        allowInput = active;
        if (camera is { IsAlive: true } c) c.enabled = active;
    }

    /// <summary>Characters stand two units apart, centred on the first spawn position.</summary>
    public float GetPlayerXPosition(int index)
        => 2f * index + (spawnPos[0].X - (players.Length * 0.5f * 2f - 1f));

    public void CreatePlayers()
    {
        if (spawnPos.Length == 0) return;
        var start = spawnPos[0];
        for (int i = 0; i < players.Length; i++)
        {
            var template = players[i];
            if (template is null) continue;
            var copy = GameObject.Instantiate(template.gameObject, new Vector3(GetPlayerXPosition(i), start.Y, start.Z), Quaternion.Identity);
            copy.SetActive(true);
            var player = copy.GetComponent<TetrominoPlayer>()!;
            players[i] = player;
            player.OnDeath.AddListener(_onDeath ??= OnPlayerDeath, this);
            player.OnFalling.AddListener(_onFall ??= OnPlayerFall, this);
            player.OnLanded.AddListener(_onLand ??= OnPlayerLand, this);
        }
    }

    /// <summary>
    /// Shows every parked copy of a pool once, out of sight, and takes it back: a layer's first use would
    /// otherwise build its 36 bodies and fixtures in the middle of play; parked, they come back for nothing.
    /// </summary>
    public static void WarmPool(TemplatePool? pool)
    {
        if (pool is not { IsAlive: true }) return;
        var parked = pool.inActiveList;
        int n = parked.Count;
        for (int i = 0; i < n; i++) pool.Get();
        Physics2D.SyncTransforms();
        // Back in the order they were parked, so the pool hands them out as it would have.
        var shown = pool.activeList;
        int first = shown.Count - n;
        for (int k = 0; k < n; k++) shown[first].Return();
    }

    // ---- scene-wired handlers ----

    public void OnCountDownChanged() => Play(countdownBlip);

    public void OnCountdownFinished()
    {
        countdownUI?.SetActive(false);
        SetInput(true);
    }

    public void OnTetrominoActivate(Collider2D collider)
    {
        // The layers rising at the end pass the release band; they stay whole.
        if (_ended) return;
        var piece = collider.GetComponentInParent<PieceScript>();
        if (piece is not null && !piece.IsPopping) piece.isRayOn = true;
    }

    public void OnWarningCountChanged(int count) => warningUI?.SetActive(count > 0);

    public void OnPlayerLeftPlayZone(Collider2D collider)
    {
        var player = collider.GetComponentInParent<TetrominoPlayer>();
        // A character leaves once; the exits its deactivation and the end line-up cause count for nothing.
        if (player is null || player.IsDying || _ended) return;
        player.PrepareToDie();
        PlayAny(fallingSounds);
    }

    public void PlayerColliderYLimit(Collider2D collider)
    {
        var player = collider.GetComponentInParent<TetrominoPlayer>();
        if (player is null || player.IsDead || _ended) return;
        if (player.rigidBody is { IsAlive: true } body)
        {
            body.isKinematic = true;
            body.simulated = false;
        }
        if (mainCamera is { IsAlive: true } cam) player.transform.SetParent(cam.transform, true);
        if (deathEffectPool?.Get() is { } effect)
        {
            effect.transform.SetParent(player.transform, false);
            effect.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        }
        StartRoutine(ShakePlayer(player.transform));
    }

    // ---- characters ----

    public void OnPlayerDeath()
    {
        lives -= 1;
        if (lives <= 0 && !_ended && !_disposed) EndGameTransition();
    }

    public void OnPlayerFall() { }

    public void OnPlayerLand()
    {
        if (allowInput) PlayAny(landingSounds);
    }

    public void OnBirdClicked() => Play(birdScream);

    /// <summary>Shakes a caught character for a second where it hangs, then lets it drop through everything.</summary>
    public IEnumerator ShakePlayer(Transform t)
    {
        var start = t.localPosition;
        float time = 0f;
        while (time < 1f)
        {
            time += Time.deltaTime;
            t.localPosition = start + new Vector3(Rand.Range(-0.5f, 0.5f), Rand.Range(-0.5f, 0.5f), 0f);
            yield return null;
        }
        t.localPosition = new Vector3(start.X, start.Y, start.Z - 1f);
        var player = t.GetComponent<TetrominoPlayer>();
        if (player is null || player.IsDead) yield break;
        if (t.GetComponent<Collider2D>() is { } solid) solid.enabled = false;
        if (player.rigidBody is { IsAlive: true } body)
        {
            body.simulated = true;
            body.isKinematic = false;
        }
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (timerImage is { IsAlive: true } ring && gameTimer is not null) ring.fillAmount = Mathf.Repeat(gameTimer.Time, 1f);
        PopOtherFingers();
        if (!allowInput) return;
        float p = NormalizedProgression;
        if (p < 1f)
        {
            if (camera is { IsAlive: true } c) c.speed += Time.deltaTime * gameplaySpeed;
            if (currentLevelIndex < levels.Length && p / levels[currentLevelIndex].normalEndTime >= 1f) currentLevelIndex++;
        }
        else if (p > 1f && camera is { IsAlive: true } c)
        {
            c.speed = initialSpeed + maxSpeed;
        }

        if (gameTimer is not null) gameTimer.Time += Time.deltaTime;
        RecycleLostPieces();
    }

    /// <summary>Switches off the released pieces lying far above the view; a layer whose pieces are all gone goes back to its pool.</summary>
    public void RecycleLostPieces()
    {
        if (mainCamera is not { IsAlive: true, orthographic: true } cam) return;
        float limit = cam.transform.position.Y + cam.orthographicSize + LostAboveView;
        for (int i = 0; i < activeBlocks.Count; i++)
        {
            var block = activeBlocks[i];
            if (block is not { IsAlive: true } || !block.gameObject.activeInHierarchy) continue;
            var pieces = block.pieces;
            for (int g = 0; g < pieces.Count; g++)
            {
                var piece = pieces[g];
                if (piece.isRayOn && piece.isActiveAndEnabled && piece.LowestPoint() > limit) piece.gameObject.SetActive(false);
            }
        }
    }

    // The touch-down event carries the first new finger of a frame; the others are in the input manager's
    // list of that frame, read here one frame later, so ten fingers pop ten pieces.
    private void PopOtherFingers()
    {
        if (!allowInput || inputManager is not { IsAlive: true } im) return;
        var down = im.screenSpaceInputsDown;
        for (int i = 1; i < down.Count; i++) OnInputDown(down[i]);
    }

    // ---- blocks ----

    /// <summary>
    /// Places a layer of blocks below the camera: at <paramref name="posOverride"/>'s height and depth, or,
    /// for the zero vector, automatically one layer below the last (every third of those speeds the camera up).
    /// </summary>
    public void SpawnBlocks(Vector3 posOverride)
    {
        bool automatic = posOverride == Vector3.Zero;
        if (automatic)
        {
            levelCount += 1;
            if (levelCount > 2)
            {
                level += 1;
                if (camera is { IsAlive: true } c) c.speed += SpeedStep;
                levelCount = 0;
            }
        }
        var cameraPos = camera is { IsAlive: true } cm ? cm.transform.position : mainCamera?.transform.position ?? Vector3.Zero;
        var b = cameraPos + SpawnOffset;
        if (blockPool?.Get() is not BlockScript block) return;
        block.transform.rotation = Quaternion.Identity;
        block.transform.position = automatic ? new Vector3(b.X, b.Y + AutoSpawnRaise, b.Z) : new Vector3(b.X, posOverride.Y, posOverride.Z);
        block.gameObject.SetActive(true);
        if (!activeBlocks.Contains(block)) activeBlocks.Add(block);

        float p = NormalizedProgression;
        var pieces = block.pieces;
        int n = pieces.Count;
        float speed = camera?.speed ?? 1f;
        for (int g = 0; g < n; g++)
        {
            var piece = pieces[g];
            piece.ResetPosition();
            piece.isRayOn = false;
            if (p > 0f && p < 1f)
            {
                // The pieces of a new layer light up one after another.
                float t = (maxSpeed + initialSpeed) / speed / n;
                float share = n > 1 ? g / (float)(n - 1) : 0f;
                piece.getColourTimer = Rand.Range(t * g + t * share, t + t * g);
                piece.GetColourHook = _getColour ??= GetRandomColour;
            }
            else if (piece.pieceSprite is { IsAlive: true } sprite)
            {
                sprite.color = GetRandomColour();
            }

            piece.gameObject.SetActive(true);
        }
    }

    /// <summary>A colour of the current stage, blended towards the same entry of the next stage as the stage goes on.</summary>
    public Color GetRandomColour()
    {
        if (levels.Length == 0) return Color.white;
        int index = Math.Clamp(currentLevelIndex, 0, levels.Length - 1);
        var stage = levels[index];
        if (stage.colours.Length == 0) return Color.white;
        int a = Rand.Range(0, stage.colours.Length);
        var c = stage.colours[a];
        if (index == levels.Length - 1) return c;
        var next = levels[index + 1];
        if (a >= next.colours.Length) return c;
        float x = NormalizedProgression - stage.normalStartTime;
        if (stage.normalDuration > 0f) x /= stage.normalDuration;
        return Color32.Lerp(c, next.colours[a], Mathf.Clamp01(x));
    }

    // ---- touches ----

    /// <summary>A touch pops the piece under it with a burst in its colour and a word.</summary>
    public void OnInputDown(Vector2 point)
    {
        if (!allowInput || mainCamera is not { IsAlive: true } cam) return;
        var (origin, direction) = cam.ScreenPointToRay(point);
        var hit = Physics2D.Raycast(new Vector2(origin.X, origin.Y), new Vector2(direction.X, direction.Y), float.PositiveInfinity, pieceLayer);
        if (!hit) return;
        var piece = hit.collider!.GetComponentInParent<PieceScript>();
        if (piece is null || piece.IsPopping) return;
        var colour = piece.pieceSprite is { IsAlive: true } s ? s.color : Color.white;
        var at = new Vector3(origin.X, origin.Y, -2f);
        var burst = explosionPool?.Get();
        var word = scorePool?.Get();
        if (burst is not null) { burst.transform.position = at; burst.transform.rotation = Quaternion.Identity; }
        if (word is not null) { word.transform.position = at; word.transform.rotation = Quaternion.Identity; }
        Play(inputBlip);
        if (burst is TetrominoBurst b) b.Burst(colour);
        if (word is TetrominoWord w) w.Show("loop", Words[Rand.Range(0, Words.Length)]);
        piece.Pressed();
    }

    // ---- birds ----

    /// <summary>A bird every 0.5 to 5 seconds from the right edge; at full speed the dark birds come.</summary>
    public IEnumerator BirdSpawner()
    {
        while (true)
        {
            yield return Wait.Seconds(Rand.Range(0.5f, 5f));
            TemplatePool? pool;
            Vector3 scale;
            if (NormalizedProgression >= 1f) { pool = deathBirdPool; scale = Vector3.One; }
            else
            {
                pool = birdPool;
                float s = Rand.Range(0.45f, 1f);
                scale = new Vector3(s, s, 1f);
            }
            if (pool?.Get() is not { } bird) continue;
            bird.transform.localScale = scale;
            bird.gameObject.SetActive(false);
            float camY = mainCamera is { IsAlive: true } cam ? cam.transform.position.Y : 0f;
            bird.transform.position = new Vector3(BirdStartX, camY + Rand.Range(-5f, 5f), BirdDepth);
            bird.gameObject.SetActive(true);
            if (bird is Bird b) WireBird(b);
        }
    }

    /// <summary>The squawk goes on each parked copy before play, so a flight wires nothing; a copy the pool makes later is wired on its first flight.</summary>
    private void WireBirds(TemplatePool? pool)
    {
        if (pool is not { IsAlive: true }) return;
        var parked = pool.inActiveList;
        for (int i = 0; i < parked.Count; i++)
            if (parked[i] is Bird b) WireBird(b);
    }

    private void WireBird(Bird b)
    {
        if (!_wiredBirds.Add(b)) return;
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(_onBirdClicked ??= OnBirdClicked, this);
    }

    // ---- the end ----

    /// <summary>The last life is gone: the shaft stops, the newest layer rises to the middle, the characters line up on it and the end score follows.</summary>
    public void EndGameTransition()
    {
        if (_ended) return;
        _ended = true;
        SetInput(false);
        if (_birdSpawner is not null) StopRoutine(_birdSpawner);
        _birdSpawner = null;
        _displayEndScore ??= DisplayEndScore;
        if (animController is { IsAlive: true } anim) anim.Play("transition", _displayEndScore);
        else DisplayEndScore();

        float d = camera is { IsAlive: true } c ? c.CameraDistance() : 0f;
        var lift = new Vector3(0f, CameraMover.LayerHeight - d + EndLift, 0f);
        // The newest layer (the lowest) rises to just below the middle for the characters to stand on; the older
        // ones rise with it and on out of the view, so nothing stands behind the line of characters.
        var newest = NewestBlock();
        var onOut = new Vector3(0f, OlderLayersOut, 0f);
        for (int i = 0; i < activeBlocks.Count; i++)
        {
            var block = activeBlocks[i];
            if (block is not { IsAlive: true } || !block.gameObject.activeInHierarchy) continue;
            var to = block.transform.position + lift + (block == newest ? Vector3.Zero : onOut);
            // Their pieces go with them, the released ones too, rather than rain down on the line of characters.
            if (block != newest)
                for (int g = 0; g < block.pieces.Count; g++) block.pieces[g].isRayOn = false;
            StartRoutine(RoutineUtils.MoveTo(block.transform, to, EndLiftDuration));
        }

        if (endGamePlayerLocation is { IsAlive: true } end)
        {
            for (int i = 0; i < players.Length; i++)
            {
                var player = players[i];
                if (player is not { IsAlive: true }) continue;
                player.gameObject.SetActive(true);
                player.transform.SetParent(end, true);
                player.transform.rotation = Quaternion.Identity;
                player.transform.position = new Vector3(GetPlayerXPosition(i), end.position.Y, end.position.Z);
            }
        }
        FindObjectOfType<TimeoutManager>()?.StopTimeout();
    }

    /// <summary>The lowest layer in the shaft: the one placed last (pooled layers come back anywhere in <see cref="activeBlocks"/>).</summary>
    public BlockScript? NewestBlock()
    {
        BlockScript? newest = null;
        for (int i = 0; i < activeBlocks.Count; i++)
        {
            var block = activeBlocks[i];
            if (block is not { IsAlive: true } || !block.gameObject.activeInHierarchy) continue;
            if (newest is null || block.transform.position.Y < newest.transform.position.Y) newest = block;
        }
        return newest;
    }

    /// <summary>Shows the seconds the game lasted, then, after a while, the curtain takes everyone back to the menu.</summary>
    public void DisplayEndScore()
    {
        ShowScore();
        if (!_disposed) StartRoutine(ReturnToMenuRoutine());
    }

    private void ShowScore()
    {
        if (endScoreMobile is not { IsAlive: true } score) return;
        score.Score = (int)MathF.Floor(gameTimer?.Time ?? 0f);
        score.gameObject.SetActive(true);
        score.Display();
    }

    /// <summary>
    /// A timed game for scenes that want one instead of the countdown: play for <c>stateDuration</c> seconds
    /// once the curtain is gone, then the end score and back to the menu.
    /// </summary>
    public IEnumerator PlayGameRoutine()
    {
        yield return Wait.Seconds(1f);
        while (transitionMaster is { IsAlive: true } && !transitionMaster.IsOffScreen) yield return null;
        allowInput = true;
        yield return Wait.Seconds(stateDuration);
        allowInput = false;
        yield return Wait.Seconds(1f);
        gameTimer?.gameObject.SetActive(false);
        ShowScore();
        yield return Wait.Seconds(4f);
        if (transitionMaster is { IsAlive: true } curtain) curtain.TransitionToMain();
    }

    private IEnumerator ReturnToMenuRoutine()
    {
        yield return Wait.Seconds(EndScoreTime);
        if (transitionMaster is { IsAlive: true } curtain) curtain.TransitionToMain();
        else SceneManager.LoadScene(0);
    }

    // ---- sounds ----

    private void Play(AudioSource? source)
    {
        if (audioManager is not { IsAlive: true }) return;
        AudioManager.QueueAudioJob(source, AudioManager.AudioJob.OneShot);
    }

    private void PlayAny(AudioSource[] sources)
    {
        if (sources.Length == 0) return;
        Play(sources[Rand.Range(0, sources.Length)]);
    }
}
