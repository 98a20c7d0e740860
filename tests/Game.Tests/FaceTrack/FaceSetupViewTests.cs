/*
 * Runs FaceSetupView headless against synthetic, missing or unreadable cameras and checks its
 * status text, its layout inside the scene camera's view, its slot pictures and labels, and its
 * idle timeout. Each test creates the host first, registers a camera where the case needs one, and
 * then calls Rig to build the scene around the view. Frames are stepped by hand with a fixed time
 * step, and results are read from the view, the user slots or the list of status messages that Rig
 * records.
 */
using System.Numerics;
using FaceTracker;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Game.Tests.FaceTrack;

public class FaceSetupViewTests
{
    private static (FaceSetupView view, TextureAsyncFaceDetector detector, AsyncFaceToUser users, Camera cam, List<string> said) Rig(Action<WebcamToMat>? source = null)
    {
        var camObj = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        camObj.transform.position = new Vector3(0, 0, -10);
        var template = Primitives.Create(PrimitiveType.Quad, "face template");
        template.SetActive(false);
        var picture = Primitives.Create(PrimitiveType.Quad, "camera picture");
        var (_, detector, users) = FaceTrackingRig.Build(picture, source, d => d.debug = true, u => u.faceTemplate = template);
        var said = new List<string>();
        var view = picture.AddComponent<FaceSetupView>(v =>
        {
            v.OnStatusChanged.AddListener(said.Add);
            v.placeholder = Placeholder;
            v.slotLabels = Enumerable.Range(0, 4).Select(i => new GameObject("label " + i, new RectTransform()).AddComponent<Text>()).ToArray();
        });
        return (view, detector, users, cam, said);
    }

    /// <summary>
    /// One shared instance, because the slot check compares textures by reference: an equal copy
    /// would not pass.
    /// </summary>
    private static readonly Texture2D Placeholder = new(20, 20) { name = "empty slot" };

    /// <summary>
    /// Takes position as the object's centre and localScale as its full size, so it holds for
    /// unrotated objects without a scaled parent. The bounds are symmetric around zero because Rig
    /// puts the camera at x = y = 0. On the default 1920 x 1080 host the half width should be 16/9
    /// of the half height.
    /// </summary>
    private static void Inside(Camera cam, GameObject go)
    {
        float halfH = cam.orthographicSize, halfW = halfH * cam.aspect;
        var p = go.transform.position; var s = go.transform.localScale;
        Assert.True(s.X > 0 && s.Y > 0, go.name + " has no size");
        Assert.InRange(p.X - s.X / 2, -halfW, halfW);
        Assert.InRange(p.X + s.X / 2, -halfW, halfW);
        Assert.InRange(p.Y - s.Y / 2, -halfH, halfH);
        Assert.InRange(p.Y + s.Y / 2, -halfH, halfH);
    }

    [Fact]
    public void The_picture_and_the_slots_fit_the_screen_and_the_status_names_camera_and_faces()
    {
        using var host = FaceRig.Host();
        using var scenario = FaceRig.Faces(2);
        host.AddSynthetic(scenario);
        var (view, detector, users, cam, said) = Rig();
        Assert.Equal("Waiting for the camera", view.status);
        Assert.True(host.CameraUntil(detector, () => detector.GetFaceObjects().Length == 2, 200));
        // One more frame after the detector first reports two faces gives the view and the slots
        // an update in which to take them up. The ids are read after it, so they belong to the
        // same state as the status text.
        host.Step(1.0 / 30);
        var ids = detector.GetFaceObjects().Select(f => f.id).ToArray();
        Assert.Equal($"Camera synthetic 640 x 480, searching 640 x 480, 2 faces (ids {ids[0]}, {ids[1]})", view.status);
        // The recorded list proves the passing state before any face was found, which view.status
        // alone no longer shows.
        Assert.Contains("Camera synthetic 640 x 480, no face", said);
        Assert.Equal(view.status, said[^1]);

        Inside(cam, view.gameObject);
        var scale = view.transform.localScale;
        Assert.Equal(640 / 480f, scale.X / scale.Y, 3);
        for (int i = 0; i < 4; i++)
        {
            var u = users.users[i];
            Assert.True(u.quadObject!.activeSelf);
            Inside(cam, u.quadObject);
            Assert.True(u.quadObject.transform.position.X > view.transform.position.X + scale.X / 2);   // right of the picture
            // Empty slots show the placeholder, not a patch of the camera picture; the labels say which is which.
            Assert.Same(u.tracked ? u.texture : Placeholder, FaceTextures.Shown(u.quadObject));
            Assert.Equal("Slot " + (i + 1) + "\n" + (u.tracked ? "face " + u.id : "empty"), view.slotLabels![i].text);
        }
        Assert.Equal(2, users.users.Count(u => u.tracked));
    }

