using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Music;

/// <summary>
/// The splash ring a touch leaves on the water. It fades out and goes back to its pool by itself, so a
/// day of touches never piles up marks (and pool copies).
/// </summary>
public sealed class HoleMark : PoolableObject
{
    public float lifetime = 4f;
    public SpriteRenderer? spriteRenderer;
    private float _age;

    protected override void Awake() => spriteRenderer ??= GetComponent<SpriteRenderer>();

    protected override void OnEnable()
    {
        _age = 0f;
        if (spriteRenderer is not null) spriteRenderer.color = Color.white;
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        float left = 1f - _age / lifetime;
        if (spriteRenderer is not null)
        {
            spriteRenderer.color = new Color(1f, 1f, 1f, Mathf.Clamp01(left * 2f));
            float grow = 1f + _age * 0.25f;
            transform.localScale = new System.Numerics.Vector3(grow, grow, 1f);
        }
        if (left <= 0f) Return();
    }
}
