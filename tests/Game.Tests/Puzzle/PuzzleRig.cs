/*
 * Sets up what the puzzle tests share: a host with a canvas, the engine, and generated templates,
 * masks and pictures, so that no asset files are needed. The constructor wires the engine to its
 * area, score and templates and records its events in progress and solved. Build must then run
 * before Piece has anything to return; calling it again replaces the puzzle. Seeds are fixed, so
 * joints, dealt positions and pictures repeat from run to run.
 */
using System.Numerics;
using Norv;
using Norv.Puzzle;
using Norv.Utils;
using Norv.Whackamole;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using PlaySurface.Game.Tests.FaceTrack;

namespace PlaySurface.Game.Tests.Puzzle;

/// <summary>
/// A jigsaw engine in a headless host: a 1:1 canvas over a 1920 × 1080 screen, a puzzle area of a chosen
/// size centred on it, a piece template with four tab masks, an input manager and a score counter.
/// </summary>
internal sealed class PuzzleRig : IDisposable
{
    /// <summary>
    /// Owned by the rig and released in Dispose.
    /// </summary>
    public readonly HeadlessHost host;
    public readonly JigsawPuzzleEngine engine;
    public readonly RectTransform area;
    /// <summary>
    /// Score texts in the order they were sent, including those sent before a puzzle is built.
    /// </summary>
    public readonly List<string> progress = new();
    /// <summary>
    /// Counts the solved events instead of holding a flag, so tests can tell one report from two.
    /// </summary>
    public int solved;

    public PuzzleRig(Vector2 areaSize, int seed = 3, float snapDistance = 30)
    {
        host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene("Test", () => { }) }, seed: seed);
        host.LoadScene(0);
        new GameObject("Input").AddComponent<InputManager>();
        // Without scaling, one canvas unit is one screen pixel, which lets tests use touch
        // positions and piece positions interchangeably.
        var canvas = new GameObject("Canvas", new RectTransform()).AddComponent<Canvas>(c => c.scaleWithScreenSize = false);
        area = new RectTransform();
        var areaObject = new GameObject("Area", area);
        areaObject.transform.SetParent(canvas.transform, false);
        area.sizeDelta = areaSize;
        var group = areaObject.AddComponent<CanvasGroup>();
        var score = new GameObject("Score").AddComponent<ScoreCounter>();
        // Attached before the engine exists, so no text it sends is missed.
        score.OnScoreChanged.AddListener(progress.Add);
        engine = new GameObject("Engine").AddComponent<JigsawPuzzleEngine>(e =>
        {
            e.pieceParent = area;
            e.scoreManager = score;
            e.canvasGroup = group;
            e.pfJigsawPiece = PieceTemplate(snapDistance);
            e.pfJigsawSlot = SlotTemplate();
        });
        engine.OnPuzzleSolved.AddListener(() => solved++);
        host.Step();
    }

    public static GameObject PieceTemplate(float snapDistance)
    {
        var go = new GameObject("Piece", new RectTransform());
        Image Child(string name)
        {
            var rt = new RectTransform();
            var c = new GameObject(name, rt);
            c.transform.SetParent(go.transform, false);
            // Anchors at opposite corners with no size offset make the child fill its parent,
            // whatever size the piece's texture turns out to be.
            rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
            return c.AddComponent<Image>();
        }
        // Creation order is drawing order: the shadow lies beneath the picture and the tint on
        // top.
        var shadow = Child("Shadow");
        var img = Child("Picture");
        var tint = Child("Tint");
        tint.material = new Material(Shader.Find("UI/Default")!) { color = new Color(1, 0, 1, 0) };
        tint.gameObject.SetActive(false);
        go.AddComponent<JigsawPuzzlePiece>(p => { p.img = img; p.img_tint = tint; p.dropshadow = shadow; p.masks = Masks(); });
        go.AddComponent<DraggableBase>(d => d.worldMode = DraggableBase.WorldPosMode.Screen);
        go.AddComponent<PlaySurface.Engine.Physics.BoxCollider2D>();
        go.AddComponent<PieceController>(c => c.distanceDelta = snapDistance);
        // Kept inactive so that the template does not act as a piece itself.
        go.SetActive(false);
        return go;
    }

    private static GameObject SlotTemplate()
    {
        var go = new GameObject("Slot", new RectTransform());
        go.AddComponent<JigsawPuzzleSlot>();
        go.SetActive(false);
        return go;
    }

    /// <summary>Four 90 × 90 tab masks with soft edges: a neck from the edge opposite the way the tab points, and a round head.</summary>
    public static Texture2D?[] Masks()
    {
        const int n = 90;
        var masks = new Texture2D?[4];
        for (int d = 0; d < 4; d++)
        {
            var t = new Texture2D(n, n);
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    // The "up" shape in (u, v) with v growing away from the piece.
                    var (u, v) = d switch { 0 => (x, y), 1 => (y, n - 1 - x), 2 => (n - 1 - x, n - 1 - y), _ => (n - 1 - y, x) };
                    // Distance inside a circle of radius 30 around (45, 55), negative outside. It
                    // spans v from 25 to 85, so it overlaps the neck and stays within the 90
                    // pixels.
                    float head = 30 - Vector2.Distance(new Vector2(u, v), new Vector2(45, 55));
                    float neck = v < 40 ? 14 - MathF.Abs(u - 45) : -1;
                    // Adding 0.5 before clamping puts alpha 0.5 on the outline and blends over one
                    // pixel: half a pixel inside gives 1, half a pixel outside gives 0.
                    float a = Math.Clamp(MathF.Max(head, neck) + 0.5f, 0, 1);
                    t.SetPixel(x, y, new Color(1, 1, 1, a));
                }
            }

            t.Apply();
            masks[d] = t;
        }
        return masks;
    }

    /// <summary>A picture whose every pixel differs from its neighbours (so misplaced copies show).</summary>
    public static Texture2D Noise(int w, int h)
    {
        var t = new Texture2D(w, h);
        var px = t.GetPixelData();
        // Any fixed start but zero would do; the shifts and xors below would keep zero at zero and
        // paint a black picture.
        uint s = 2463534242;
        for (int i = 0; i < px.Length; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            // Fully opaque, so a transparent pixel in a piece can only come from the cutting.
            px[i] = new Color32((byte)s, (byte)(s >> 8), (byte)(s >> 16), 255);
        }
        t.Apply();
        return t;
    }

    public void Build(Texture2D picture, int rows = 3, int columns = 3)
    {
        // The routine runs on the engine while the host advances frames, so the pieces are
        // complete when Build returns; one that doesn't finish within the limit fails the test
        // here.
        var routine = engine.StartRoutine(engine.CreatePuzzleRoutine(picture, rows, columns, 0));
        Assert.True(host.RunUntil(() => routine.IsFinished, 200), "the puzzle was never built");
    }

    /// <summary>
    /// Row 0 is the bottom row. The ! only quiets the compiler: an unfilled cell still comes back
    /// as null.
    /// </summary>
    public JigsawPuzzlePiece Piece(int r, int c) => engine.pieceGrid[r, c]!;

    public static PieceController Controller(JigsawPuzzlePiece p) => p.GetComponent<PieceController>()!;

    /// <summary>Where a piece's slot centre is on the screen.</summary>
    public static Vector2 SlotOnScreen(JigsawPuzzlePiece p) { var s = p.transform.parent!.position; return new Vector2(s.X, s.Y); }

    public void Dispose() => host.Dispose();
}
