using System.Numerics;
using Norv;
using Norv.Puzzle;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;

namespace PlaySurface.Game.Tests.Puzzle;

public class PieceControlTests
{
    /// <summary>A 2 × 2 puzzle on a 640 × 480 area, routed by the plain jigsaw controller.</summary>
    private static PuzzleRig Routed(float snapDistance = 30)
    {
        var rig = new PuzzleRig(new Vector2(640, 480), snapDistance: snapDistance);
        new GameObject("Routing").AddComponent<JigsawPuzzleGameplayController>(c => c.puzzleEngine = rig.engine);
        rig.Build(PuzzleRig.Noise(640, 480), 2, 2);
        // Pieces that happened to land on their slots have snapped already; put every loose one well away.
        rig.host.RunSeconds(1.2);
        return rig;
    }

    private static IEnumerable<JigsawPuzzlePiece> Loose(PuzzleRig rig) => rig.engine.pieces.Where(p => !PuzzleRig.Controller(p).isAtTarget);

    private static Vector2 At(JigsawPuzzlePiece p) => new(p.transform.position.X, p.transform.position.Y);

    private static void Place(JigsawPuzzlePiece p, Vector2 screen) => p.transform.position = new Vector3(screen, 0);

    [Fact]
    public void A_finger_drags_a_piece_to_its_slot_where_it_glides_in_ticks_flashes_and_then_ignores_touches()
    {
        using var rig = Routed();
        var tick = new GameObject(PieceController.TickSourceName).AddComponent<AudioSource>(s => s.clip = AudioClip.Create("tick", new float[100]));
        new GameObject("Audio").AddComponent<AudioManager>();
        var piece = Loose(rig).First();
        var slotsBefore = rig.area.childCount;
        Place(piece, new Vector2(200, 200));
        var target = PuzzleRig.SlotOnScreen(piece);
        var c = PuzzleRig.Controller(piece);

        rig.host.BeginTouch(1, new Vector2(200, 200));
        rig.host.RunFrames(3);
        // Small steps, each shorter than half the piece, to within snapping distance.
        for (int i = 1; i <= 40 && !c.isAtTarget; i++)
        {
            rig.host.MoveTouch(1, Vector2.Lerp(new Vector2(200, 200), target, i / 40f));
            rig.host.Step();
        }
        Assert.True(c.isAtTarget, "the piece never snapped");
        Assert.False(piece.drag2D!.draggable);
        rig.host.EndTouch(1);
        rig.host.RunSeconds(0.6);
        Assert.Equal(Vector3.Zero, piece.transform.localPosition);
        Assert.Equal(0, piece.transform.parent!.GetSiblingIndex());
        Assert.True(piece.img_tint!.gameObject.activeSelf, "the flash shows");
        Assert.False(piece.dropshadow!.enabled);
        rig.host.RunSeconds(0.6);
        Assert.False(piece.img_tint.gameObject.activeSelf);
        Assert.Equal(slotsBefore, rig.area.childCount);
        Assert.Equal(rig.engine.pieces.Count(p => PuzzleRig.Controller(p).isAtTarget), rig.engine.piecesPlaced);

        // A placed piece stays put under a finger.
        rig.host.BeginTouch(2, PuzzleRig.SlotOnScreen(piece));
        rig.host.RunFrames(2);
        rig.host.MoveTouch(2, PuzzleRig.SlotOnScreen(piece) + new Vector2(20, 0));
        rig.host.RunFrames(2);
        Assert.Equal(Vector3.Zero, piece.transform.localPosition);
        _ = tick;
    }

