using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Content.Tetromino;

/// <summary>Swells gently in and out while shown: for signs that must be noticed.</summary>
public class Pulse : Behaviour
{
    public float rate = 2.2f;
    public float amount = 0.06f;
    [NonSerialized] private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        _t += Time.deltaTime;
        float s = 1f + amount * MathF.Sin(_t * rate * MathF.Tau);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
