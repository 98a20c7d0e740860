using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content;

/// <summary>Moves the menu's sun, clouds, flowers and prompt; nothing of it allocates per frame.</summary>
public class MenuLife : Behaviour
{
    public RectTransform? sun;
    public RectTransform[] clouds = Array.Empty<RectTransform>();
    public RectTransform[] flowers = Array.Empty<RectTransform>();
    public Image? prompt;
    public float width = 1920;
    /// <summary>Degrees a second the sun turns.</summary>
    public float sunSpeed = 8f;
    /// <summary>Pixels a second the clouds drift, the nearest (biggest) the fastest.</summary>
    public float cloudSpeed = 14f;
    public float swayDegrees = 7f;

    [NonSerialized] private float[] _cloudX = Array.Empty<float>(), _cloudSpeed = Array.Empty<float>();

    protected override void Start()
    {
        _cloudX = new float[clouds.Length];
        _cloudSpeed = new float[clouds.Length];
        for (int i = 0; i < clouds.Length; i++)
        {
            _cloudX[i] = clouds[i].anchoredPosition.X;
            _cloudSpeed[i] = cloudSpeed * (0.7f + 0.15f * (i % 4)) * (clouds[i].sizeDelta.X / 400f + 0.4f);
        }
    }

    protected override void Update()
    {
        float t = Time.realtimeSinceStartup, dt = Time.unscaledDeltaTime;
        if (sun is { IsAlive: true }) sun.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -t * sunSpeed * MathF.PI / 180f);
        for (int i = 0; i < clouds.Length; i++)
        {
            var c = clouds[i];
            float half = c.sizeDelta.X * 0.5f;
            float x = _cloudX[i] + _cloudSpeed[i] * dt;
            if (x - half > width) x = -half; // gone off the right edge: back in from the left
            _cloudX[i] = x;
            var p = c.anchoredPosition;
            c.anchoredPosition = new Vector2(x, p.Y);
        }
        for (int i = 0; i < flowers.Length; i++)
        {
            // each flower on its own beat, the breeze rolling across from left to right
            float phase = i * 1.7f + flowers[i].anchoredPosition.X * 0.004f;
            float a = swayDegrees * MathF.Sin(t * 1.5f - phase) * MathF.PI / 180f;
            flowers[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
        }
        if (prompt is { IsAlive: true })
        {
            float beat = 0.5f + 0.5f * MathF.Sin(t * MathF.PI * 2f / 1.6f);
            float s = 1f + 0.07f * beat;
            prompt.rectTransform.localScale = new Vector3(s, s, 1);
            var col = prompt.color;
            col.a = 0.8f + 0.2f * beat;
            prompt.color = col;
        }
    }
}
