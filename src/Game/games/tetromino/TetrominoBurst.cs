using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Tetromino;

/// <summary>The burst of a popped piece: particles in the piece's colour.</summary>
public class TetrominoBurst : TimedPoolable
{
    public ParticleEmitter? particles;
    public int particleCount = 18;
    /// <summary>Raised with the piece's colour as the burst goes off (the scene tints its flash with it).</summary>
    public ColorEvent OnBurst = new();

    protected override void Awake() => particles ??= GetComponentInChildren<ParticleEmitter>();

    /// <summary>Starts the burst with particles of <paramref name="colour"/>.</summary>
    public void Burst(Color colour)
    {
        if (particles is { IsAlive: true } p)
        {
            p.startColor = colour;
            p.Clear();
            p.Emit(particleCount);
        }
        OnBurst?.Invoke(colour);
    }
}