    [Fact]
    public void A_one_pixel_camera_is_laid_out_from_the_view_not_from_its_size()
    {
        using var host = FaceRig.Host();
        using var scenario = new SyntheticScenario { width = 1, height = 1 };
        host.AddSynthetic(scenario);
        var (view, _, users, cam, _) = Rig();
        host.RunFrames(10, 1.0 / 30);
        Inside(cam, view.gameObject);
        // A layout that copied the frame size would give a scale of 1 here.
        Assert.True(view.transform.localScale.X > 300, "the picture fills its part of the view");
        foreach (var u in users.users) Inside(cam, u.quadObject!);
    }

    [Fact]
    public void A_file_that_is_no_video_is_told_at_once_and_no_blank_picture_is_shown()
    {
        // Declared before the host, so it is disposed after it and the file outlives whatever the
        // host has opened.
        using var pathFolder = new TempFolder();
        var path = pathFolder["clip.mp4"];
        File.WriteAllText(path, "not a video");
        using var host = FaceRig.Host();
        var name = host.Cameras().UseCameraArgument(path, WebcamClock.GameTime);
        var (view, _, _, _, _) = Rig(s => s.requestedDeviceName = name);
        host.RunFrames(3, 1.0 / 30);
        Assert.Equal("The camera sent no picture: clip.mp4 is not a video", view.status);
        Assert.False(view.GetComponent<Renderer>()!.enabled);
    }

    [Theory]
    [InlineData(0f, 61.0, false)]   // the operator view never times out by default
    [InlineData(5f, 4.5, false)]
    [InlineData(5f, 5.5, true)]
    public void The_view_has_its_own_idle_timeout(float idleTimeout, double seconds, bool timedOut)
    {
        using var host = FaceRig.Host();
        var timeout = new GameObject("timeout").AddComponent<Norv.TimeoutManager>();
        int fired = 0;
        timeout.OnTimeOut.AddListener(() => fired++);
        var (view, _, _, _, _) = Rig();
        view.idleTimeout = idleTimeout;
        host.Step(0.1);
        // With idleTimeout 0 the run of 61 s passes these 60 s and still nothing may fire. With 5
        // the event must come by 5.5 s, long before the 60 s are up.
        timeout.StartTimeout(60);   // as the curtain arms it on arrival
        // Rounding keeps a quotient that lands just under a whole number from losing a step: 5.5 s
        // gives 55 steps, 61 s gives 610.
        host.RunFrames((int)Math.Round(seconds / 0.1), 0.1);
        Assert.Equal(timedOut ? 1 : 0, fired);
    }

    [Theory]
    [InlineData(false, "No camera found")]
    [InlineData(true, "The camera sent no picture")]
    public void Camera_failures_are_told(bool silentCamera, string expected)
    {
        using var host = FaceRig.Host();
        using var scenario = new SyntheticScenario { silentFromFrame = 0 };
        // Without this the host has no camera at all, since FaceRig.Host leaves out system
        // devices; a webcam on the test machine cannot change the result.
        if (silentCamera) host.AddSynthetic(scenario);
        // The limit of 10 frames lies within the 15 that are run, so the silent camera is given up
        // before the status is read.
        var (view, _, _, _, _) = Rig(s => s.timeoutFrameCount = 10);
        host.RunFrames(15);
        Assert.Equal(expected, view.status);
    }
}
