/*
 * Checks that the hash of a recorded frame depends on what is drawn and not on which objects or
 * host drew it. Draw builds the same one-sprite scene each time and attaches the recorder before
 * stepping, so the first frame is captured. The caller owns the returned host and must dispose it.
 */
using System.Numerics;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Tests.Rendering;

public class RecordingGraphicsTests
{
    private static (HeadlessHost host, RecordingGraphics g, SpriteRenderer sprite) Draw(string texture = "ball")
    {
        SpriteRenderer sprite = null!;
        var host = Hosts.WithScene(() =>
        {
            RenderHosts.MakeCamera(new Vector3(0, 0, -10));
            var go = new GameObject("ball");
            sprite = go.AddComponent<SpriteRenderer>(r => r.sprite = Sprite.Create(new Texture2D(8, 8) { name = texture }));
        });
        var g = host.UseRecordingGraphics();
        host.Step();
        return (host, g, sprite);
    }

    [Fact]
    public void A_frame_hashes_the_same_in_another_host_and_differently_once_a_draw_moves_or_changes_texture()
    {
        var (a, ga, sprite) = Draw();
        using var ownA = a;
        string first = ga.Hash();
        (int quads, int events) = (ga.QuadCount, ga.Events.Count);
        Assert.Equal(1, quads);

        var (b, gb, _) = Draw();
        using (b) Assert.Equal(first, gb.Hash());          // other objects, same drawing
        var (c, gc, _) = Draw("other");
        using (c) Assert.NotEqual(first, gc.Hash());

        // Two more hosts have been created since, so this one's context is made current again
        // before it is stepped.
        a.Context.MakeCurrent();
        a.Step();                                          // the frame is kept, not added to the last one
        Assert.Equal((2, quads, events, first), (ga.Frames, ga.QuadCount, ga.Events.Count, ga.Hash()));
        sprite.transform.position = new Vector3(0.01f, 0, 0);
        // A shift of 0.01 units, about one pixel here, is enough to change the hash.
        a.Step();
        Assert.NotEqual(first, ga.Hash());
    }
}
