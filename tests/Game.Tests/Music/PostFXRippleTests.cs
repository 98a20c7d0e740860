/*
 * Runs a `PostFXRipple` on a headless main camera and reads the ring parameters back from the
 * material it writes to. Each simulated finger lift restarts one ring at the touch point, and each
 * 0.1 s frame widens the rings by 0.05.
 */
using System.Numerics;
using Norv.Music;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Game.Tests.Music;

public class PostFXRippleTests
{
    [Fact]
    public void Each_release_starts_the_next_of_fifteen_rings_which_all_widen_at_half_a_screen_a_second()
    {
        PostFXRipple fx = null!;
        var mat = new Material(new Shader("click", "#version 330\nvoid main() {}"));
        using var host = Hosts.WithScene(() =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            fx = cam.AddComponent<Camera>().gameObject.AddComponent<PostFXRipple>(p => p.m_Mat = mat);
        });
        host.Step(0.1);
        Assert.Same(mat, Camera.main!.effectMaterial);
        // Before any lift the ring already stands one frame's 0.05 above 10, so idle rings widen
        // too.
        Assert.Equal(new Vector4(0, 0, 10.05f, 0.8f), mat.GetVector("_Ripple1"));
        Assert.Equal((0.3f, 0.8f, 0.1f), (mat.GetFloat("_Spread"), mat.GetFloat("_Amplitude"), mat.GetFloat("_Gap")));

        // sixteen finger lifts: rings 1 to 15, then ring 1 again
        for (int i = 0; i < 16; i++)
        {
            host.BeginTouch(1, new Vector2(96 * (i + 1), 540));
            host.Step(0.1);
            host.EndTouch(1);
            host.Step(0.1);
        }
        Assert.Equal(1, fx.currentRipple);
        var first = mat.GetVector("_Ripple1");
        // The sixteenth lift is at x = 1536, which is 0.8 of the width; 0.05 shows the ring widens
        // in its starting frame.
        Assert.Equal(new Vector4(96 * 16 / 1920f, 0.5f, 0.05f, 0.8f), first);
        // ring 2 started at the second lift (frame 5 of 33) and has widened by 0.5 × 0.1 every frame since
        Assert.Equal(0.05f * 29, mat.GetVector("_Ripple2").Z, 1e-4f);
    }
}
