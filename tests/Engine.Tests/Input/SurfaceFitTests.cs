using System.Numerics;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Tests.Core;

namespace PlaySurface.Engine.Tests.Input;

/// <summary>The design canvas on surfaces of other sizes: one transform for the picture and every input.</summary>
public class SurfaceFitTests
{
    [Theory]
    // surface, where the 1920 × 1080 canvas sits on it (x, y, width, height, origin bottom left)
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1920, 1200, 0, 60, 1920, 1080)]   // 16:10: bars above and below
    [InlineData(1280, 800, 0, 40, 1280, 720)]
    [InlineData(1024, 768, 0, 96, 1024, 576)]     // 4:3
    [InlineData(1280, 720, 0, 0, 1280, 720)]      // same shape, smaller
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]  // wider: bars at the sides
    public void The_canvas_keeps_its_shape_and_is_centred(int sw, int sh, float x, float y, float w, float h)
    {
        var fit = new SurfaceFit(1920, 1080, sw, sh);
        Assert.Equal(new Rect(x, y, w, h), fit.SurfaceRect);
        // corners and centre go there and back
        foreach (var d in new[] { Vector2.Zero, new Vector2(1920, 1080), new Vector2(960, 540), new Vector2(123, 987) })
        {
            var back = fit.ToDesign(fit.ToSurface(d));
            Assert.True(Vector2.Distance(d, back) < 0.01f, $"{d} came back as {back}");
        }
        Assert.Equal(new Vector2(x, y), fit.ToSurface(Vector2.Zero));
    }

    [Fact]
    public void Scripted_touches_mouse_and_tuio_all_land_on_the_same_design_point()
    {
        using var host = Hosts.WithScene(() => { });
        host.Context.Screen.surfaceWidth = 1024;
        host.Context.Screen.surfaceHeight = 768;
        var input = host.Context.Input;
        var fit = host.Context.Screen.Fit;
        var target = new Vector2(1560, 487); // a menu card's centre on the canvas
        var onSurface = fit.ToSurface(target);
        Assert.Equal(new Vector2(832, 355.73f), onSurface, new ToleranceComparer(0.01f));

        host.BeginTouch(1, onSurface);
        host.Context.Input.Injector.MoveMouse(onSurface);
        var tuio = host.StartTuio(new TuioSettings { Port = 0, BindAddress = "127.0.0.1" });
        // the tracker reports the surface in fractions, y from the top
        tuio.Receive(Osc.Frame(1, new[] { (1, onSurface.X / 1024f, 1f - onSurface.Y / 768f) }), new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 50001).Serialize());
        host.Step();

        Assert.Equal(2, input.touchCount);
        foreach (var t in input.touches.ToArray()) Assert.True(Vector2.Distance(target, t.position) < 0.5f, $"touch at {t.position}");
        Assert.True(Vector2.Distance(target, input.mousePosition) < 0.5f, $"mouse at {input.mousePosition}");
    }

    [Fact]
    public void A_touch_on_a_bar_lies_outside_the_canvas()
    {
        var fit = new SurfaceFit(1920, 1080, 1024, 768);
        Assert.True(fit.ToDesign(new Vector2(500, 20)).Y < 0);
        Assert.True(fit.ToDesign(new Vector2(500, 760)).Y > 1080);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
