using System.Collections;
using System.Numerics;
using Norv.Statemachine;
using Norv.Utils;
using PlaySurface.Engine;

namespace Norv.Whackamole;

/// <summary>
/// The whack-a-mole round: after a second and once the curtain is off the screen, creatures pop out of
/// the holes at shrinking random intervals for <c>stateDuration</c> seconds; each hit scores a point. Then
/// the end score is shown for four seconds and the curtain takes the players back to the menu. Both
/// routines of the round stop as soon as any curtain transition begins.
/// </summary>
public class WhackamoleGameplay : ZiboGameState
{
    public const string NoSpawnIndexWarning = "Could not find an available spawn index.";

    public TemplatePool[] occupantPools = Array.Empty<TemplatePool>();
    /// <summary>Bounds of the random pause between spawns, in tenths of a second.</summary>
    public float minSpawnDelay = 5f;
    /// <summary>Shrinks to 90 % of its value with every creature placed.</summary>
    public float maxSpawnDelay = 12f;
    public int[] occupantUsageTable = Array.Empty<int>();
    public int[] spawnersUsageTable = Array.Empty<int>();
    public Spawner[] spawners = Array.Empty<Spawner>();
    public ScoreCounter? gameScore;
    public ScorePresentation? endScore;

    private Action<Vector2>? _onInputDown;

    public WhackamoleGameplay()
    {
        stateDuration = 30f;
    }

    public override void Prepare()
    {
        if (gameScore is not null) gameScore.Score = 0;
    }

    protected override void Start()
    {
        base.Start();
        inputManager ??= InputManager.Instance;
        inputManager?.OnInputDown.AddListener(_onInputDown ??= OnInputDown, this);
        CreateBalancingTables();
        StartRoutine(PlayGameRoutine());
    }

    /// <summary>A new touch: every occupied hole, in board order, tests it, so overlapping creatures can all be hit.</summary>
    public void OnInputDown(Vector2 point)
    {
        if (!allowInput) return;
        for (int i = 0; i < spawners.Length; i++)
        {
            var s = spawners[i];
            if (s is null || s.currentStatus != Spawner.Status.Occupied || s.occupant is null) continue;
            s.occupant.ContainsPoint(point);
        }
    }

    public void CreateBalancingTables()
    {
        occupantUsageTable = new int[occupantPools.Length];
        spawnersUsageTable = new int[spawners.Length];
    }

    /// <summary>
    /// The least-used index of <paramref name="table"/>, counted as used once more; -1 when there is none.
    /// Each later tie takes over with probability one half, so of k tied entries the last wins half the
    /// time, the one before a quarter, and so on.
    /// </summary>
    public int GetBalancedIndex(int[] table)
    {
        int best = 999, chosen = -1;
        for (int i = 0; i < table.Length; i++)
        {
            int v = table[i];
            if (v > best) continue;
            if (v < best) { chosen = i; best = v; }
            else if (Rand.Range(0, 2) == 1) { chosen = i; best = v; }
        }
        if (chosen >= 0) table[chosen]++;
        return chosen;
    }

    /// <summary>The round: wait, hold until the curtain is gone, play for the round's length, then the end score and back to the menu.</summary>
    public IEnumerator PlayGameRoutine()
    {
        yield return Wait.Seconds(1f);
        while (transitionMaster is { IsAlive: true } && !transitionMaster.IsOffScreen) yield return null;

        allowInput = true;
        timeLeft = stateDuration;
        StartRoutine(TriggerSpawn());
        while (timeLeft > 0f)
        {
            timeLeft -= Time.deltaTime;
            yield return Wait.EndOfFrame;
        }

        // Time is up: no more hits, but creatures already up finish their own animations.
        allowInput = false;
        for (int i = 0; i < spawners.Length; i++)
        {
            var s = spawners[i];
            if (s is not null && s.currentStatus == Spawner.Status.Occupied && s.occupant is not null) s.occupant.interactive = false;
        }
        yield return Wait.Seconds(1f);

        int finalScore = gameScore?.Score ?? 0;
        gameScore?.gameObject.SetActive(false);
        // The result gets the stage to itself: creatures still up would show behind it and through its stars.
        ClearBoard();
        if (endScore is { IsAlive: true })
        {
            endScore.gameObject.SetActive(true);
            endScore.Score = finalScore;
            endScore.Display();
            yield return Wait.Seconds(4f);
        }
        GoToMenu();
    }

    /// <summary>Places creatures while the round accepts input; every placement shortens the pauses.</summary>
    public IEnumerator TriggerSpawn()
    {
        while (allowInput)
        {
            float upper = maxSpawnDelay;
            // The pick counts even when the hole turns out to be busy.
            int h = GetBalancedIndex(spawnersUsageTable);
            if (h == -1 || spawners[h].currentStatus == Spawner.Status.Occupied)
            {
                Log.Debug(NoSpawnIndexWarning);
            }
            else if (TakeCreature() is { } creature)
            {
                spawners[h].SpawnOccupant(creature);
                maxSpawnDelay = maxSpawnDelay + maxSpawnDelay * -0.1f;
                upper = maxSpawnDelay;
            }
            // Once the upper bound has shrunk below the lower one the draw still lies between the two.
            float r = Rand.Range(MathF.Min(minSpawnDelay, upper), MathF.Max(minSpawnDelay, upper));
            yield return Wait.Seconds(r * 0.1f);
        }
    }

    private SpawnOccupant? TakeCreature()
    {
        int k = GetBalancedIndex(occupantUsageTable);
        if (k < 0 || occupantPools[k] is not { IsAlive: true } pool)
        {
            Log.Error("WhackamoleGameplay has no creature pool to draw from.");
            return null;
        }
        var copy = pool.Get();
        if (copy is SpawnOccupant creature) return creature;
        if (copy is not null)
        {
            Log.Error("Pool '" + pool.gameObject.name + "' handed out an object without a SpawnOccupant.");
            copy.Return();
        }
        else
        {
            Log.Warning("Pool '" + pool.gameObject.name + "' has no creature left to hand out.");
        }

        return null;
    }

    /// <summary>Sends every creature still in a hole back to its pool and switches the hit effects off.</summary>
    public void ClearBoard()
    {
        for (int i = 0; i < spawners.Length; i++)
        {
            var s = spawners[i];
            if (s is not { IsAlive: true }) continue;
            s.RemoveOccupant();
            s.SetClickEventsActive(false);
        }
    }

    private void GoToMenu()
    {
        if (transitionMaster is { IsAlive: true }) transitionMaster.TransitionToScene(0);
        else SceneManager.LoadScene(0);
    }
}
