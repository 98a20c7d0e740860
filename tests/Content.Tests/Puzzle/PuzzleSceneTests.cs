/*
 * Plays the puzzle scene from start to finish on a headless host, with and without a synthetic
 * camera, and checks dealing, progress, captures, clean-up and the return to the menu.
 * PuzzleGameRig builds the host and the persistent services and offers the steps a test goes
 * through in order: EnterPuzzle, RunToPuzzle for a level, then Solve, which drags the pieces by
 * injected touch. Frames are a sixtieth of a second, so the frame limits are written as multiples
 * of 60. Cameras and graphics must be set up before the puzzle scene is entered.
 */
using System.Numerics;
using Norv;
using Norv.Puzzle;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Tests.Puzzle;

/// <summary>
/// The real puzzle scene in a small build list: 0 a stand-in menu with the persistent services (curtain with a
/// bright green home button, input, idle timeout, audio, analytics), 1 the puzzle, 2 the loading scene.
/// Cameras are only the ones a test registers.
/// </summary>
internal sealed class PuzzleGameRig : IDisposable
{
    /// <summary>
    /// Pure green, so that the home button can be recognised by a single pixel on the screen and in
    /// the captured picture.
    /// </summary>
    public static readonly Color32 HomeGreen = new(0, 255, 0, 255);

    public readonly HeadlessHost host;
    public readonly string dataDir;
    private readonly TempFolder _data = new();
    /// <summary>
    /// Set by BuildMenu when the constructor loads scene 0, so it is ready once the rig exists.
    /// </summary>
    public TransitionMaster curtain = null!;
    /// <summary>
    /// BuildMenu runs again whenever the game returns to the menu, but the services survive scene
    /// changes. Without this flag a second set would be created beside the first.
    /// </summary>
    private bool _services;

