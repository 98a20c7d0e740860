using System.Collections;
using System.Numerics;
using FaceTracker;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv.Puzzle;

/// <summary>
/// The picture puzzle's flow. Characters stand on the screen with face-shaped holes; in face mode the
/// children's faces from the camera appear in them. A camera-style countdown runs, the screen is captured
/// like a photograph and cut into a 3 × 3 jigsaw that the children assemble; each solved puzzle leads to
/// the next level, captured anew; after the last one "Finished!", fireworks and a banner, then the menu.
/// <para>Timeline: 1 s, the curtain goes, 2.5 s, one second per countdown picture; per level one frame of
/// capture, two frames per piece of building, play until solved, 1 s. Any curtain transition (home
/// button, idle timeout) stops every routine of the flow.</para>
/// </summary>
public class PicturePuzzleGameplayController : Behaviour
{
    public enum Mode { Standard = 0, FaceStreem = 1 }
    public enum State { Introduction = 0, Gameplay = 1, Presentation = 2 }

    /// <summary>The screen height the capture band is centred for, and the size every capture is brought to.</summary>
    public const int DesignWidth = 1920, DesignHeight = 1080;
    public const int PuzzleRows = 3, PuzzleColumns = 3;
    /// <summary>Operator setting: keep each captured picture as a PNG in the data folder (off unless set).</summary>
    public const string SavePicturesKey = "puzzle.savePictures";
    public const string PictureFolder = "PuzzlePictures";

    public InputManager? inputManager;
    public TransitionMaster? transitionMaster;
    public JigsawPuzzleEngine? puzzleEngine;
    public AsyncFaceToUser? faceTracker;

    public GameObject? uiGamePlay, uiPicture, uiGameOverScore, uiCameraObj;
    public Image? GameOverBanner;
    public Image? puzzleCanvasBackground, completePuzzleImage;
    public Image? cameraCountdownImage, cameraCountdownFilledImage;
    public Image[] cameraFrameImages = Array.Empty<Image>();
    public Sprite[] cameraCountDownSprites = Array.Empty<Sprite>();
    public GameObject[] objectsToHideDuringScreenshot = Array.Empty<GameObject>();
    public PlaySurface.Engine.Animation.Animator? endScoreAnim;

    public JigsawPuzzleLevel[] levelData = Array.Empty<JigsawPuzzleLevel>();
    public int levelIndex;
    public Mode mode = Mode.Standard;
    public State state = State.Introduction;
    public IntEvent OnPuzzleCompleted = new();
    public List<User>? faces;
    public bool faceDetected;
    public float faceDetectedTimeStamp;
    public bool countdownBegun;
    public List<JigsawPuzzlePiece> puzzlePieces = new();
    public List<JigsawPuzzlePiece> touchedItems = new();

    /// <summary>Raised when a countdown picture shows (its index) and when the shutter fires (-1), for sounds.</summary>
    public IntEvent OnCountdownStep = new();
    /// <summary>Raised once per captured picture.</summary>
    public GameEvent OnPictureTaken = new();
    /// <summary>Raised once when the last puzzle is solved and the celebration begins.</summary>
    public GameEvent OnAllPuzzlesCompleted = new();

    /// <summary>The picture of the current puzzle; released when the next capture replaces it.</summary>
    public Texture2D? capturedPicture;

    // The level whose solved report was handled: the last two pieces landing together report twice.
    private int _solvedLevel = -1;
    private JigsawCharacterManager? _characters;

    protected override void Start()
    {
        transitionMaster ??= TransitionMaster.Instance;
        inputManager ??= InputManager.Instance ?? gameObject.AddComponent<InputManager>();
        transitionMaster?.OnTransitionBegin.AddListener(HomeButtonPressed, this);
        if (endScoreAnim is not null) endScoreAnim.gameObject.SetActive(false);
        puzzleEngine?.OnPuzzleSolved.AddListener(PuzzleSolved, this);
        state = State.Introduction;
        StartRoutine(BeginGameplayRoutine());
    }

    // ---- the intro ----

    private IEnumerator BeginGameplayRoutine()
    {
        uiCameraObj?.SetActive(false);
        uiGameOverScore?.SetActive(false);
        uiGamePlay?.SetActive(false);
        uiPicture?.SetActive(true);
        if (WebcamService.Of(EngineContext.Current).devices.Length > 0)
        {
            faceDetected = false;
            faceTracker?.gameObject.SetActive(true);
        }
        else
        {
            mode = Mode.Standard;
            faceTracker?.gameObject.SetActive(false);
        }
        yield return Wait.Seconds(1f);
        while (transitionMaster is { IsAlive: true } curtain && !curtain.IsOffScreen) yield return null;
        yield return Wait.Seconds(2.5f);
        yield return StartRoutine(CameraCountdownRoutine());
        faceTracker?.gameObject.SetActive(false);
        mode = Mode.Standard;
        uiGamePlay?.SetActive(true);
        state = State.Introduction;
        yield return StartRoutine(NextLevelAfterDelay(0));
    }

