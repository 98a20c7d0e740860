using System.Collections;
using PlaySurface.Engine;

/// <summary>
/// Runs races back to back from the scene's start with a fixed number of players: set-up, a short
/// "Ready", "Go", the race loop, a pause, and again. It does what the gameplay state's race sequence
/// does up to the end of the race, without the title, countdown and results.
/// </summary>
public class RaceQuickStart : Behaviour
{
    public RaceController? race;
    public int playerCount = 4;
    public float readyTime = 1.5f;
    public float pauseAfterRace = 3f;
    /// <summary>Start again after a race; off, the field stays at rest after one race.</summary>
    public bool loop = true;
    public Lumet.AudioManager? audio;

    public int RacesRun { get; private set; }

    protected override void Start()
    {
        if (race is null) { Log.Error("RaceQuickStart has no race controller."); return; }
        StartRoutine(RacesRoutine(race));
    }

    private IEnumerator RacesRoutine(RaceController r)
    {
        do
        {
            SetUp(r, playerCount);
            yield return Wait.Seconds(readyTime);
            Go(r, audio);
            var loopRoutine = r.StartRace();
            while (loopRoutine is { IsRunning: true }) yield return null;
            RacesRun++;
            yield return Wait.Seconds(pauseAfterRace);
            r.SetAllTrackMeshInactive();
            r.DeActivatePlayers();
        } while (loop);
    }

    /// <summary>The start: every runner "Go" and steerable, the race theme at 0.4, the field at the start speed.</summary>
    public static void Go(RaceController r, Lumet.AudioManager? audio)
    {
        foreach (var p in r.players)
        {
            if (p is not { IsAlive: true, character: { IsAlive: true } c }) continue;
            c.anim?.SetTrigger("Go");
            p.allowInput = true;
        }
        if (audio?.music_gameplay is { IsAlive: true } music)
        {
            music.volume = 0.4f;
            music.Play();
        }
        r.unitsPerSecond = RaceController.StartSpeed;
    }

    /// <summary>The race set-up: track surface, lanes and runners, position, obstacle rows and pickup places, scenery.</summary>
    public static void SetUp(RaceController r, int count)
    {
        count = Math.Clamp(count, 1, r.players.Length);
        r.playerCount = count;
        // each racer's column of the screen follows the number racing
        for (int i = 0; i < r.players.Length; i++)
            if (r.players[i]?.swipeZone is { IsAlive: true } zone && zone != r.mobileTouchZone) zone.area = SwipeZone.Column(i, count);
        r.SetActiveTrackMesh(count);
        r.ActivatePlayers(count);
        foreach (var p in r.players)
        {
            if (p is not { IsAlive: true, character: { IsAlive: true } c }) continue;
            c.anim?.SetTrigger("Ready");
            p.allowInput = false;
        }
        r.ResetPosition();
        if (r.track is { IsAlive: true } track) r.obstacleDistributor?.DistributeObstaclesFairly(track, count);
        if (r.pickupDistributor is { } pickups)
            foreach (var p in r.ParticipatingPlayers) pickups.DistributePickupSpawnPoints(p);
        r.PositionAnchoredObjects();
    }
}
