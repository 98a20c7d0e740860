using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;

namespace Dravin;

/// <summary>
/// One piece of a block: a shape of cells with its own 2D body. A piece stands still (a static body) until
/// it is released to fall freely (<see cref="isRayOn"/>); popped, it flashes white, shrinks away and hides,
/// ready to be placed again when its block is reused.
/// </summary>
public class PieceScript : Behaviour
{
    /// <summary>A piece falling this fast has left the shaft for good.</summary>
    public const float LostSpeed = 20f;
    public const float FadeDuration = 0.15f;
    public const float ShrinkDuration = 0.3f;

    public Rigidbody2D? myBody;
    /// <summary>The piece's picture; its first child's when unset.</summary>
    public SpriteRenderer? pieceSprite;
    public Collider2D[] myColliders = Array.Empty<Collider2D>();
    /// <summary>True while the piece falls freely.</summary>
    public bool isRayOn;
    public Vector3 defaultPos;
    public Quaternion defaultRot = Quaternion.Identity;
    /// <summary>Seconds until the piece takes its colour from <see cref="GetColourHook"/>.</summary>
    public float getColourTimer;
    public Func<Color>? GetColourHook;

    [NonSerialized] private bool _popping;
    // The pop's fade and shrink run here, frame by frame, rather than as routines a pop would start.
    [NonSerialized] private float _popTime;
    [NonSerialized] private int _popFrame;
    [NonSerialized] private bool _fading, _shrinking;
    [NonSerialized] private Color _fadeFrom;
    [NonSerialized] private Vector3 _shrinkFrom;

    /// <summary>True from a pop until the piece has shrunk away.</summary>
    public bool IsPopping => _popping;

    protected override void Awake()
    {
        myBody ??= GetComponent<Rigidbody2D>();
        if (pieceSprite is null)
        {
            var children = transform.Children;
            pieceSprite = children.Count > 0 ? children[0].GetComponent<SpriteRenderer>() : GetComponent<SpriteRenderer>();
        }
        if (myColliders.Length == 0) myColliders = GetComponentsInChildren<Collider2D>(includeInactive: true);
        defaultPos = transform.localPosition;
        defaultRot = transform.localRotation;
    }

    protected override void OnDisable()
    {
        // A pop cut short by deactivation leaves the piece whole again for its next use.
        if (!_popping) return;
        _popping = false;
        _fading = _shrinking = false;
        transform.localScale = Vector3.One;
        SetCollidersActive(true);
    }

    public void ResetPosition()
    {
        transform.localPosition = defaultPos;
        transform.localRotation = defaultRot;
        if (myBody is { IsAlive: true } body)
        {
            body.velocity = Vector2.Zero;
            body.angularVelocity = 0f;
        }
    }

    /// <summary>The lowest point of the piece's cells in the world (its own height when it has no collider).</summary>
    public float LowestPoint()
    {
        float low = float.PositiveInfinity;
        for (int i = 0; i < myColliders.Length; i++)
            if (myColliders[i] is { IsAlive: true } c) low = MathF.Min(low, c.boundsMin.Y);
        return float.IsPositiveInfinity(low) ? transform.position.Y : low;
    }

    public void SetCollidersActive(bool active)
    {
        for (int i = 0; i < myColliders.Length; i++)
            if (myColliders[i] is { IsAlive: true } c) c.enabled = active;
    }

    /// <summary>Popped by a touch: no longer solid, a white flash while it shrinks to nothing, then hidden.</summary>
    public void Pressed()
    {
        if (_popping) return;
        _popping = true;
        isRayOn = false;
        SetCollidersActive(false);
        _popTime = 0f;
        _popFrame = Time.frameCount;
        _fading = pieceSprite is { IsAlive: true };
        if (_fading) _fadeFrom = pieceSprite!.color;
        _shrinking = true;
        _shrinkFrom = transform.localScale;
        StepPop();
    }

    /// <summary>
    /// One step of the pop, as a tween routine would take it: the first at once, then one a frame; the fade and
    /// the shrink go linearly, and the piece hides one step after the shrink has reached nothing.
    /// </summary>
    private void StepPop()
    {
        if (!_shrinking) { Shrunk(); return; }
        _popTime += Time.deltaTime;
        if (_fading && pieceSprite is { IsAlive: true } sprite)
        {
            sprite.color = Color.Lerp(_fadeFrom, Color.white, _popTime / FadeDuration);
            _fading = _popTime / FadeDuration < 1f;
        }
        float k = Mathf.Clamp01(_popTime / ShrinkDuration);
        transform.localScale = _shrinkFrom + (Vector3.Zero - _shrinkFrom) * k;
        _shrinking = _popTime / ShrinkDuration < 1f;
    }

    private void Shrunk()
    {
        _popping = false;
        _fading = _shrinking = false;
        gameObject.SetActive(false);
        transform.localScale = Vector3.One;
        SetCollidersActive(true);
    }

    protected override void Update()
    {
        if (_popping && _popFrame != Time.frameCount) StepPop();
        if (!isActiveAndEnabled) return;
        if (getColourTimer > 0f)
        {
            getColourTimer -= Time.deltaTime;
            if (getColourTimer <= 0f && GetColourHook is { } hook && pieceSprite is { IsAlive: true } sprite) sprite.color = hook();
        }
        if (myBody is not { IsAlive: true } body) return;
        body.bodyType = isRayOn ? RigidbodyType2D.Dynamic : RigidbodyType2D.Static;
        if (!body.simulated) body.simulated = true;
        if (MathF.Abs(body.velocity.Y) >= LostSpeed) gameObject.SetActive(false);
    }
}
