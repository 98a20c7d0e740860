using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;

namespace Norv.Tetromino;

/// <summary>
/// A character in the shaft: a body that stands on pieces and drops when they pop. It shows its falling
/// picture while it moves and its standing picture once it has kept still for a moment (then it has
/// landed). Leaving the play zone, it dies three seconds later.
/// </summary>
public class TetrominoPlayer : Behaviour
{
    /// <summary>Moving less than this in a frame counts as standing still.</summary>
    public const float StillDistance = 0.05f;
    /// <summary>Seconds of standing still before the character counts as landed.</summary>
    public const float LandTime = 0.1f;
    public const float DeathDelay = 3f;

    public Sprite? stillSprite;
    public Sprite? fallSprite;
    public Sprite? currentSprite;
    public Rigidbody2D? rigidBody;
    public Vector3 lastPosition;
    public float stillCount;
    public SpriteEvent OnSpriteChange = new();
    public GameEvent OnDeath = new();
    public GameEvent OnFalling = new();
    public GameEvent OnLanded = new();

    [NonSerialized] private bool _dying;
    [NonSerialized] private bool _dead;
    /// <summary>Seconds until the due death (counted here, not by a routine); below 0 when none is due.</summary>
    [NonSerialized] private float _deathIn = -1f;

    /// <summary>True once the character is on its way out (its death is due or done).</summary>
    public bool IsDying => _dying || _dead;
    public bool IsDead => _dead;

    protected override void Awake()
    {
        rigidBody ??= GetComponent<Rigidbody2D>();
        lastPosition = transform.position;
    }

    /// <summary>Dies <see cref="DeathDelay"/> seconds from now. A character already on its way out is left alone, so it dies once.</summary>
    public void PrepareToDie()
    {
        if (IsDying) return;
        _dying = true;
        _deathIn = DeathDelay;
    }

    // Switched off before its time, the death no longer comes (as a stopped routine's would not).
    protected override void OnDisable() => _deathIn = -1f;

    /// <summary>Leaves the game: its body stops, its object goes, and <see cref="OnDeath"/> is raised (once per character).</summary>
    public void Die()
    {
        if (_dead) return;
        _dead = true;
        _deathIn = -1f;
        if (rigidBody is { IsAlive: true } body) body.simulated = false;
        gameObject.SetActive(false);
        OnDeath?.Invoke();
    }

    protected override void Update()
    {
        if (_deathIn >= 0f)
        {
            _deathIn -= Time.deltaTime;
            if (_deathIn <= 0f)
            {
                _deathIn = -1f;
                Die();
                if (!isActiveAndEnabled) return;
            }
        }
        var position = transform.position;
        float moved = Vector3.Distance(position, lastPosition);
        if (moved < StillDistance && currentSprite != stillSprite)
        {
            if (stillCount >= LandTime)
            {
                ShowSprite(stillSprite);
                stillCount = 0f;
                OnLanded?.Invoke();
            }
            else
            {
                stillCount += Time.deltaTime;
            }
        }
        else if (moved >= StillDistance && currentSprite != fallSprite)
        {
            stillCount = 0f;
            ShowSprite(fallSprite);
            OnFalling?.Invoke();
        }
        lastPosition = position;
    }

    private void ShowSprite(Sprite? sprite)
    {
        currentSprite = sprite;
        if (sprite is not null) OnSpriteChange?.Invoke(sprite);
    }
}
