using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;

namespace Norv.Whackamole;

/// <summary>
/// One creature of the board, handed out by a template pool. It rises ("Intro"), can be hit while it
/// stays up for <see cref="idleTime"/> and while it sinks ("Outro"), and leaves its hole after its
/// "Hit" or "Outro" clip.
/// </summary>
public class SpawnOccupant : PoolableObject
{
    public OccupantType type;
    public float idleTime = 2f;
    public float spawnTime;
    public Spawner? parentSpawner;
    public bool interactive;
    public BoxCollider2D? collider;
    public GameAnimatorController? animController;
    public GameEvent OnClick = new();

    private Routine? _idleRoutine;
    private Action? _onIntroComplete, _removeFromParent, _playOutro;

    protected override void Awake()
    {
        if (collider is null || !collider.IsAlive) collider = GetComponentInChildren<BoxCollider2D>(includeInactive: true);
        if (animController is null || !animController.IsAlive) animController = GetComponent<GameAnimatorController>();
        if (animController is null) Log.Error("Creature '" + gameObject.name + "' has no AnimatorController; its animations end at once.");
    }

    /// <summary>Rises out of the hole; it can't be hit until the "Intro" clip is over.</summary>
    public void Spawn()
    {
        spawnTime = Time.time;
        // A copy that left by its "Outro" comes back from the pool still marked hittable.
        interactive = false;
        if (collider is not null) collider.enabled = false;
        Play("Intro", _onIntroComplete ??= OnIntroComplete);
    }

    public void OnIntroComplete()
    {
        interactive = true;
        if (collider is not null) collider.enabled = true;
        _idleRoutine = StartRoutine(RoutineUtils.DoIn(_playOutro ??= PlayOutro, idleTime));
    }

    private void PlayOutro() => Play("Outro", _removeFromParent ??= RemoveFromParent);

    // Without an animator the step ends at once, like a clip of length 0.
    private void Play(string state, Action then)
    {
        if (animController is { IsAlive: true }) animController.Play(state, then);
        else StartRoutine(RoutineUtils.DoIn(then, 0f));
    }

    /// <summary>Hits the creature when a screen point falls inside its collider.</summary>
    public void ContainsPoint(Vector2 point)
    {
        if (collider is null || !collider.IsAlive) return;
        var cam = Camera.main;
        var world = cam is not null ? cam.ScreenToWorldPoint(new Vector3(point, 0f)) : new Vector3(point, 0f);
        world.Z = collider.transform.position.Z;
        if (collider.BoundsContain(world)) Selected();
    }

    /// <summary>
    /// A hit: ignored unless hittable. The order matters: pending completions of the animator (an "Outro"
    /// under way) are cancelled before the point is scored and "Hit" takes over.
    /// </summary>
    public void Selected()
    {
        if (!interactive) return;
        animController?.StopAllRoutines();
        // The idle timer would otherwise start the "Outro" over the "Hit".
        if (_idleRoutine is not null) { StopRoutine(_idleRoutine); _idleRoutine = null; }
        OnClick?.Invoke();
        var counter = FindObjectOfType<ScoreCounter>();
        if (counter is not null) counter.Score += 1;
        Play("Hit", _removeFromParent ??= RemoveFromParent);
        interactive = false;
        if (collider is not null) collider.enabled = false;
        OnClick?.RemoveAllListeners();
    }

    public void RemoveFromParent() => parentSpawner?.RemoveOccupant();
}
