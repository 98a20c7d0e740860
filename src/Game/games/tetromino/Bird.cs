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
    [NonSerialized] private Action<Vector3>? _place;
    [NonSerialized] private Action? _backToPool;
    [NonSerialized] private Action? _normalAgain;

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
        if (inputManager is not { IsAlive: true } im) return;
        var down = im.screenSpaceInputsDown;
        for (int i = 1; i < down.Count; i++) OnPress(down[i]);
    }

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>Flies from where it is to the mirrored x in 3 to 10 seconds, then goes back to its pool.</summary>
    public void Begin()
    {
        if (myRenderer is { IsAlive: true } r) r.flipX = false;
        initialPos = transform.position;
        var end = new Vector3(-initialPos.X, initialPos.Y, initialPos.Z);
        StartRoutine(RoutineUtils.Vect3Tween(initialPos, end, _place ??= Place, Rand.Range(MinFlightTime, MaxFlightTime), null, _backToPool ??= BackToPool));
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
            StartRoutine(RoutineUtils.DoIn(_normalAgain ??= NormalAgain, HitSpriteTime));
        }
        if (inverseDirection && !inversed)
        {
            inversed = true;
            // Also cancels the return to the normal picture: the turned bird keeps its startled look.
            StopAllRoutines();
            if (myRenderer is { IsAlive: true } r) r.flipX = true;
            StartRoutine(RoutineUtils.Vect3Tween(transform.position, initialPos, _place ??= Place, Rand.Range(MinFlightTime, MaxFlightTime), null, _backToPool ??= BackToPool));
        }
    }

    private void Place(Vector3 p) => transform.position = p;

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
