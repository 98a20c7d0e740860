using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Splines;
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

/// <summary>One flake: placed at a random x above the top edge, it falls straight down; larger flakes fall faster.</summary>
public class CanvasSnowParticle : Behaviour
{
    public float pixelsPerSecond = 100f;
    public float minSize = 1f;
    public float maxSize = 2f;

    [NonSerialized] private float _width, _height;

    private RectTransform? Rect => transform as RectTransform;

    /// <summary>Starts the fall part-way through (a random progress), so the sky is full of flakes at once.</summary>
    public void Prepare(float emitterWidth, float emitterHeight)
    {
        _width = emitterWidth;
        _height = emitterHeight;
        Restart(Rand.Range(0f, 1f));
    }

    private void Restart(float progress)
    {
        var size = Rect?.sizeDelta ?? Vector2.Zero;
        float x = Rand.Range(size.X / 2, _width - size.X / 2);
        var from = new Vector2(x, _height + size.Y / 2);
        var to = new Vector2(x, -size.Y);
        StartRoutine(FallRoutine(from, to, progress));
    }

    private IEnumerator FallRoutine(Vector2 from, Vector2 to, float progress)
    {
        float f = Rand.Range(minSize, maxSize);
        transform.localScale = new Vector3(f);
        float duration = from.Y / pixelsPerSecond * (maxSize / f);
        float elapsed = duration * progress;
        while (elapsed < duration)
        {
            if (Rect is { } rt) rt.anchoredPosition = Vector2.Lerp(from, to, elapsed / duration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        Restart(0f);
    }
}

/// <summary>
/// A title parade: one figure after another along a path — a snail, or an egg made like player 1's runner (in its
/// colours, on skis half the time) — each removed at the path's end.
/// </summary>
public class IdleCharacterBehaviour : Behaviour
{
    public enum CharacterType { Egg = 0, Snail = 1 }

    public CharacterType characterType;
    public SplineComponent? track;
    public float unitsPerSecond = 4f;
    public GameObject? idleSnailTemplate;
    public GameObject? activeSpawn;
    public Routine? idleBehaviourRoutine;

    public void Play()
    {
        if (idleBehaviourRoutine is not null) StopRoutine(idleBehaviourRoutine);
        idleBehaviourRoutine = StartRoutine(IdleBehaviourRoutine());
    }

    public void Stop()
    {
        if (idleBehaviourRoutine is not null) StopRoutine(idleBehaviourRoutine);
        idleBehaviourRoutine = null;
        if (activeSpawn is { IsAlive: true } spawn) Destroy(spawn);
        activeSpawn = null;
    }

    public IEnumerator IdleBehaviourRoutine()
    {
        while (true)
        {
            yield return null;
            activeSpawn = MakeFigure();
            if (track is not { IsAlive: true } path || !(unitsPerSecond > 0f))
            {
                // a figure with no path to walk would stand still somewhere odd: none is shown, and the parade checks again in a second
                if (activeSpawn is { IsAlive: true } lost) Destroy(lost);
                activeSpawn = null;
                yield return Wait.Seconds(1f);
                continue;
            }
            float length = path.Length, duration = length / unitsPerSecond, elapsed = 0;
            while (elapsed < duration)
            {
                Place(path, elapsed * unitsPerSecond);
                elapsed += Time.deltaTime;
                yield return null;
            }
            if (activeSpawn is { IsAlive: true } done) Destroy(done);
            activeSpawn = null;
        }
    }

    private void Place(SplineComponent path, float distance)
    {
        if (activeSpawn is not { IsAlive: true } figure) return;
        path.GetPoseAtDistance(distance, out var p, out var r);
        figure.transform.position = p;
        figure.transform.rotation = r;
    }

    private GameObject? MakeFigure()
    {
        if (characterType == CharacterType.Snail)
        {
            if (idleSnailTemplate is not { IsAlive: true } snail) return null;
            var s = Instantiate(snail);
            s.SetActive(true);
            return s;
        }
        var p1 = RaceController.instance is { players.Length: > 0 } race ? race.players[0] : null;
        if (p1?.characterTemplate is not { IsAlive: true } template) return null;
        var copy = Instantiate(template);
        copy.SetActive(true);
        if (copy.GetComponent<Character>() is { } c)
        {
            c.SetInitialValues(p1.characterColour, p1.characterEmission);
            c.UpdateHealthTexture();
            if (Rand.Range(0, 2) == 1) c.EquipSpringShoes(true);
            c.anim?.SetTrigger("Go");
        }
        return copy;
    }
}
