using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Rendering;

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

/// <summary>A word that pops up where a piece was popped.</summary>
public class TetrominoWord : TimedPoolable
{
    public Animator? animator;
    public string text = "";
    /// <summary>Raised with the word to show.</summary>
    public StringEvent OnSetText = new();

    protected override void Awake() => animator ??= GetComponentInChildren<Animator>();

    /// <summary>Plays the state <paramref name="state"/> and shows <paramref name="word"/>.</summary>
    public void Show(string state, string word)
    {
        animator?.Play(state, 0);
        text = word;
        OnSetText?.Invoke(word);
    }
}