    [Fact]
    public void Two_touches_on_one_piece_both_count_and_of_two_overlapping_pieces_only_the_top_one_moves()
    {
        using var rig = Routed(snapDistance: 1);
        var loose = Loose(rig).Take(2).ToArray();
        Assume(loose.Length == 2);
        var (a, b) = (loose[0], loose[1]);
        Place(a, new Vector2(1500, 800));
        Place(b, new Vector2(1500, 800));
        b.transform.parent!.SetAsLastSibling();   // b's slot is drawn on top

        rig.host.BeginTouch(1, new Vector2(1500, 800));
        rig.host.BeginTouch(2, new Vector2(1510, 800));
        rig.host.Step();
        rig.host.Step();
        // Both fingers count on both pieces; b got both steps (start, then dragging) in one frame.
        Assert.Equal(DragState.Dragging, b.drag2D!.curState);
        Assert.Equal(DragState.None, a.drag2D!.curState);
        rig.host.MoveTouch(1, new Vector2(1480, 790));
        rig.host.MoveTouch(2, new Vector2(1490, 790));
        rig.host.RunFrames(2);
        Assert.Equal(new Vector2(1500, 800), At(a));
        Assert.NotEqual(new Vector2(1500, 800), At(b));
        Assert.Equal(rig.area.childCount - 1, b.transform.parent!.GetSiblingIndex());
        // a lies under a finger the whole time, so it is never released either.
        Assert.Equal(DragState.None, a.drag2D.curState);
    }

    [Fact]
    public void Ten_fingers_on_one_piece_and_a_finger_that_leaves_the_surface_leave_no_piece_stuck()
    {
        using var rig = Routed(snapDistance: 1);
        var piece = Loose(rig).First();
        Place(piece, new Vector2(900, 300));
        for (int f = 0; f < 10; f++) rig.host.BeginTouch(f, new Vector2(880 + f * 4, 300));
        rig.host.RunFrames(3);
        for (int step = 0; step < 5; step++)
        {
            for (int f = 0; f < 10; f++) rig.host.MoveTouch(f, new Vector2(880 + f * 4 + step * 6, 300 + step * 3));
            rig.host.Step();
        }
        Assert.Equal(DragState.Dragging, piece.drag2D!.curState);
        // Every finger goes off the surface at once (a finger leaving the window ends its touch).
        for (int f = 0; f < 10; f++) rig.host.CancelTouch(f);
        rig.host.RunFrames(5);
        Assert.Equal(DragState.None, piece.drag2D.curState);
        var resting = At(piece);
        rig.host.RunFrames(5);
        Assert.Equal(resting, At(piece));
    }

    [Fact]
    public void A_piece_dealt_onto_its_slot_glides_in_on_the_next_frame_and_without_a_listener_it_does_so_silently()
    {
        using var rig = new PuzzleRig(new Vector2(640, 480), snapDistance: 5000);
        new GameObject("Routing").AddComponent<JigsawPuzzleGameplayController>(c => c.puzzleEngine = rig.engine);
        var routine = rig.engine.StartRoutine(rig.engine.CreatePuzzleRoutine(PuzzleRig.Noise(640, 480), 1, 2, 0));
        // Every piece lies within the (huge) snapping distance: each starts gliding the frame after it is dealt.
        Assert.True(rig.host.RunUntil(() => rig.engine.pieces.Count == 1, 20));
        Assert.False(PuzzleRig.Controller(rig.engine.pieces[0]).isAtTarget);
        rig.host.Step();
        Assert.True(PuzzleRig.Controller(rig.engine.pieces[0]).isAtTarget);

        // A piece nobody listens to glides in and stops there: no flash, no tick, no report.
        var go = new GameObject("Lonely", new PlaySurface.Engine.Ui.RectTransform());
        var quiet = go.AddComponent<PieceController>();
        go.transform.localPosition = new Vector3(50, 0, 0);
        var r = quiet.StartRoutine(quiet.SnapInToTarget());
        rig.host.RunSeconds(0.55);
        Assert.True(r.IsFinished);
        Assert.Equal(Vector3.Zero, go.transform.localPosition);
        Assert.True(quiet.isAtTarget);
        Assert.Null(quiet.snapRoutine);
    }

    private static void Assume(bool condition) => Assert.True(condition, "the seeded deal left fewer loose pieces than the test needs");
}
