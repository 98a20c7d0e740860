using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Rendering;

namespace Norv.Effects;

/// <summary>
/// Flies a coin from a runner to the score panel: a copy of <see cref="coinTemplate"/> travels in a
/// straight line from the character to the first player's coin icon in half a second, then goes.
/// </summary>
public class TwoDimensionalEffectsController : Behaviour
{
    public const float FlightTime = 0.5f;

    public GameObject? coinTemplate;
    /// <summary>The first player's coin icon on the HUD (a screen-space UI element).</summary>
    public Transform? coinIcon;
    /// <summary>The camera that turns the icon's screen point into the world; this object's, else the main one.</summary>
    public Camera? effectCamera;

    /// <summary>Sends a coin from <paramref name="character"/> towards the HUD (bound to the race's pickup event).</summary>
    public void DoIt(Component character, Component? pickup)
    {
        if (coinTemplate is null || character is not { IsAlive: true }) return;
        var copy = GameObject.Instantiate(coinTemplate, transform);
        copy.SetActive(true);
        var p = character.transform.position;
        var start = new Vector2(p.X, p.Y);
        var finish = start;
        var cam = effectCamera ?? GetComponent<Camera>() ?? Camera.main;
        if (coinIcon is not null && cam is not null)
        {
            var icon = coinIcon.position;
            var w = cam.ScreenToWorldPoint(new Vector3(icon.X, icon.Y, -cam.transform.position.Z));
            finish = new Vector2(w.X, w.Y);
        }
        StartRoutine(FlyRoutine(copy, start, finish, p.Z));
    }

    private static IEnumerator FlyRoutine(GameObject coin, Vector2 start, Vector2 finish, float z)
    {
        float t = 0f;
        while (t < FlightTime)
        {
            if (!coin.IsAlive) yield break;
            var at = Vector2.Lerp(start, finish, t / FlightTime);
            coin.transform.position = new Vector3(at, z);
            t += Time.deltaTime;
            yield return null;
        }
        if (coin.IsAlive) GameObject.Destroy(coin);
    }
}

/// <summary>Scrolls its material's main texture: a moving sky, a flowing river.</summary>
public class ScrollingUVs : Behaviour
{
    public float scrollSpeed = 0.5f;
    public Renderer? rend;

    protected override void Awake() => rend ??= GetComponent<Renderer>();

    protected override void Update()
    {
        if (rend is null) return;
        rend.material.SetTextureOffset("_MainTex", new Vector2(-0.1f, -Time.time * scrollSpeed));
    }
}

/// <summary>Drifts to the left and, once past <c>-xStart</c>, comes round again from the right at a random height.</summary>
public class Paralax : Behaviour
{
    public float xStart = 22.0f;
    public float speed = 1.0f;

    protected override void Update()
    {
        var p = transform.localPosition;
        p.X -= speed * Time.deltaTime;
        if (p.X <= -xStart) p = new Vector3(xStart, Rand.Range(-1f, 1f), 0f);
        transform.localPosition = p;
    }
}

/// <summary>A burst of particles on request.</summary>
public class ShurikenBurst : Behaviour
{
    public ParticleEmitter? particles;

    public void EmitParticleBurst(int n)
    {
        if (particles is { IsAlive: true }) particles.Emit(n);
    }
}

/// <summary>Emits its set number of particles on request (bound to an event in the scene).</summary>
public class TriggerParticleEmission : Behaviour
{
    public ParticleEmitter? particles;
    public int quantity;

    public void EmitParticles() => particles?.Emit(quantity);
}

/// <summary>The walker of the ripple demo: sways left and right about where it started and tells its animator which way ("Dir" 2 right, 1 left).</summary>
public class Girl2D : Behaviour
{
    public float m_MoveDistance = 1.0f;
    public Animator? m_Animator;
    public Vector3 m_InitPos;
    public float m_PrevFramePosX;

    protected override void Start()
    {
        m_Animator ??= GetComponent<Animator>();
        m_InitPos = transform.position;
        m_PrevFramePosX = m_InitPos.X;
    }

    protected override void Update()
    {
        var p = transform.position;
        p.X = m_InitPos.X + MathF.Sin(Time.time) * m_MoveDistance;
        transform.position = p;
        if (p.X > m_PrevFramePosX) m_Animator?.SetInteger("Dir", 2);
        else if (p.X < m_PrevFramePosX) m_Animator?.SetInteger("Dir", 1);
        m_PrevFramePosX = p.X;
    }
}