    private IEnumerator CameraCountdownRoutine()
    {
        uiCameraObj?.SetActive(true);
        countdownBegun = true;
        for (int i = 0; i < cameraCountDownSprites.Length; i++)
        {
            if (cameraCountdownImage is not null)
            {
                cameraCountdownImage.sprite = cameraCountDownSprites[i];
                cameraCountdownImage.SetNativeSize();
            }
            OnCountdownStep.Invoke(i);
            float elapsed = 0;
            if (cameraCountdownFilledImage is not null) cameraCountdownFilledImage.fillAmount = 1;
            while (elapsed < 1f)
            {
                if (cameraCountdownFilledImage is not null) cameraCountdownFilledImage.fillAmount = 1 - elapsed / 1f;
                elapsed += Time.deltaTime;
                yield return Wait.EndOfFrame;
            }
            if (cameraCountdownFilledImage is not null) cameraCountdownFilledImage.fillAmount = 0;
        }
        uiCameraObj?.SetActive(false);
        FinishFaceStream();
        yield return Wait.EndOfFrame;
    }

    public void FinishFaceStream()
    {
        if (cameraCountdownFilledImage is not null) cameraCountdownFilledImage.enabled = false;
        if (cameraCountdownImage is not null) cameraCountdownImage.enabled = false;
        foreach (var f in cameraFrameImages) if (f is not null) f.enabled = false;
        faceDetected = false;
        if (faceTracker is not null) faceTracker.enabled = false;
    }

    // ---- faces ----

    protected override void Update()
    {
        if (mode == Mode.FaceStreem) MapFaces();
        if (state == State.Gameplay) RoutePieces();
    }

    private void MapFaces()
    {
        if (faceTracker is null || !faceTracker.IsAlive) return;
        _characters ??= FindObjectOfType<JigsawCharacterManager>();
        if (_characters is null) return;
        float t = Time.realtimeSinceStartup;
        faces = faceTracker.users;
        faceDetected = false;
        for (int i = 0; i < faces.Count; i++)
        {
            var u = faces[i];
            if (u.id <= 0 || !u.tracked || u.texture is not { IsAlive: true } tex) continue;
            faceDetected = true;
            _characters.AssignFaceToCharacter(u.id, tex, t);
            faceDetectedTimeStamp = Time.realtimeSinceStartup;
        }
        for (int i = 0; i < faces.Count; i++)
        {
            var u = faces[i];
            if (u.tracked || u.texture is not { IsAlive: true } tex) continue;
            _characters.AssignPlaceholderFootageToUntrackedCharacters(tex, i);
        }
        _characters.RemovedUntrackedFaces(t);
    }

    // ---- levels ----

    public void NextLevel()
    {
        if (levelIndex < levelData.Length)
        {
            StartRoutine(StartNextLevelRoutine(levelData[levelIndex]));
        }
        else
        {
            TimeoutManager.Instance?.StopTimeout();
            StartRoutine(CompletedAllPuzzlesRoutine());
        }
    }

