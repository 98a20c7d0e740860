/*
 * Adds up race time and runs jobs once their deadline is reached. DefinePickupSchedule queues the
 * power-up release, and UpdateProgress advances the clock and fires what is due. Reset sets the
 * clock back and drops the queue, so DefinePickupSchedule is needed again after it.
 */
using PlaySurface.Engine;

/// <summary>Keeps race time and releases the power-ups for every player at the same moment, 30 s in.</summary>
public class PickupScheduler : Behaviour
{
    public static PickupScheduler? instance => HostInstance<PickupScheduler>.Current;

    public sealed class Job
    {
        public float deadline;
        public Action? OnDeadlineMet;
    }

    public const float PowerupRelease = 30f;

    public float progress;
    public List<Job> jobs = new();
    public bool allowPickupsAtall;
    [NonSerialized] private readonly List<Job> _due = new();

    protected override void Awake()
    {
        // Removes only this component and leaves its object in place.
        if (!HostInstance<PickupScheduler>.TryRegister(this)) Destroy(this);
    }

    public void DefinePickupSchedule() => AddJob(PowerupRelease, () =>
    {
        allowPickupsAtall = true;
        EnablePickupForAllPlayers(Pickup.Type.SnowSkis);
        EnablePickupForAllPlayers(Pickup.Type.CannedBeans);
    });

    public void AddJob(float deadline, Action action) => jobs.Add(new Job { deadline = deadline, OnDeadlineMet = action });

    public void UpdateProgress(float delta)
    {
        progress += delta;
        _due.Clear();
        // Due jobs are copied out first, because an action may add or clear jobs, which would
        // break a running loop over the list. A job added by an action waits for the next call.
        foreach (var j in jobs) if (j.deadline <= progress) _due.Add(j);
        foreach (var j in _due)
        {
            j.OnDeadlineMet?.Invoke();
            jobs.Remove(j);
        }
    }

    public void Reset()
    {
        progress = 0;
        allowPickupsAtall = false;
        ClearPickupSchedule();
    }

    public void ClearPickupSchedule()
    {
        // Comes before the race check, so the queue empties even without a race.
        jobs.Clear();
        if (RaceController.instance is not { } race) return;
        foreach (var p in race.players) p?.ClearPickupQueue();
    }

    public void EnablePickupForAllPlayers(Pickup.Type type)
    {
        if (RaceController.instance is not { } race) return;
        foreach (var p in race.players)
            if (p is { IsAlive: true } && p.currentState != Player.State.NotParticipating) p.AllowPickup(type);
    }
}
