/*
 * Plays a pop-in scale on its object after each enable, then deactivates it, so activating it
 * again replays the effect.
 */
using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Content.Tetromino;

/// <summary>Hides its object again a while after it was shown.</summary>
public class ShowBriefly : Behaviour
{
    public float duration = 0.8f;
    [NonSerialized] private float _age;

    protected override void OnEnable() => _age = 0f;

    protected override void Update()
    {
        _age += Time.deltaTime;
        float k = _age / duration;
        // Grows from 0.5 to 1.1 over the first fifth, then settles from 1.08 to 1.0.
        float s = k < 0.2f ? 0.5f + 3f * k : 1.1f - 0.1f * k;
        transform.localScale = new Vector3(s, s, 1f);
        if (_age >= duration) gameObject.SetActive(false);
    }
}
