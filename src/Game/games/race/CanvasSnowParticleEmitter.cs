using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

/// <summary>
/// Snow over the title: flakes from the race's flake pool fall through the emitter's screen rectangle, each at
/// its own size and speed, and start again at the top when they reach the bottom.
/// </summary>
public class CanvasSnowParticleEmitter : Behaviour
{
    public int numberOfParticles = 60;

    [NonSerialized] private bool _prepared;

    private static Ombry.TemplatePool? Pool => Ombry.PoolMaster.instance?.canvasSnowParticles;

    protected override void Start()
    {
        if (_prepared || Pool is not { } pool) return;
        _prepared = true;
        pool.PreparePool(numberOfParticles);
    }

    public void MakeItSnow()
    {
        if (Pool is not { } pool) return;
        var rect = transform is RectTransform rt ? rt.rect.size : new Vector2(1920, 1080);
        for (int i = 0; i < numberOfParticles; i++)
        {
            if (pool.Get() is not { } copy) break;
            copy.transform.SetParent(transform, worldPositionStays: false);
            if (copy.GetComponent<CanvasSnowParticle>() is { } flake) flake.Prepare(rect.X, rect.Y);
        }
    }

    public void Stop() => Pool?.ReturnAll();
}
