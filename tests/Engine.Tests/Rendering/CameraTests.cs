/*
 * Checks that cameras convert points between world, viewport and screen space in both directions,
 * and which camera Camera.main returns. Each test creates its cameras inside the Hosts.WithScene
 * callback, keeps them in locals and queries them while the host is alive. Expected values assume
 * a 1920 x 1080 screen with pixel (0, 0) at the bottom left. The z of a screen or viewport point
 * is the depth in front of the camera, so converting back needs it.
 */
using System.Numerics;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Compares by straight-line distance, so one tolerance covers the errors in x, y and z
    /// together; pixel results get a looser one than world units.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // world point → screen point for an orthographic camera at (0, 0, -10), half-height 5, 1920 x 1080
    [InlineData(0f, 0f, 0f, 960f, 540f, 10f)]
    [InlineData(0f, 5f, 0f, 960f, 1080f, 10f)]
    [InlineData(-8.8888889f, -5f, 2f, 0f, 0f, 12f)]
    [InlineData(1f, 1f, 0f, 1068f, 648f, 10f)]
    public void Orthographic_world_to_screen_and_back(float wx, float wy, float wz, float sx, float sy, float sz)
    {
        Camera cam = null!;
        using var host = Hosts.WithScene(() => cam = RenderHosts.MakeCamera(new Vector3(0, 0, -10)));
        // Half-height 5 puts 10 units on 1080 pixels, 108 per unit, so (1, 1) lands at (960 + 108,
        // 540 + 108). Depth is wz + 10, because the camera stands at z = -10.
        var screen = cam.WorldToScreenPoint(new Vector3(wx, wy, wz));
        Near(new Vector3(sx, sy, sz), screen, 0.01f);
        Near(new Vector3(wx, wy, wz), cam.ScreenToWorldPoint(screen));
    }

    [Fact]
    public void Perspective_projection_maps_the_field_of_view_edges_to_the_screen_edges()
    {
        Camera cam = null!;
        using var host = Hosts.WithScene(() => { cam = RenderHosts.MakeCamera(Vector3.Zero, orthographic: false); cam.fieldOfView = 60; });
        // The 60 degrees span the full screen height, so at depth 10 the top edge is tan(30°) x
        // 10, about 5.77 units up; the right edge is that times 16/9.
        float top = MathF.Tan(30 * Mathf.Deg2Rad) * 10f;
        Near(new Vector3(960, 1080, 10), cam.WorldToScreenPoint(new Vector3(0, top, 10)), 0.05f);
        Near(new Vector3(1920, 540, 10), cam.WorldToScreenPoint(new Vector3(top * 16f / 9f, 0, 10)), 0.05f);
        // the same screen point twice as far away is a world point twice as far out
        var near = cam.ScreenToWorldPoint(new Vector3(1500, 200, 5));
        var far = cam.ScreenToWorldPoint(new Vector3(1500, 200, 10));
        Near(far, near * 2f);
        Near(new Vector3(1500, 200, 10), cam.WorldToScreenPoint(far), 0.05f);
        Near(new Vector3(0.5f, 1f, 10f), cam.WorldToViewportPoint(new Vector3(0, top, 10)));
        Near(new Vector3(0, top, 10), cam.ViewportToWorldPoint(new Vector3(0.5f, 1f, 10f)));
    }

    [Fact]
    public void A_turned_camera_with_a_viewport_rectangle_converts_in_its_own_frame()
    {
        Camera cam = null!;
        using var host = Hosts.WithScene(() =>
        {
            cam = RenderHosts.MakeCamera(new Vector3(2, 3, -10));
            cam.transform.rotation = VectorMath.Euler(0, 0, 90); // the camera's up now points to world -x
            cam.rect = new Rect(0.5f, 0, 0.5f, 1); // right half of the screen: 960 x 1080
        });
        Assert.Equal(new Rect(960, 0, 960, 1080), cam.pixelRect);
        Assert.Equal(960f / 1080f, cam.aspect, 4);
        // one unit along the camera's up (world -x) from its position is 1/5 of the half-height above the centre
        Near(new Vector3(1440, 540 + 108, 10), cam.WorldToScreenPoint(new Vector3(1, 3, 0)), 0.01f);
        Near(new Vector3(1, 3, 0), cam.ScreenToWorldPoint(new Vector3(1440, 648, 10)));
    }

    [Fact]
    public void Camera_main_is_the_first_enabled_camera_tagged_MainCamera()
    {
        Camera a = null!, b = null!;
        using var host = Hosts.WithScene(() =>
        {
            RenderHosts.MakeCamera(Vector3.Zero, tag: "Untagged");
            a = RenderHosts.MakeCamera(Vector3.Zero);
            b = RenderHosts.MakeCamera(Vector3.Zero);
        });
        Assert.Same(a, Camera.main);
        a.enabled = false;
        Assert.Same(b, Camera.main);
        b.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        a.enabled = true;
        Assert.Same(a, Camera.main);
        // The inactive b drops out of the count, while the untagged camera still counts although
        // Camera.main passes over it.
        Assert.Equal(2, Camera.allCamerasCount);
    }
}
