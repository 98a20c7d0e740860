using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;

namespace Norv;

/// <summary>
/// Drops a pooled particle at every new touch point; each goes back to its pool <see cref="lifetime"/>
/// seconds after it is released. In <see cref="DetectionMode.Hold"/> mode the particle stays under the
/// finger, growing, until the finger lifts or <see cref="forceReleaseTime"/> comes.
/// </summary>
public class ParticleSpawner : Behaviour
{
    public enum DetectionMode
    {
        Touch = 0,
        Hold = 1,
    }

    public TemplatePool? particlePool;
    public DetectionMode mode = DetectionMode.Touch;
    public float lifetime = 5.0f;
    /// <summary>In hold mode, the time since start at which a held particle is let go (0: none).</summary>
    public float forceReleaseTime;
    public List<ExpiringParticle> activePool = new();
    public InputManager? inputManager;
    public GameObject? currentParticle;

    protected override void Start()
    {
        inputManager ??= InputManager.Instance;
        if (inputManager is null) return;
        inputManager.OnInput.AddListener(OnInput, this);
        inputManager.OnInputDown.AddListener(OnInputDown, this);
        inputManager.OnInputUp.AddListener(OnInputUp, this);
    }

    private void OnInputDown(Vector2 position)
    {
        Release();
        var p = particlePool?.Get();
        if (p is null) return;
        currentParticle = p.gameObject;
        var t = currentParticle.transform;
        t.localRotation = VectorMath.Euler(0f, 0f, Rand.Range(0f, 360f));
        t.localPosition = new Vector3(position.X, position.Y, 0f);
        if (currentParticle.GetComponent<Animator>() is { } anim) anim.Play("splat", 0);
        if (mode == DetectionMode.Touch) Release();
    }

    private void OnInput(Vector2 position)
    {
        if (currentParticle is not { IsAlive: true } held) return;
        var t = held.transform;
        t.localPosition = new Vector3(position.X, position.Y, 0f);
        float grow = 3f * Time.deltaTime;
        t.localScale += new Vector3(grow, grow, 0f);
    }

    private void OnInputUp(Vector2 position) => Release();

    private void Release()
    {
        if (currentParticle is null) return;
        activePool.Add(new ExpiringParticle(currentParticle, Time.time + lifetime));
        currentParticle = null;
    }

    protected override void Update()
    {
        float now = Time.time;
        for (int i = activePool.Count - 1; i >= 0; i--)
        {
            var e = activePool[i];
            if (now < e.expiration) continue;
            if (e.obj is { IsAlive: true } && e.obj.GetComponent<PoolableObject>() is { } p) p.Return();
            activePool.RemoveAt(i);
        }
        if (mode == DetectionMode.Hold && forceReleaseTime > 0f && now >= forceReleaseTime)
        {
            Release();
            forceReleaseTime = 0f;
        }
    }
}
