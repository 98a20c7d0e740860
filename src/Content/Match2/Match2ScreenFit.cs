using System.Numerics;
using Norv.Match2;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Match2;

/// <summary>
/// Keeps the round's view of the screen in step with the window: the camera maps world points onto
/// screen pixels one to one (as the overlay canvas places its elements), and each door's touch area
/// covers its frame in pixels at the canvas's current scale.
/// </summary>
public class Match2ScreenFit : Behaviour
{
    public Camera? view;
    public Canvas? canvas;
    public AnimatedDoor[] doors = Array.Empty<AnimatedDoor>();
    public Vector2 doorSize = new(Match2Art.FrameWidth, Match2Art.FrameHeight);

    protected override void Awake() => Fit();

    // Before the round's own step reads the doors in this frame's Update.
    protected override void Update() => Fit();

    private void Fit()
    {
        float w = Screen.width, h = Screen.height;
        if (view is { IsAlive: true } cam)
        {
            cam.orthographic = true;
            cam.orthographicSize = h * 0.5f;
            cam.transform.position = new Vector3(w * 0.5f, h * 0.5f, -10f);
        }
        float k = canvas is { IsAlive: true } cv
            ? Canvas.ComputeScale((int)w, (int)h, cv.referenceResolution, cv.matchWidthOrHeight)
            : 1f;
        if (canvas is { scaleWithScreenSize: false }) k = 1f;
        var size = doorSize * k;
        for (int i = 0; i < doors.Length; i++)
            if (doors[i] is { IsAlive: true, collider: { IsAlive: true } box }) box.size = size;
    }
}
