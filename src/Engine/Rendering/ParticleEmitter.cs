using System.Numerics;

namespace PlaySurface.Engine.Rendering;

/// <summary>
/// A small CPU particle system: particles leave the object in a cone around its up direction (in the x–y
/// plane), fall with gravity, change colour and size over their life and are drawn as camera-facing quads.
/// Particles live in world space. Memory is fixed at <see cref="maxParticles"/>; more emits are dropped.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    public Color startColor = Color.white;
    /// <summary>Multiplies the colour at the end of a particle's life (the default fades it out).</summary>
    public Color endColor = new(1, 1, 1, 0);
    public float startLifetime = 1f;
    public float startSpeed = 5f;
    /// <summary>Speed picked uniformly in [startSpeed − speedVariation, startSpeed + speedVariation].</summary>
    public float speedVariation;
    /// <summary>Edge length of a particle in world units.</summary>
    public float startSize = 0.2f;
    /// <summary>Size multiplier at the end of a particle's life.</summary>
    public float endSize = 1f;
    /// <summary>Multiplies 9.81 units/s² downwards.</summary>
    public float gravityModifier;
    /// <summary>Full width of the emission cone in degrees around the object's up axis; 360 is every direction.</summary>
    public float spreadAngle = 360f;
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate;
    public bool playOnAwake = true;
    public int maxParticles = 1000;
    /// <summary>The picture of one particle; none draws a soft round dot.</summary>
    public Texture2D? texture;

    private struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime;
    }

    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private int _count;
    [NonSerialized] private float _emitDebt;
    [NonSerialized] private bool _playing;

    public int particleCount => _count;
    public bool isPlaying => _playing;
    public bool isEmitting => _playing && emissionRate > 0;

    protected override void Awake()
    {
        _particles = new Particle[Math.Max(0, maxParticles)];
        _playing = playOnAwake;
    }

    public void Play() => _playing = true;

    /// <summary>Stops emitting; living particles play out.</summary>
    public void Stop() => _playing = false;

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        if (_particles.Length != maxParticles) Array.Resize(ref _particles, Math.Max(0, maxParticles));
        var rng = gameObject.context.Random;
        var origin = transform.position;
        var up = transform.up;
        float baseAngle = MathF.Atan2(up.Y, up.X);
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            float a = baseAngle + rng.Range(-0.5f, 0.5f) * Math.Clamp(spreadAngle, 0, 360) * Mathf.Deg2Rad;
            float speed = startSpeed + (speedVariation > 0 ? rng.Range(-speedVariation, speedVariation) : 0);
            _particles[_count++] = new Particle
            {
                position = origin,
                velocity = new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * speed,
                age = 0,
                lifetime = Math.Max(1e-3f, startLifetime),
            };
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (_playing && emissionRate > 0)
        {
            _emitDebt += emissionRate * dt;
            int n = (int)_emitDebt;
            if (n > 0) { _emitDebt -= n; Emit(n); }
        }
        Simulate(dt);
    }

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and drops the dead ones.</summary>
    internal void Simulate(float dt)
    {
        var g = new Vector3(0, -9.81f * gravityModifier * dt, 0);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
        }
    }

    /// <summary>Position of a living particle (for tests and effects that follow particles).</summary>
    public Vector3 GetParticlePosition(int index) => _particles[index].position;

    public override Bounds bounds
    {
        get
        {
            var b = new Bounds(transform.position, Vector3.Zero);
            for (int i = 0; i < _count; i++) b.Encapsulate(_particles[i].position);
            return b;
        }
    }

    internal override Material DefaultMaterial() => gameObject.context.Render.DefaultSpriteMaterial;

    internal override void Draw2D(IGraphicsBackend backend, Camera camera)
    {
        if (_count == 0) return;
        var tex = texture is { IsDestroyed: false } t ? t : gameObject.context.Render.ParticleTexture;
        var rot = camera.transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var mat = DrawMaterial;
        Color start = startColor;
        if (MaterialOrNull is { } m && m.shader.kind != ShaderKind.Custom) start *= m.color;
        var q = new QuadVertices { uv0 = new(0, 0), uv1 = new(1, 0), uv2 = new(1, 1), uv3 = new(0, 1) };
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float life = p.age / p.lifetime;
            float half = startSize * (1f + (endSize - 1f) * life) * 0.5f;
            var r = right * half; var u = up * half;
            q.p0 = p.position - r - u; q.p1 = p.position + r - u; q.p2 = p.position + r + u; q.p3 = p.position - r + u;
            q.color = start * LerpUnclamped(Color.white, endColor, life);
            backend.DrawQuad(tex, mat, in q);
        }
    }

    private static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public override void CollectAssets(HashSet<Asset> into)
    {
        base.CollectAssets(into);
        if (texture is { } t) into.Add(t);
    }
}
