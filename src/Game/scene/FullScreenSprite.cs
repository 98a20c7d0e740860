/*
 * Rescales the sprite each frame, so it follows changes of screen size and orthographic size.
 */
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv;

/// <summary>Stretches its sprite over the main camera's whole view, every frame.</summary>
public class FullScreenSprite : Behaviour
{
    private SpriteRenderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        // Back to unit scale first, so that the bounds measured below do not include the previous
        // frame's stretch.
        transform.localScale = new Vector3(1f, 1f, 0f);
        var cam = Camera.main;
        if (_renderer is not { IsAlive: true } || cam is null) return;
        var size = _renderer.bounds.size;
        if (size.X <= 0 || size.Y <= 0) return;
        float h = cam.orthographicSize;
        float W = Screen.width, H = Screen.height;
        // With orthographicSize 5, a 1920x1080 screen and a 2x2 sprite, the scale is about 8.89 by
        // 5.
        transform.localScale = new Vector3(2f * h / H * W / size.X, 2f * h / size.Y, 0f);
    }
}
