using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

/// <summary>One flake: placed at a random x above the top edge, it falls straight down; larger flakes fall faster.</summary>
public class CanvasSnowParticle : Behaviour
{
    public float pixelsPerSecond = 100f;
    public float minSize = 1f;
    public float maxSize = 2f;

    [NonSerialized] private float _width, _height;

    private RectTransform? Rect => transform as RectTransform;

    /// <summary>Starts the fall part-way through (a random progress), so the sky is full of flakes at once.</summary>
    public void Prepare(float emitterWidth, float emitterHeight)
    {
        _width = emitterWidth;
        _height = emitterHeight;
        Restart(Rand.Range(0f, 1f));
    }

    private void Restart(float progress)
    {
        var size = Rect?.sizeDelta ?? Vector2.Zero;
        float x = Rand.Range(size.X / 2, _width - size.X / 2);
        var from = new Vector2(x, _height + size.Y / 2);
        var to = new Vector2(x, -size.Y);
        StartRoutine(FallRoutine(from, to, progress));
    }

    private IEnumerator FallRoutine(Vector2 from, Vector2 to, float progress)
    {
        float f = Rand.Range(minSize, maxSize);
        transform.localScale = new Vector3(f);
        float duration = from.Y / pixelsPerSecond * (maxSize / f);
        float elapsed = duration * progress;
        while (elapsed < duration)
        {
            if (Rect is { } rt) rt.anchoredPosition = Vector2.Lerp(from, to, elapsed / duration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        Restart(0f);
    }
}
