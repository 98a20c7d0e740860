using System.Numerics;
using FaceTracker;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content;

/// <summary>
/// The installer's view: the camera picture with the detector's rectangles and the four user slots, so
/// the camera can be aimed. Reached with --scene FaceSetup; the camera comes from the "camera" setting.
/// </summary>
public sealed class FaceSetupScene : SceneDescription
{
    public const string SceneName = "FaceSetup";
    public override string Name => SceneName;

    public override void Build()
    {
        UiKit.MainCamera(Color.FromBytes(0x22, 0x1A, 0x3A));
        var cameraArgument = ContentSettings.Camera.Value;
        // Runs whose game time is not real time (headless, --fixed-dt) read stand-in cameras on game time.
        var clock = ContentSettings.CameraGameClock.Value ? WebcamClock.GameTime : WebcamClock.RealTime;
        string? device = cameraArgument.Length > 0 ? WebcamService.Of(EngineContext.Current).UseCameraArgument(cameraArgument, clock) : null;

        var unlit = Shader.Find("Unlit/Texture");
        var template = Primitives.Create(PrimitiveType.Quad, "Face slot");
        if (unlit is not null) template.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(unlit);
        template.SetActive(false);
        var picture = Primitives.Create(PrimitiveType.Quad, "Camera picture");
        if (unlit is not null) picture.GetComponent<MeshRenderer>()!.sharedMaterial = new Material(unlit);

        var canvas = UiKit.Canvas("Status", 10);
        var statusRt = UiKit.Rect(canvas.transform, "Status text", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(1800, 80));
        var status = UiKit.Text(statusRt, "Waiting for the camera", 44);
        var title = UiKit.Rect(canvas.transform, "Title", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(1800, 80));
        UiKit.Text(title, "Camera set-up: aim so every child's face shows a box", 40, Color.FromBytes(0xFF, 0xE0, 0x5A));

        FaceTrackingRig.Build(picture,
            s => s.requestedDeviceName = device,
            d => d.debug = true,
            u => u.faceTemplate = template);
        picture.AddComponent<FaceSetupView>(v => v.OnStatusChanged.AddListener(t => status.text = t, status));
    }
}
