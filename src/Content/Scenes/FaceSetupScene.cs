using System.Numerics;
using FaceTracker;
using PlaySurface.Content.Art;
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
        var statusRt = UiKit.Rect(canvas.transform, "Status text", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(1800, 70));
        var status = UiKit.Text(statusRt, "Waiting for the camera", 38);
        var title = UiKit.Rect(canvas.transform, "Title", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(1800, 80));
        UiKit.Text(title, "Camera set-up: aim so every child's face shows a red box", 44, Color.FromBytes(0xFF, 0xE0, 0x5A));
        Legend(canvas.transform);

        // Slot labels sit at the centre anchor: the view places them beside their slots in canvas units.
        var labels = new Text[AsyncFaceToUser.USER_LIMIT];
        for (int i = 0; i < labels.Length; i++)
        {
            var rt = UiKit.Rect(canvas.transform, "Slot label " + (i + 1), UiKit.Centre, Vector2.Zero, new Vector2(210, 100), new Vector2(0, 0.5f));
            labels[i] = UiKit.Text(rt, "Slot " + (i + 1), 34, Color.FromBytes(0xF4, 0xEE, 0xFF), TextAnchor.MiddleLeft);
        }

        FaceTrackingRig.Build(picture,
            s => s.requestedDeviceName = device,
            d => d.debug = true,
            u => u.faceTemplate = template);
        picture.AddComponent<FaceSetupView>(v =>
        {
            v.OnStatusChanged.AddListener(t => status.text = t, status);
            v.canvas = canvas;
            v.slotLabels = labels;
            v.placeholder = FaceSetupArt.EmptySlot();
            v.idleTimeout = ContentSettings.FaceSetupIdleTimeout.Value;
        });
    }

    // What the coloured boxes on the picture mean, as the detector draws them.
    private static void Legend(Transform canvas)
    {
        var rows = new (Color colour, string text)[]
        {
            (Color.FromBytes(255, 0, 0), "Red: a face being followed, shown in its slot"),
            (Color.FromBytes(0, 0, 255), "Blue: the search of the whole picture found a face"),
            (Color.FromBytes(0, 255, 0), "Green: where a followed face is looked for next"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Right of the home button in the bottom-left corner.
            float y = 180 - i * 40;
            var swatch = UiKit.Rect(canvas, "Legend swatch " + i, new Vector2(0, 0), new Vector2(260, y), new Vector2(30, 30));
            UiKit.Image(swatch, null, rows[i].colour);
            var text = UiKit.Rect(canvas, "Legend " + i, new Vector2(0, 0), new Vector2(290, y), new Vector2(1100, 40), new Vector2(0, 0.5f));
            UiKit.Text(text, rows[i].text, 30, Color.FromBytes(0xE8, 0xE2, 0xF8), TextAnchor.MiddleLeft);
        }
    }
}
