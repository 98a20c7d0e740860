using System.Numerics;
using FaceTracker;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;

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
        var view = picture.AddComponent<FaceSetupView>(v => v.OnStatusChanged.AddListener(said.Add));
        return (view, detector, users, cam, said);
    }

    [Fact]
    public void The_picture_and_the_slots_fit_the_screen_and_the_status_names_camera_and_faces()
    {
        using var host = FaceRig.Host();
        using var scenario = FaceRig.Faces(2);
        host.AddSynthetic(scenario);
        var (view, detector, users, cam, said) = Rig();
        Assert.Equal("Waiting for the camera", view.status);
        Assert.True(host.RunUntil(() => detector.GetFaceObjects().Length == 2, 200, 1.0 / 30));
        host.Step(1.0 / 30);
        var ids = detector.GetFaceObjects().Select(f => f.id).ToArray();
        Assert.Equal($"Camera synthetic 640 x 480, 2 faces (ids {ids[0]}, {ids[1]})", view.status);
        Assert.Contains("Camera synthetic 640 x 480, no face", said);
        Assert.Equal(view.status, said[^1]);

        float halfH = cam.orthographicSize, halfW = halfH * cam.aspect;
        void Inside(GameObject go)
        {
            var p = go.transform.position; var s = go.transform.localScale;
            Assert.InRange(p.X - s.X / 2, -halfW, halfW);
            Assert.InRange(p.X + s.X / 2, -halfW, halfW);
            Assert.InRange(p.Y - s.Y / 2, -halfH, halfH);
            Assert.InRange(p.Y + s.Y / 2, -halfH, halfH);
        }
        Inside(view.gameObject);
        Assert.Equal(new Vector3(640, 480, 1), view.transform.localScale);
        foreach (var u in users.users)
        {
            Assert.True(u.quadObject!.activeSelf);
            Inside(u.quadObject);
            Assert.True(u.quadObject.transform.position.X > view.transform.position.X + 320);   // right of the picture
            Assert.Same(u.texture, FaceTextures.Shown(u.quadObject));
        }
    }

    [Theory]
    [InlineData(false, "No camera found")]
    [InlineData(true, "The camera sent no picture")]
    public void Camera_failures_are_told(bool silentCamera, string expected)
    {
        using var host = FaceRig.Host();
        using var scenario = new SyntheticScenario { silentFromFrame = 0 };
        if (silentCamera) host.AddSynthetic(scenario);
        var (view, _, _, _, _) = Rig(s => s.timeoutFrameCount = 10);
        host.RunFrames(15);
        Assert.Equal(expected, view.status);
    }
}
