/*
 * Builds the object graph of the music scene; play itself is left to the MusicGamemode component
 * created at the end. Build works from back to front: camera and ripple material, pictures, block
 * and hole pools, then the HUD. The private helpers return the pupils, inactive templates and
 * pools, and the last step hands these references to the mode. That step has to stay last, since
 * it needs the objects made before it. The column and row counts of MusicSounds shape both the
 * backdrop and the mode's grid, so picture and sound stay in step.
 */
using System.Numerics;
using Norv;
using Norv.Music;
using Norv.Utils;
using PlaySurface.Content.Music;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content;

/// <summary>
/// The music ripple toy: a lagoon of rainbow bands, one per column of the sound grid. Every touch drops a
/// sounding block, ripples the whole picture and makes the frog at the top glance at it. The meter at the
/// top left counts the blocks; the orange button clears the water. The camera's picture reaches the screen
/// through the ripple shader; the UI is drawn over it, still.
/// </summary>
public sealed class MusicScene : SceneDescription
{
    /// <summary>
    /// The menu card in MenuGames uses this constant, and names in "menu.games" are compared with
    /// it by exact case, so a rename changes what an operator must write.
    /// </summary>
    public const string SceneName = "Music";

    /// <summary>Where the frog's picture sits (world units), peeking down from the top edge.</summary>
    public static readonly Vector3 FrogPosition = new(0f, 3.4f, 0f);

    public override string Name => SceneName;

    public override void Build()
    {
        var camera = UiKit.MainCamera(new Color(0.3f, 0.65f, 0.9f));
        // One material instance is shared: the camera draws its picture through it, and the mode
        // gets it as m_Mat. A second instance would cut the mode off from what the camera shows.
        var ripple = new Material(RippleShaders.Music()) { name = "Music Ripple" };
        camera.effectMaterial = ripple;

        new GameObject("GameplayAnalytics").AddComponent<GameplayAnalytics>(a => a.gameName = SceneName);

        // Drawing orders in this scene run lagoon 0, holes 5, blocks 10, frog 20, pupils 21; a new
        // sprite needs a number that fits between them.
        UiKit.SpriteObject(null, "Lagoon", MusicArt.Backdrop(MusicSounds.Columns, MusicSounds.Rows), new Vector3(0, 0, 5), 0);
        var frog = UiKit.SpriteObject(null, "Frog", MusicArt.Frog(), FrogPosition, 20);
        var left = Eye(frog.transform, "LeftPupil", -1);
        var right = Eye(frog.transform, "RightPupil", 1);

        var templates = new GameObject("Templates");
        // The 15 matches the total in the meter's "0 / 15" label, but the pool may grow, so it is
        // a starting size and no limit.
        var blockPool = Pool("Blocks", BlockTemplate(templates.transform), 15);
        var holePool = Pool("Holes", HoleTemplate(templates.transform), 8);

        var hud = UiKit.Canvas("Hud", 0);
        var meter = UiKit.Rect(hud.transform, "Meter", new Vector2(0, 1), new Vector2(300, -90), new Vector2(520, 120));
        UiKit.Image(meter, MusicArt.MeterFrame());
        var fillRt = UiKit.Rect(meter, "Fill", UiKit.Centre, new Vector2(0, 2), new Vector2(480, 72));
        var fill = UiKit.Image(fillRt, MusicArt.MeterFill());
        // fillAmount has an effect only on a Filled image; at 0 the bar starts empty.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var glowRt = UiKit.Rect(meter, "Full", UiKit.Centre, Vector2.Zero, new Vector2(560, 160));
        var glow = UiKit.Image(glowRt, MusicArt.MeterGlow(), new Color(1, 1, 1, 0));
        var labelRt = UiKit.Rect(meter, "Count", UiKit.Centre, new Vector2(0, 2), new Vector2(480, 90));
        var label = UiKit.Text(labelRt, "0 / 15", 60, new Color(0.16f, 0.12f, 0.32f));

        var resetRt = UiKit.Rect(hud.transform, "ResetButton", new Vector2(1, 1), new Vector2(-120, -110), new Vector2(170, 170));
        var resetImage = UiKit.Image(resetRt, MusicArt.ResetButton(), raycastTarget: true);
        var reset = resetRt.gameObject.AddComponent<Button>(b => b.targetGraphic = resetImage);
        var click = SoundKit.Source(resetRt.gameObject, SoundKit.ButtonPress, "Effects");
        // This listener makes just the click sound. Clearing the water is not wired here; the mode
        // receives the button as resetButton.
        reset.onClick.AddListener(() => click.PlayOneShot(SoundKit.ButtonPress), click);

        new GameObject("MusicGamemode").AddComponent<MusicGamemode>(g =>
        {
            g.musicBlockPool = blockPool;
            g.holePool = holePool;
            g.rows = MusicSounds.Rows;
            g.columns = MusicSounds.Columns;
            g.soundList = MusicSounds.Grid();
            g.m_Mat = ripple;
            g.leftEye = left;
            g.rightEye = right;
            g.fillBar = fill;
            g.fullBar = glow;
            g.labelNumberOfSpawns = label;
            g.resetButton = reset;
        });
    }

    /// <summary>
    /// Side is -1 or 1 and mirrors the offset about the frog's middle. As a child of the frog, the
    /// pupil moves along with it.
    /// </summary>
    private static Pupil Eye(Transform frog, string name, int side)
    {
        var go = UiKit.SpriteObject(frog, name, MusicArt.PupilSprite(), new Vector3(side * MusicArt.EyeOffset, MusicArt.EyeHeight, -0.1f), 21);
        return go.AddComponent<Pupil>();
    }

    /// <summary>
    /// The source starts with the note of cell (0, 0); the whole grid of notes goes to the mode as
    /// soundList.
    /// </summary>
    private static GameObject BlockTemplate(Transform parent)
    {
        var go = new GameObject("Block");
        go.transform.SetParent(parent, false);
        go.AddComponent<SpriteRenderer>(r => { r.sprite = MusicArt.Block(); r.sortingOrder = 10; });
        SoundKit.Source(go, MusicSounds.Note(0, 0), "Effects", volume: 0.55f);
        go.AddComponent<MusicObject>(m => m.seperateMyNipple = true);
        // Switched off so the template itself is neither seen nor played; its parent "Templates"
        // stays active.
        go.SetActive(false);
        return go;
    }

    private static GameObject HoleTemplate(Transform parent)
    {
        var go = new GameObject("Hole");
        go.transform.SetParent(parent, false);
        go.AddComponent<SpriteRenderer>(r => { r.sprite = MusicArt.Hole(); r.sortingOrder = 5; });
        go.AddComponent<HoleMark>();
        go.SetActive(false);
        return go;
    }

    private static TemplatePool Pool(string name, GameObject template, int size) =>
        new GameObject(name).AddComponent<TemplatePool>(p =>
        {
            p.templates = new[] { template };
            p.startSize = size;
            p.canGrow = true;
        });
}
