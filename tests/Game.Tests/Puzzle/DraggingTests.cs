/*
 * Drives two draggable components by calling their touch methods directly, one call per simulated
 * frame, and checks state, position and events after each. `ProcessTouchInput` stands for a frame
 * with a finger on the piece and `ProcessLackOfTouchInput` for a frame without one. The first hit
 * gives Start, the second gives Dragging and fixes the grab offset, and later hits move the piece.
 * For `DraggableBase`, a first miss gives Finish and a second gives None with `OnRelease`. `Rig`
 * builds the UI piece for those tests, while the `Draggable2D` test builds its own world-space
 * object.
 */
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Ui;
using PlaySurface.Game.Tests.FaceTrack;

namespace PlaySurface.Game.Tests.Puzzle;

public class DraggingTests
{
    /// <summary>A 200 × 100 draggable UI rectangle centred at (500, 400) on a 1:1 canvas, in screen mode.</summary>
    private static (HeadlessHost host, DraggableBase drag) Rig(bool draggable = true)
    {
        // The caller owns the returned host and has to dispose it, which the tests do through
        // `using var _ = host`.
        var host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene("Test", () => { }) });
        host.LoadScene(0);
        var canvas = new GameObject("Canvas", new RectTransform()).AddComponent<Canvas>(c => c.scaleWithScreenSize = false);
        var rt = new RectTransform();
        var go = new GameObject("Piece", rt);
        go.transform.SetParent(canvas.transform, false);
        // Both anchors sit at the canvas origin, so `anchoredPosition` is measured from there and
        // (500, 400) is also the screen point of the centre.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(200, 100);
        rt.anchoredPosition = new Vector2(500, 400);
        var drag = go.AddComponent<DraggableBase>(d => { d.worldMode = DraggableBase.WorldPosMode.Screen; d.draggable = draggable; });
        host.Step();
        return (host, drag);
    }

    private static Vector2 Pos(DraggableBase d) => d.ScreenPosition;

    [Fact]
    public void The_hit_box_is_the_rectangle_and_a_tap_starts_finishes_and_releases_without_moving_the_piece()
    {
        var (host, drag) = Rig();
        using var _ = host;
        // `pixleSize` holds half extents: 200 × 100 gives (100, 50), so the box runs from (400,
        // 350) to (600, 450).
        Assert.Equal(new Vector2(100, 50), drag.pixleSize);
        Assert.True(drag.ContainsPoint(new Vector2(600, 450)));   // corner: bounds included
        Assert.False(drag.ContainsPoint(new Vector2(601, 400)));
        int released = 0;
        drag.OnRelease.AddListener(() => released++);

        drag.ProcessTouchInput(new Vector2(520, 410));
        Assert.Equal(DragState.Start, drag.curState);
        drag.ProcessLackOfTouchInput();
        Assert.Equal(DragState.Finish, drag.curState);
        Assert.Equal(0, released);
        drag.ProcessLackOfTouchInput();
        Assert.Equal(DragState.None, drag.curState);
        Assert.Equal(1, released);
        Assert.Equal(new Vector2(500, 400), Pos(drag));
    }

    [Fact]
    public void An_off_centre_grab_keeps_its_offset_and_a_step_longer_than_half_the_piece_leaves_it_still()
    {
        var (host, drag) = Rig();
        using var _ = host;
        // Starts non-zero so that the zero checked after the swipe shows a reset.
        drag.velocity = 3;
        int drags = 0;
        drag.OnDrag.AddListener(() => drags++);
        var finger = new Vector2(560, 420);  // 60 right of and 20 above the centre
        drag.ProcessTouchInput(finger);
        drag.ProcessTouchInput(finger);
        Assert.Equal(DragState.Dragging, drag.curState);
        Assert.Equal(new Vector2(60, 20), drag.touchOffset);
        // The finger is now at (600, 390); less the offset (60, 20) the centre goes to (540, 370),
        // a step of (40, -30) that stays within the half extents (100, 50).
        drag.ProcessTouchInput(finger + new Vector2(40, -30));
        Assert.Equal(new Vector2(540, 370), Pos(drag));
        Assert.Equal(1, drags);
        // The direction points back to where the piece came from.
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(-40, 30)), drag.direction) < 1e-5f);

        // A fast swipe: the target lies outside the hit box around the piece.
        drag.ProcessTouchInput(finger + new Vector2(400, 0));
        // Finger (960, 420) less the offset asks for (900, 400), 360 to the right of the piece and
        // beyond its half width of 100. The step is dropped whole: no move, no `OnDrag`, and
        // velocity and direction are cleared.
        Assert.Equal(new Vector2(540, 370), Pos(drag));
        Assert.Equal(0, drag.velocity);
        Assert.Equal(Vector2.Zero, drag.direction);
        Assert.Equal(1, drags);
    }

    [Fact]
    public void One_missed_frame_parks_the_drag_and_the_next_hit_restarts_it_without_a_release()
    {
        var (host, drag) = Rig();
        using var _ = host;
        int released = 0;
        drag.OnRelease.AddListener(() => released++);
        var p = new Vector2(500, 400);
        drag.ProcessTouchInput(p);
        drag.ProcessTouchInput(p);
        drag.ProcessLackOfTouchInput();
        Assert.Equal(DragState.Finish, drag.curState);
        // A release needs two misses in a row, so a hit straight after Finish goes back to Start
        // and `OnRelease` stays silent.
        drag.ProcessTouchInput(p);
        Assert.Equal(DragState.Start, drag.curState);
        Assert.Equal(0, released);
    }

    [Fact]
    public void Coasting_continues_the_last_drag_direction_and_slows_to_a_stop()
    {
        var (host, drag) = Rig();
        using var _ = host;
        var p = new Vector2(500, 400);
        drag.ProcessTouchInput(p);
        drag.ProcessTouchInput(p);
        // Moves the piece 30 to the right, which leaves `direction` at (-1, 0); coasting therefore
        // has to run against `direction` to carry on to the right.
        drag.ProcessTouchInput(p + new Vector2(30, 0));
        drag.velocity = 1;  // coasting comes only from a scene-set velocity
        var before = Pos(drag);
        // The step supplies the frame time that coasting uses; over this 0.1 s the velocity drops
        // from 1 to 0.6.
        host.Step(0.1);
        drag.ProcessLackOfTouchInput();
        var after = Pos(drag);
        Assert.True(after.X > before.X, "the piece coasts on to the right");
        Assert.Equal(before.Y, after.Y, 3);
        Assert.Equal(0.6f, drag.velocity, 3);
        for (int i = 0; i < 10; i++) { host.Step(0.1); drag.ProcessLackOfTouchInput(); }
        Assert.Equal(0, drag.velocity);
        var resting = Pos(drag);
        host.Step(0.1);
        drag.ProcessLackOfTouchInput();
        Assert.Equal(resting, Pos(drag));
    }

    [Fact]
    public void A_piece_that_is_not_draggable_ignores_touches_but_its_hit_count_is_still_cleared()
    {
        var (host, drag) = Rig(draggable: false);
        using var _ = host;
        Assert.True(drag.CheckTouchInput(new Vector2(500, 400)));
        drag.ProcessTouchInput(new Vector2(500, 400));
        Assert.Equal(DragState.None, drag.curState);
        // The check and the touch call together leave the count at 1, not 2, and it is kept even
        // though the state stays None.
        Assert.Equal(1, drag.touchesThisTurn);
        drag.ProcessLackOfTouchInput();
        Assert.Equal(0, drag.touchesThisTurn);
        Assert.Equal(DragState.None, drag.curState);
    }

    [Fact]
    public void The_older_draggable_grabs_on_the_second_hit_keeps_its_offset_and_ignores_a_step_off_its_sprite()
    {
        // No camera: screen points are world points. The child sprite is 100 × 60 pixels.
        using var host = HeadlessHost.Create(new SceneDescription[] { new DelegateScene(() => { }) });
        host.LoadScene(0);
        var go = new GameObject("Old piece");
        go.transform.position = new Vector3(300, 200, 5);
        var child = new GameObject("Picture");
        child.transform.SetParent(go.transform, false);
        child.AddComponent<PlaySurface.Engine.Rendering.SpriteRenderer>(r => r.sprite = PlaySurface.Engine.Rendering.Sprite.Create(new PlaySurface.Engine.Rendering.Texture2D(100, 60)));
        var drag = go.AddComponent<Draggable2D>(d => d.draggable = true);
        host.Step();
        // Half of 100 × 60 around (300, 200) puts the corner at (350, 230), bounds included; one
        // pixel further right misses.
        Assert.True(drag.ContainsPoint(new Vector2(350, 230)));
        Assert.False(drag.ContainsPoint(new Vector2(351, 200)));

        drag.ProcessTouchInput(new Vector2(310, 190));
        Assert.Equal(Draggable2D.DragState.Start, drag.curState);
        drag.ProcessTouchInput(new Vector2(310, 190));
        Assert.Equal(Draggable2D.DragState.Dragging, drag.curState);
        // The offset is finger minus centre, (310, 190) - (300, 200), taken on the second hit.
        Assert.Equal(new Vector2(10, -10), drag.touchOffset);
        drag.ProcessTouchInput(new Vector2(330, 190));
        // Finger (330, 190) less (10, -10) gives (320, 200); z keeps its 5 because dragging
        // changes only x and y.
        Assert.Equal(new Vector3(320, 200, 5), go.transform.position);
        Assert.Equal(new Vector2(-1, 0), drag.dragDirection);

        drag.dragVelocity = 2;
        // The target becomes (440, 200), 120 to the right of the piece where half the sprite is
        // 50, so the piece stays and its velocity and direction are zeroed.
        drag.ProcessTouchInput(new Vector2(450, 190));
        Assert.Equal(new Vector3(320, 200, 5), go.transform.position);
        Assert.Equal(0, drag.dragVelocity);
        Assert.Equal(Vector2.Zero, drag.dragDirection);
    }
}
