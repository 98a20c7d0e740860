/*
 * Builds the touch calibration screen and wires it to a TouchCalibration component, which drives
 * the view through two events. The step event carries an index into TouchCalibration.Targets and
 * moves the one reused cross; the message event fills a line of text. Buttons restart the run or
 * lead back to the staff scene.
 */
using System.Numerics;
using Norv;
using PlaySurface.Content.Art;
using PlaySurface.Content.Staff;
using PlaySurface.Engine;
using SkiaSharp;

namespace PlaySurface.Content;

/// <summary>The staff panel's touch calibration: one cross at a time, four near the corners and one in the centre.</summary>
public sealed class CalibrationScene : SceneDescription
{
    public const string SceneName = "Calibration";
    public override string Name => SceneName;

    private const int CrossSize = 160;

    public override void Build()
    {
        UiKit.MainCamera(Color.FromBytes(0x18, 0x20, 0x33));
        var canvas = UiKit.Canvas("Calibration", 0);
        UiKit.Image(UiKit.Stretch(canvas.transform, "Backdrop"), ArtTextures.Sprite("staff-backdrop", 960, 540, c => StaffArt.Backdrop(c, 960, 540)));
        StaffScene.Label(canvas.rectTransform, "Touch calibration", new Vector2(0, 330), new Vector2(1200, 90), 64, Color.white);
        var step = StaffScene.Label(canvas.rectTransform, "", new Vector2(0, 250), new Vector2(1200, 70), 46, Color.FromBytes(0xFF, 0xE0, 0x5A));
        var message = StaffScene.Label(canvas.rectTransform, "", new Vector2(0, 170), new Vector2(1500, 70), 36, Color.FromBytes(0xC8, 0xD4, 0xEE));

        var cross = UiKit.Rect(canvas.transform, "Cross", Vector2.Zero, Vector2.Zero, new Vector2(CrossSize, CrossSize));
        UiKit.Image(cross, ArtTextures.Sprite("calibration-cross", CrossSize, CrossSize, c => Cross(c, CrossSize)));

        var run = canvas.gameObject.AddComponent<TouchCalibration>();
        new GameObject("NoHomeButton").AddComponent<HideHomeButton>();
        // An index at or past the end of Targets means the run is over, so the cross is hidden and
        // not moved. With five targets, index 0 shows "Cross 1 of 5" and index 5 shows "Done".
        run.OnStep.AddListener(i =>
        {
            cross.gameObject.SetActive(i < TouchCalibration.Targets.Length);
            if (i < TouchCalibration.Targets.Length)
            {
                var t = TouchCalibration.Targets[i];
                // Targets are fractions of the canvas. With both anchors on one point and an
                // offset that stays zero, the cross is centred there: (0.5, 0.5) is the middle of
                // the screen.
                cross.anchorMin = cross.anchorMax = t;
                step.text = "Cross " + (i + 1) + " of " + TouchCalibration.Targets.Length;
            }
            else
            {
                step.text = "Done";
            }
        }, run);
        run.OnMessage.AddListener(t => message.text = t, run);

        StaffScene.Button(canvas.rectTransform, "Again", new Vector2(-180, -250), new Vector2(300, 100), StaffArt.Grey, () => run.Restart("Touch the centre of each cross"), 0.38f);
        StaffScene.Button(canvas.rectTransform, "Back to the panel", new Vector2(220, -250), new Vector2(420, 100), StaffArt.Green,
            () => TransitionMaster.Instance?.TransitionToScene(StaffScene.SceneName), 0.3f);
    }

    /// <summary>
    /// Measures are shares of s, so the drawing scales with the sprite: at 160 the ring's radius is
    /// 48 and the arms run from 6.4 to 153.6.
    /// </summary>
    private static void Cross(SKCanvas c, float s)
    {
        using var ring = new SKPaint { IsAntialias = true, Color = StaffArt.Amber, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.04f };
        c.DrawCircle(s / 2, s / 2, s * 0.3f, ring);
        using var line = new SKPaint { IsAntialias = true, Color = SKColors.White, StrokeWidth = s * 0.025f };
        c.DrawLine(s / 2, s * 0.04f, s / 2, s * 0.96f, line);
        c.DrawLine(s * 0.04f, s / 2, s * 0.96f, s / 2, line);
        // Painted last, so it covers the point where the two lines meet.
        using var dot = new SKPaint { IsAntialias = true, Color = StaffArt.Red };
        c.DrawCircle(s / 2, s / 2, s * 0.045f, dot);
    }
}
