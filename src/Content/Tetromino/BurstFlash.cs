using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Tetromino;

// One of the shaft scene's small per-frame effects (with WingFlap, WordPicture, Pulse, StageTint, …). None of
// them starts a routine: they run every frame while the shaft is busy, so they keep their state in fields.

/// <summary>The flash of a popped piece: grows and fades in the piece's colour.</summary>
public class BurstFlash : Behaviour
{
    public SpriteRenderer? flash;
    public float duration = 0.35f;
    public float size = 1.4f;
    [NonSerialized] private float _age;
    [NonSerialized] private Color _colour = Color.white;

    public void Go(Color colour)
    {
        _colour = colour;
        _age = 0f;
    }

    protected override void Update()
    {
        if (flash is null) return;
        _age += Time.deltaTime;
        float k = Mathf.Clamp01(_age / duration);
        float s = (0.4f + k) * size;
        flash.transform.localScale = new Vector3(s, s, 1f);
        var c = Color.Lerp(Color.white, _colour, 0.5f);
        c.a = 1f - k;
        flash.color = c;
    }
}
