using Norv.Utils;
using PlaySurface.Engine;

namespace Norv.Tetromino;

/// <summary>A pooled effect that goes back to its pool <see cref="lifeTime"/> seconds after it was shown (timed per frame, no routine).</summary>
public abstract class TimedPoolable : PoolableObject
{
    public float lifeTime = 1f;
    [NonSerialized] private float _age;

    protected override void OnEnable() => _age = 0f;

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age < lifeTime) return;
        if (pool is { IsAlive: true }) Return();
        else gameObject.SetActive(false);
    }
}
