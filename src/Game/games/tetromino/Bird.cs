using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;

namespace Norv.Tetromino;

/// <summary>
/// A bird crossing the shaft from where it was placed to the mirrored x, then back to its pool. A touch
/// on it puffs feathers, raises <see cref="OnClick"/> and shows its startled picture for a second; a bird
/// that may turn flies back the way it came instead.
/// </summary>
public class Bird : PoolableObject
{
    public const float MinFlightTime = 3f;
    public const float MaxFlightTime = 10f;
    public const float HitSpriteTime = 1f;
    public const int FeatherCount = 5;

    public InputManager? inputManager;
    public Collider2D? collider;
    public ParticleEmitter? particles;
    public Camera? mainCamera;
    public Sprite? normalSprite;
    public Sprite? hitSprite;
    public SpriteEvent? OnSetSprite;
    public SpriteRenderer? myRenderer;
    /// <summary>A touched bird turns back once.</summary>
    public bool inverseDirection;
    public bool inversed;
    public GameEvent OnClick = new();
    public Vector3 initialPos;

    [NonSerialized] private bool _subscribed;
    [NonSerialized] private Action<Vector2>? _onPress;
    // The flight and the startled second run here, frame by frame, rather than as routines each flight would start.
    [NonSerialized] private bool _flying, _arrived;
    [NonSerialized] private Vector3 _from, _to;
    [NonSerialized] private float _flightTime, _flightDuration;
    [NonSerialized] private int _flightFrame;
    [NonSerialized] private float _startledLeft = -1f;

    protected override void Awake()
    {
        collider ??= GetComponentInChildren<Collider2D>();
        myRenderer ??= GetComponentInChildren<SpriteRenderer>();
    }

    protected override void OnEnable()
    {
        inputManager ??= InputManager.Instance;
        if (!_subscribed && inputManager is { IsAlive: true } im)
        {
            im.OnInputDown.AddListener(_onPress ??= OnPress, this);
            _subscribed = true;
        }
        mainCamera ??= Camera.main;
        inversed = false;
        // A bird that went back to its pool while startled comes out with its normal face.
        if (normalSprite is not null) OnSetSprite?.Invoke(normalSprite);
        Begin();
    }

    // The touch-down event carries the first new finger of a frame; the others are read from the input
    // manager's list of that frame, one frame later.
    protected override void Update()
    {
        if (inputManager is { IsAlive: true } im)
        {
            var down = im.screenSpaceInputsDown;
            for (int i = 1; i < down.Count; i++) OnPress(down[i]);
        }
        if (_startledLeft >= 0f)
        {
            _startledLeft -= Time.deltaTime;
            if (_startledLeft <= 0f) { _startledLeft = -1f; NormalAgain(); }
        }
        if (_flying && _flightFrame != Time.frameCount) StepFlight();
    }

    protected override void OnDisable() => StopFlight();

    private void StopFlight()
    {
        _flying = false;
        _startledLeft = -1f;
    }

    private void Fly(Vector3 from, Vector3 to, float duration)
    {
        _from = from;
        _to = to;
        _flightDuration = duration;
        _flightTime = 0f;
        _arrived = false;
        _flying = true;
        _flightFrame = Time.frameCount;
        StepFlight();
    }

    /// <summary>One step of the flight, as a tween routine would take it: the first at once, then one a frame, back to the pool one step after arriving.</summary>
    private void StepFlight()
    {
        if (_arrived) { _flying = false; BackToPool(); return; }
        _flightTime += Time.deltaTime;
        float k = Mathf.Clamp01(_flightTime / _flightDuration);
        transform.position = _from + (_to - _from) * k;
        _arrived = _flightTime / _flightDuration >= 1f;
    }

    /// <summary>Flies from where it is to the mirrored x in 3 to 10 seconds, then goes back to its pool.</summary>
    public void Begin()
    {
        if (myRenderer is { IsAlive: true } r) r.flipX = false;
        initialPos = transform.position;
        var end = new Vector3(-initialPos.X, initialPos.Y, initialPos.Z);
        Fly(initialPos, end, Rand.Range(MinFlightTime, MaxFlightTime));
    }

    /// <summary>A touch at a screen point: hits the bird when its box holds the point at the bird's depth.</summary>
    public void OnPress(Vector2 point)
    {
        if (!isActiveAndEnabled || collider is not { IsAlive: true } box || mainCamera is not { IsAlive: true } cam) return;
        var world = cam.ScreenToWorldPoint(new Vector3(point, 0f));
        world.Z = transform.position.Z;
        if (!box.BoundsContain(world)) return;

        particles?.Emit(FeatherCount);
        OnClick?.Invoke();
        if (OnSetSprite is not null && hitSprite is not null)
        {
            OnSetSprite.Invoke(hitSprite);
            _startledLeft = HitSpriteTime;
        }
        if (inverseDirection && !inversed)
        {
            inversed = true;
            // Also cancels the return to the normal picture: the turned bird keeps its startled look.
            StopFlight();
            if (myRenderer is { IsAlive: true } r) r.flipX = true;
            Fly(transform.position, initialPos, Rand.Range(MinFlightTime, MaxFlightTime));
        }
    }

    private void NormalAgain()
    {
        if (normalSprite is not null) OnSetSprite?.Invoke(normalSprite);
    }

    private void BackToPool()
    {
        if (pool is { IsAlive: true }) Return();
        else gameObject.SetActive(false);
    }
}