    public PuzzleGameRig(int width = 1920, int height = 1080, Action<HeadlessHost>? cameras = null)
    {
        // The configuration and the cameras have to be in place before scene 0 loads and the
        // services start.
        dataDir = _data.Path;
        _data.Write("config.xml", MachineFiles.Config());
        host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene("_MainScene", BuildMenu), new PuzzleScene(), new LevelLoaderScene() },
            seed: 4, dataDir: dataDir, width: width, height: height);
        host.DefaultStep = 1.0 / 60.0;
        // Keeps a webcam on the test machine out of the list, which could otherwise switch the
        // game to face mode.
        WebcamService.Of(host.Context).includeSystemDevices = false;
        cameras?.Invoke(host);
        host.LoadScene(0);
        host.Step();
    }

    private void BuildMenu()
    {
        if (_services) return;
        _services = true;
        var services = new GameObject("services");
        services.AddComponent<PersistAcrossScenes>();
        services.AddComponent<InputManager>();
        services.AddComponent<TimeoutManager>(t => t.gameSceneLimit = 60);
        services.AddComponent<AudioManager>();
        services.AddComponent<AnalyticsManager>();
        var canvas = UiKit.Canvas("Curtain", 100);
        canvas.gameObject.AddComponent<PersistAcrossScenes>();
        // Placed from the lower left corner, the button covers 40 to 210 in both directions, so
        // the pixel (100, 100) read by the capture test lies inside it.
        var home = UiKit.Rect(canvas.transform, "Home", Vector2.Zero, new Vector2(40, 40), new Vector2(170, 170), pivot: Vector2.Zero);
        UiKit.Image(home, Sprite.Create(Texture2D.Solid(8, 8, HomeGreen)));
        var button = home.gameObject.AddComponent<Norv.SceneButton>(b => b.targetScene = 0);
        curtain = canvas.gameObject.AddComponent<TransitionMaster>(t =>
        {
            // Short curtain times keep the waits for scene changes small.
            t.durationLag = 0.1f; t.durationAppear = 0.2f; t.durationRemove = 0.2f;
            t.homeButton = button;
        });
    }

    /// <summary>
    /// Searched for on each call, since the object belongs to the puzzle scene and is gone when
    /// that scene is left.
    /// </summary>
    public PicturePuzzleGameplayController Game => Component.FindObjectOfType<PicturePuzzleGameplayController>()!;
    public JigsawPuzzleEngine Engine => Component.FindObjectOfType<JigsawPuzzleEngine>()!;
    public string Progress => Engine.scoreManager!.transform.GetComponentInChildren<Text>()!.text;

    public void EnterPuzzle()
    {
        // Goes through the curtain like a real visit, and waits up to ten seconds until it has
        // cleared the screen.
        curtain.TransitionToScene(1);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1 && curtain.IsOffScreen, 600), "the puzzle scene never came");
    }

    /// <summary>Runs until the next puzzle is dealt in full and playable.</summary>
    public void RunToPuzzle(int level)
    {
        // The level number alone is not enough: all nine pieces must exist and the loading object
        // must be present but hidden. The limit of 1200 frames is 20 seconds.
        Assert.True(host.RunUntil(() => Game.levelIndex == level && Game.state == PicturePuzzleGameplayController.State.Gameplay
            && Engine.pieces.Count == 9 && Engine.loadingObject is { activeSelf: false }, 60 * 20),
            "level " + level + " was never dealt");
    }

    /// <summary>Drags every loose piece to its slot with one finger, the top-most first.</summary>
    public void Solve(int leaveLoose = 0)
    {
        // Each round drags one piece, so nine rounds do when every drag succeeds. The limit of 40
        // allows for repeats and still ends if a piece never lands.
        for (int guard = 0; guard < 40; guard++)
        {
            // Worked out anew each round, which drops destroyed pieces and those that have reached
            // their slot.
            var loose = Engine.pieces.Where(p => p.IsAlive && !p.GetComponent<PieceController>()!.isAtTarget).ToList();
            if (loose.Count <= leaveLoose) return;
            // Later siblings are drawn above earlier ones. Starting with the top-most means the
            // finger does not pick up another piece lying over the one meant.
            var piece = loose.OrderByDescending(p => p.transform.parent!.GetSiblingIndex()).First();
            Drag(piece);
        }
        Assert.Fail("the pieces would not all go into their slots");
    }

    public void Drag(JigsawPuzzlePiece piece)
    {
        var c = piece.GetComponent<PieceController>()!;
        var from = new Vector2(piece.transform.position.X, piece.transform.position.Y);
        // A piece's parent is its slot, so the parent's position is the goal.
        var to = new Vector2(piece.transform.parent!.position.X, piece.transform.parent.position.Y);
        host.BeginTouch(1, from);
        host.RunFrames(3);
        // Moves about 25 pixels a frame: 310 pixels make 12 steps. At least one step is kept, as a
        // piece already at its goal would otherwise cause a division by zero below.
        int steps = Math.Max(1, (int)(Vector2.Distance(from, to) / 25));
        // Stops as soon as the piece is taken into its slot, so that the finger does not go on
        // pulling.
        for (int i = 1; i <= steps && !c.isAtTarget; i++)
        {
            host.MoveTouch(1, Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        host.RunFrames(2);
        host.EndTouch(1);
        host.RunFrames(3);
    }

    public static bool IsPicture(string path) => new[] { ".png", ".jpg", ".jpeg", ".bmp", ".gif", ".webp", ".tif", ".tiff" }.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>
    /// Searches subfolders too, and lazily: the folder is read when the result is enumerated.
    /// </summary>
    public IEnumerable<string> PicturesWritten() => Directory.EnumerateFiles(dataDir, "*", SearchOption.AllDirectories).Where(IsPicture);

    public void Dispose()
    {
        // The host goes first because it works in the data folder that is deleted next.
        host.Dispose();
        _data.Dispose();
    }
}

public class PuzzleSceneTests
{
    [Fact]
    public void Without_a_camera_three_puzzles_are_played_then_Finished_and_the_menu_and_no_picture_reaches_the_disk()
    {
        // Pictures already in the working directory are noted, so that only new ones count against
        // the game at the end.
        var cwdBefore = Directory.EnumerateFiles(Environment.CurrentDirectory).Where(PuzzleGameRig.IsPicture).ToHashSet();
        using var rig = new PuzzleGameRig();
        rig.EnterPuzzle();
        var game = rig.Game;
        Assert.Equal(PicturePuzzleGameplayController.Mode.Standard, game.mode);
        Assert.Equal(5, Component.FindObjectOfType<JigsawCharacterManager>()!.characters.Length);
        int captures = 0, done = 0;
        game.OnPictureTaken.AddListener(() => captures++);
        game.OnAllPuzzlesCompleted.AddListener(() => done++);

        var pictures = new List<Texture2D>();
        for (int level = 1; level <= PuzzleScene.Levels; level++)
        {
            rig.RunToPuzzle(level);
            Assert.Equal("0 / 9", rig.Progress);
            // References are kept past each level so the test can later ask whether the texture
            // was released.
            pictures.Add(game.capturedPicture!);
            Assert.Equal((1920, 1080), (game.capturedPicture!.width, game.capturedPicture.height));
            rig.Solve();
            // The last level is left out because its text moves on to "Finished!", which is
            // awaited after the loop.
            if (level < PuzzleScene.Levels) Assert.True(rig.host.RunUntil(() => rig.Progress == "9 / 9", 60), "progress " + rig.Progress);
        }
        Assert.True(rig.host.RunUntil(() => rig.Progress == "Finished!", 120), "no Finished! after the last puzzle");
        Assert.Equal(3, captures);
        Assert.Equal(1, done);
        // Each capture replaced and released the one before.
        Assert.True(pictures[0].IsDestroyed && pictures[1].IsDestroyed);
        Assert.False(TimeoutManager.Instance!.trackInactivity);
        // Six seconds of frames. The third picture has no successor to replace it, so its release
        // is checked only after the scene is gone.
        Assert.True(rig.host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0, 60 * 6), "the game never went back to the menu");
        Assert.True(pictures[2].IsDestroyed, "the last picture outlived its scene");
        Assert.Empty(rig.PicturesWritten());
        Assert.DoesNotContain(Directory.EnumerateFiles(Environment.CurrentDirectory), f => PuzzleGameRig.IsPicture(f) && !cwdBefore.Contains(f));
        Assert.DoesNotContain(rig.host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void In_face_mode_the_camera_fills_the_characters_until_the_capture_and_a_whole_game_writes_no_picture()
    {
        using var rig = new PuzzleGameRig(cameras: h => WebcamService.Of(h.Context).AddStandIn("synthetic",
            () => new SyntheticCamera(new SyntheticScenario()), false, WebcamClock.GameTime));
        rig.EnterPuzzle();
        var game = rig.Game;
        var characters = Component.FindObjectOfType<JigsawCharacterManager>()!;
        // The mode is read once the countdown has begun and before the first capture, as it
        // changes after that.
        Assert.True(rig.host.RunUntil(() => game.countdownBegun, 60 * 10));
        Assert.Equal(PicturePuzzleGameplayController.Mode.FaceStreem, game.mode);
        // No child in front of the camera: four characters show camera footage, the fifth its cartoon face.
        Assert.True(rig.host.RunUntil(() => characters.characters.Count(c => c.Face is not null) == AsyncFaceToUserLimit, 60 * 2), "no placeholder footage");
        Assert.All(characters.characters.Where(c => c.Face is not null), c => Assert.False(c.isRealFace));
        rig.RunToPuzzle(1);
        // The capture ends face mode: the game carries on as Standard and the camera masks are
        // switched off on all characters.
        Assert.Equal(PicturePuzzleGameplayController.Mode.Standard, game.mode);
        Assert.All(characters.characters, c => Assert.False(c.maskGO!.activeSelf));
        for (int level = 1; level <= PuzzleScene.Levels; level++)
        {
            // Level 1 has already been waited for above, before the checks on the mode and masks.
            if (level > 1) rig.RunToPuzzle(level);
            rig.Solve();
        }
        Assert.True(rig.host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0, 60 * 8));
        Assert.Empty(rig.PicturesWritten());
    }

    private const int AsyncFaceToUserLimit = FaceTracker.AsyncFaceToUser.USER_LIMIT;

    [Fact]
    public void A_camera_that_stops_during_the_countdown_leaves_the_last_pictures_and_the_game_goes_on()
    {
        // The camera delivers two seconds of frames, then nothing more.
        using var rig = new PuzzleGameRig(cameras: h => WebcamService.Of(h.Context).AddStandIn("synthetic",
            () => new SyntheticCamera(new SyntheticScenario { silentFromFrame = 60 }), false, WebcamClock.GameTime));
        rig.EnterPuzzle();
        Assert.True(rig.host.RunUntil(() => rig.Game.countdownBegun, 60 * 10));
        // A puzzle is dealt although no new frames arrive, and the second one below shows that
        // later levels do not wait for the camera either.
        rig.RunToPuzzle(1);
        Assert.Equal(9, rig.Engine.pieces.Count);
        rig.Solve();
        rig.RunToPuzzle(2);
        Assert.DoesNotContain(rig.host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_operator_who_asks_for_the_pictures_gets_each_capture_as_a_file()
    {
        using var rig = new PuzzleGameRig();
        // Must be set before the first capture. The other tests leave it alone and expect no
        // picture on disk.
        rig.host.Context.Platform.Settings.SetOverride(PicturePuzzleGameplayController.SavePicturesKey, "true");
        rig.EnterPuzzle();
        rig.RunToPuzzle(1);
        // Comparing the whole list shows both the name, with the level number in it, and that one
        // capture makes exactly one file.
        Assert.Equal(new[] { "puzzle-1.png" }, rig.PicturesWritten().Select(Path.GetFileName).ToArray());
    }

    [Theory]
    [InlineData(1920, 1080, 0)]
    [InlineData(1920, 1200, 60)]
    [InlineData(1280, 720, 0)]
    public void The_capture_reads_the_band_centred_for_1080_rows_and_brings_it_to_1920_by_1080(int width, int height, int band)
    {
        // For 1200 rows the 120 spare ones are split in two, so reading starts at row 60. A screen
        // of 720 rows has none to spare and gives 0 instead of a negative offset.
        Assert.Equal(band, PicturePuzzleGameplayController.CaptureBandOffset(height));
        using var rig = new PuzzleGameRig(width, height);
        // Switched on before the scene is entered, so that the rectangle read for the capture is
        // recorded in Reads.
        var screen = rig.host.UseSoftwareGraphics();
        rig.EnterPuzzle();
        rig.RunToPuzzle(1);
        // At 1280 by 720 the whole screen is read and then enlarged; at 1920 by 1200 the band is
        // 1080 rows high and keeps its size.
        Assert.Contains(new RectInt(0, band, width, height - 2 * band), screen.Reads);
        var picture = rig.Game.capturedPicture!;
        Assert.Equal((1920, 1080), (picture.width, picture.height));
        // The pixel positions below are meant for the 1920 by 1080 layout, so the other sizes stop
        // here.
        if (width != 1920 || height != 1080) return;
        // The stage is in the picture; the home button, on screen while playing, is not.
        var shown = screen.Paint();
        // The painted screen is one flat array, row after row: index 100 * 1920 + 100 is the pixel
        // (100, 100).
        Assert.Equal(PuzzleGameRig.HomeGreen, shown[100 * 1920 + 100]);
        Assert.NotEqual(PuzzleGameRig.HomeGreen, picture.GetPixel32(100, 100));
        var stage = picture.GetPixel32(960, 1060);
        Assert.True(stage.b > 150 && stage.r > 80, "the stage's sky at the top of the picture: " + stage);
    }

    [Fact]
    public void With_a_level_controller_a_solved_puzzle_waits_for_the_next_one_to_be_asked_for()
    {
        using var rig = new PuzzleGameRig();
        rig.EnterPuzzle();
        // Added after the puzzle scene is active and before the first puzzle is solved, so the
        // controller is there when the completion comes.
        var levels = new GameObject("Levels").AddComponent<LevelController>(l => l.puzzleController = rig.Game);
        rig.RunToPuzzle(1);
        Assert.Equal(LevelController.LEVEL.Level_1, levels.currLevel);
        rig.Solve();
        // Without a controller the next puzzle follows by itself, so three quiet seconds would
        // show one that was dealt too early.
        rig.host.RunSeconds(3);
        // Still the first puzzle, all placed; the controller moved on to the second level and waits.
        Assert.Equal(1, rig.Game.levelIndex);
        Assert.All(rig.Engine.pieces, p => Assert.True(p.GetComponent<PieceController>()!.isAtTarget));
        Assert.Equal(LevelController.LEVEL.Level_2, levels.currLevel);
        levels.GenerateNextPuzzle();
        rig.RunToPuzzle(2);
        rig.Solve();
        rig.host.RunSeconds(1);
        Assert.Equal(LevelController.LEVEL.Level_3, levels.currLevel);
        // The controller is one ahead of the game again: it names the level to be asked for, while
        // levelIndex stays on the solved puzzle.
        Assert.Equal(2, rig.Game.levelIndex);
    }

    [Fact]
    public void The_idle_timeout_mid_glide_takes_the_children_home_and_stops_the_game_cleanly()
    {
        using var rig = new PuzzleGameRig();
        rig.EnterPuzzle();
        rig.RunToPuzzle(1);
        var piece = rig.Engine.pieces.First(p => !p.GetComponent<PieceController>()!.isAtTarget);
        var c = piece.GetComponent<PieceController>()!;
        // A local position is relative to the slot, so this puts the piece 20 units beside its
        // goal, near enough to be taken in. The flag turns true while the piece is still gliding.
        piece.transform.localPosition = new Vector3(20, 0, 0);
        Assert.True(rig.host.RunUntil(() => c.isAtTarget, 5));
        // Triggered directly, as the rig's limit of 60 idle seconds would let the glide end first.
        TimeoutManager.Instance!.ExecuteTimeout();
        // Waiting for the curtain as well gives anything left over from the old scene time to log
        // an error before the check.
        Assert.True(rig.host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0 && rig.curtain.IsOffScreen, 600));
        Assert.DoesNotContain(rig.host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