    public IEnumerator NextLevelAfterDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        NextLevel();
    }

    private IEnumerator StartNextLevelRoutine(JigsawPuzzleLevel level)
    {
        yield return StartRoutine(TakePictureRoutine());
        levelIndex++;
        state = State.Gameplay;
    }

    /// <summary>
    /// How far from the bottom the capture band starts: screens taller than the design height are cut to a
    /// centred band of that height; a screen of that height or less is taken whole.
    /// </summary>
    public static int CaptureBandOffset(int screenHeight) => screenHeight > DesignHeight ? (int)((screenHeight - DesignHeight) * 0.5f) : 0;

    private IEnumerator TakePictureRoutine()
    {
        _characters ??= FindObjectOfType<JigsawCharacterManager>();
        if (_characters is not null)
            foreach (var c in _characters.characters) if (!c.isRealFace) c.clearFaceTexture();

        var home = FindObjectOfType<SceneButton>();
        home?.gameObject.SetActive(false);
        foreach (var o in objectsToHideDuringScreenshot) o?.SetActive(false);
        yield return Wait.EndOfFrame;

        int w = Screen.width, h = Screen.height;
        int b = CaptureBandOffset(h);
        var picture = new Texture2D(w, h - 2 * b, TextureFormat.ARGB32, false) { name = "puzzle picture" };
        picture.ReadPixels(new Rect(0, b, w, h - 2 * b), 0, 0);
        picture.Apply();
        picture.Resize(DesignWidth, DesignHeight, FilterMode.Trilinear);
        SavePictureIfAsked(picture);
        OnCountdownStep.Invoke(-1);
        OnPictureTaken.Invoke();

        if (completePuzzleImage is not null)
        {
            var old = completePuzzleImage.sprite;
            completePuzzleImage.sprite = Sprite.Create(picture, new Rect(0, 0, picture.width, picture.height), new Vector2(0.5f, 0.5f));
            Asset.Destroy(old);
            completePuzzleImage.enabled = true;
        }
        if (puzzleCanvasBackground is not null) puzzleCanvasBackground.enabled = true;
        Asset.Destroy(capturedPicture);
        capturedPicture = picture;

        home?.gameObject.SetActive(true);
        foreach (var o in objectsToHideDuringScreenshot) o?.SetActive(true);
        if (_characters is not null)
            foreach (var c in _characters.characters) c.maskGO?.SetActive(false);

        _solvedLevel = -1;
        if (puzzleEngine is not null) yield return StartRoutine(puzzleEngine.CreatePuzzleRoutine(picture, PuzzleRows, PuzzleColumns, levelIndex));
    }

    // Pictures stay in memory; only an operator who asks for them gets them on disk.
    private void SavePictureIfAsked(Texture2D picture)
    {
        if (!PuzzleSettings.SavePictures.Value) return;
        try
        {
            var dir = Path.Combine(EngineContext.Current.Platform.DataPath, PictureFolder);
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "puzzle-" + (levelIndex + 1) + ".png");
            AtomicFile.WriteAllBytes(path, picture.EncodeToPNG());
            Log.Info("Puzzle picture saved: " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Puzzle picture not saved: " + e.Message);
        }
    }

    private void PuzzleSolved()
    {
        // The last two pieces landing together both report the puzzle solved; the level moves on once.
        if (_solvedLevel == levelIndex) return;
        _solvedLevel = levelIndex;
        if (puzzleEngine is not null)
        {
            foreach (var piece in puzzleEngine.pieceGrid)
            {
                if (piece is { IsAlive: true } && piece.img_tint?.material is { } mat && piece.GetComponent<PieceController>() is { } pc)
                    piece.StartRoutine(pc.FlashGreenRoutine(mat));
            }
        }

        TimeoutManager.Instance?.StopTimeout();
        if (levelIndex >= levelData.Length) NextLevel();
        else if (OnPuzzleCompleted.ListenerCount > 0) OnPuzzleCompleted.Invoke(levelIndex - 1);
        else StartRoutine(NextLevelAfterDelay(1));
    }

    private IEnumerator CompletedAllPuzzlesRoutine()
    {
        OnAllPuzzlesCompleted.Invoke();
        FireworksController.instance?.UnleashFireworks();
        if (GameOverBanner is not null) StartRoutine(BannerRoutine(GameOverBanner.rectTransform));
        puzzleEngine?.scoreManager?.OverrideText("Finished!");
        yield return Wait.Seconds(1f);
        if (transitionMaster is { IsAlive: true } curtain) curtain.TransitionToScene(0);
        else SceneManager.LoadScene(0);
    }

    private static IEnumerator BannerRoutine(RectTransform banner)
    {
        var from = banner.anchoredPosition;
        float elapsed = 0;
        while (elapsed < 1.5f)
        {
            banner.anchoredPosition = Vector2.Lerp(from, Vector2.Zero, Easing.Circular.Out(elapsed / 1.5f));
            elapsed += Time.deltaTime;
            yield return null;
        }
        banner.anchoredPosition = Vector2.Zero;
    }

    public void HomeButtonPressed() => StopAllRoutines();

    // The picture goes with the scene: nothing of it stays in memory for the next game.
    protected override void OnDestroy()
    {
        if (completePuzzleImage is { IsAlive: true } img && img.sprite?.texture == capturedPicture) img.sprite = null;
        Asset.Destroy(capturedPicture);
        capturedPicture = null;
    }

    // ---- pieces ----

    private void RoutePieces()
    {
        if (puzzleEngine?.pieceParent is not { } parent) return;
        touchedItems.Clear();
        PieceRouting.Collect(parent, puzzlePieces);
        PieceRouting.RouteTouches(puzzlePieces, inputManager?.screenSpaceInputs, touchedItems);
        for (int i = 0; i < puzzlePieces.Count; i++)
        {
            var piece = puzzlePieces[i];
            if (piece.drag2D is not { draggable: true } drag) continue;
            if (drag.touchesThisTurn == 0) drag.ProcessLackOfTouchInput();
            if (piece.GetComponent<PieceController>() is { } c && c.snapRoutine is null && c.CheckReachedTarget())
                c.snapRoutine = c.StartRoutine(c.SnapInToTarget());
        }
        if (touchedItems.Count > 0) PieceRouting.IdleTimeout(ref _timeout)?.ResetTimeout();
    }

    private TimeoutManager? _timeout;
}
