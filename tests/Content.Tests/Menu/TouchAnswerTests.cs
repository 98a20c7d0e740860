/*
 * Checks the rings that answer touches on the menu: where and when one appears, how it fades, and
 * that a fixed set is reused under heavy touching. Both tests find the TouchAnswer in the running
 * menu and send raw touches through the host.
 */
using System.Numerics;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Content.Tests.Menu;

public class TouchAnswerTests
{
    private static HostFixture Menu() => MenuHost.Start();

    [Fact]
    public void A_touch_on_the_bare_backdrop_shows_a_ring_at_the_finger_in_the_same_frame()
    {
        using var run = Menu();
        var host = run.Host;
        var answer = Component.FindObjectOfType<TouchAnswer>()!;
        Assert.Equal(0, answer.ActiveCount);

        host.BeginTouch(1, new Vector2(200, 120)); // grass, far from every card
        host.Step();
        Assert.Equal(1, answer.ActiveCount);
        // Single also proves that one ring object is active, in agreement with ActiveCount.
        var ring = answer.rings.Single(r => r.gameObject.activeSelf);
        Assert.Equal(new Vector2(200, 120), ring.rectTransform.anchoredPosition);
        Assert.False(ring.raycastTarget);
        float alphaAtStart = ring.color.a;

        host.RunFrames(10);
        Assert.True(ring.color.a < alphaAtStart, "the ring fades");
        // The ring is gone 40 frames after landing although the finger is still down.
        host.RunFrames(30);
        Assert.Equal(0, answer.ActiveCount);
        // a held finger answers once, when it lands
        host.EndTouch(1);
        host.Step();
        Assert.Equal(0, answer.ActiveCount);
    }

    [Fact]
    public void Ten_fingers_hammering_reuse_the_rings_and_allocate_nothing()
    {
        using var run = Menu();
        var host = run.Host;
        var answer = Component.FindObjectOfType<TouchAnswer>()!;
        // Even frames put ten fingers down and odd frames lift them, so each pair of calls makes
        // ten new touches.
        void Hammer(int frame)
        {
            for (int f = 0; f < 10; f++)
            {
                // high on the sky, above every card of either row, so no touch starts a game
                if (frame % 2 == 0) host.BeginTouch(f, new Vector2(100 + f * 170, 880 + frame % 7 * 10));
                else host.EndTouch(f);
            }
            host.Step();
        }
        // Forty calls make 200 landings, enough to bring the whole set of rings into use before
        // allocations are measured.
        for (int i = 0; i < 40; i++) Hammer(i);
        Assert.Equal(TouchAnswerKit.RingCount, answer.ActiveCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Hammer(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
