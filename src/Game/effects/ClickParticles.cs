using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Effects;

/// <summary>
/// Butterflies released by touches: a touch-down takes one from <see cref="butterflyPool"/> and holds it
/// under the finger, growing while the finger stays; lifting the finger, a new touch or 1.5 seconds of
/// holding lets it fly off. It also keeps a small pool of its own copies of <see cref="templates"/> for
/// effects spawned on request.
/// </summary>
public class ClickParticles : Behaviour
{
    /// <summary>Holding longer than this releases the butterfly even while the finger stays down.</summary>
    public const float HoldTime = 1.5f;

    public TemplatePool? butterflyPool;
    public GameObject[] templates = Array.Empty<GameObject>();
    public int templateIndex;
    public int startSize;
    public List<GameObject> inactivePool = new();
    public List<ExpiringParticle> ActivePool = new();
    public float lifetime = 5.0f;
    public InputManager? inputManager;
    public float fingerDownTime;
    public PoolableObject? spawnedEffect;

    private Action<Vector2>? _onInput, _onDown, _onUp;
    private Action<PoolableObject>? _returnButterfly;

    protected override void Awake() => Populate(startSize);

    protected override void Start()
    {
        inputManager ??= FindObjectOfType<InputManager>();
        if (inputManager is null) return;
        inputManager.OnInput.AddListener(_onInput ??= OnInput, this);
        inputManager.OnInputDown.AddListener(_onDown ??= OnInputDown, this);
        inputManager.OnInputUp.AddListener(_onUp ??= OnInputUp, this);
    }

    /// <summary>Makes <paramref name="n"/> parked copies, taking the templates in turn.</summary>
    public void Populate(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var copy = MakeCopy();
            if (copy is null) return;
            Return(copy);
        }
    }

    private GameObject? MakeCopy()
    {
        if (templates.Length == 0) return null;
        if (templateIndex >= templates.Length) templateIndex = 0;
        var copy = GameObject.Instantiate(templates[templateIndex], transform);
        templateIndex = (templateIndex + 1) % templates.Length;
        return copy;
    }

    /// <summary>The first parked copy (or a new one), shown.</summary>
    public GameObject? Get()
    {
        GameObject? go;
        if (inactivePool.Count > 0) { go = inactivePool[0]; inactivePool.RemoveAt(0); }
        else
        {
            go = MakeCopy();
        }

        go?.SetActive(true);
        return go;
    }

    public void Return(GameObject go)
    {
        go.SetActive(false);
        if (!inactivePool.Contains(go)) inactivePool.Add(go);
    }

    /// <summary>One of this component's own copies at the world point under a screen point.</summary>
    public GameObject? SpawnEffectAt(Vector2 point)
    {
        var go = Get();
        if (go is not null) go.transform.position = ToWorld(point);
        return go;
    }

    public void OnInputDown(Vector2 point)
    {
        fingerDownTime = Time.time;
        Release();
        if (butterflyPool?.Get() is not { } b) return;
        spawnedEffect = b;
        b.transform.SetParent(transform, true);
        b.transform.position = ToWorld(point);
        b.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        b.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rand.Range(0f, 360f) * MathF.PI / 180f);
        if (b.GetComponent<ButterflyParticle>() is { } butterfly)
        {
            butterfly.OnOutOfScreen = _returnButterfly ??= ReturnButterfly;
            butterfly.canMove = false;
            butterfly.speed = Rand.Range(5f, 15f);
        }
    }

    public void OnInput(Vector2 point)
    {
        if (spawnedEffect is null) return;
        var t = spawnedEffect.transform;
        t.position = ToWorld(point);
        float grow = 0.25f * Time.deltaTime;
        t.localScale += new Vector3(grow, grow, 0f);
    }

    public void OnInputUp(Vector2 point) => Release();

    protected override void Update()
    {
        if (fingerDownTime != 0f && Time.time - fingerDownTime >= HoldTime)
        {
            Release();
            fingerDownTime = 0f;
        }
    }

    /// <summary>Lets the held butterfly fly off and lists it with its expiry time.</summary>
    public void Release()
    {
        if (spawnedEffect is null) return;
        // Butterflies that went back to their pool need no entry any more: the list stays as long as the flock.
        for (int i = ActivePool.Count - 1; i >= 0; i--)
            if (ActivePool[i].particle is not { currentState: PoolableObject.State.Active }) ActivePool.RemoveAt(i);
        ActivePool.Add(new ExpiringParticle { particle = spawnedEffect, expiry = Time.time + lifetime });
        if (spawnedEffect.GetComponent<ButterflyParticle>() is { } butterfly) butterfly.canMove = true;
        spawnedEffect = null;
    }

    public void ReturnButterfly(PoolableObject poolable) => poolable.Return();

    /// <summary>A screen point at the depth of the scene's plane (the main camera's distance to z = 0).</summary>
    private static Vector3 ToWorld(Vector2 point)
    {
        var cam = Camera.main;
        return cam is null ? new Vector3(point, 0f) : cam.ScreenToWorldPoint(new Vector3(point, -cam.transform.position.Z));
    }
}
