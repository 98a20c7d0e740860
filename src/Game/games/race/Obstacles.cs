/*
 * Lays out a race's obstacles and drives how each one appears, reacts and leaves.
 * ObstacleDistributionSystem builds the places, gives them to the players and wires each place's
 * events to its own SpawnObstacle and RemoveObstacle. From then on each ObstacleSpawnPoint watches
 * the race position, takes a copy from a pool on approach and passes control to its
 * ObstacleBehaviour through OnSpawn, PlayerInsideUpdate and OnRemove. Escargot, Donut and
 * TrippingObstacle override hooks of that base and place themselves from spawnPoint, which must be
 * set before OnSpawn. PurgeSpawnPoints ends the layout by returning the copies and destroying the
 * places.
 */
using System.Collections;
using System.Numerics;
using Ombry;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Splines;

/// <summary>On an obstacle's contact object (tagged "Obstacle"): its contact volume and what kind of obstacle it is.</summary>
public class ObstacleItem : Behaviour
{
    public enum ObstacleType { None = 0, Elk = 1, Snowball = 2, Pit = 3 }

    public const string Tag = "Obstacle";

    public Collider? hitbox;
    public ObstacleType type;
}

/// <summary>Base of the obstacles' reactions; every operation is empty here.</summary>
public class ObstacleBehaviour : Behaviour
{
    /// <summary>
    /// Set by SpawnObstacle just before OnSpawn. RemoveObstacle leaves it, so a parked copy still
    /// refers to its last place.
    /// </summary>
    public ObstacleSpawnPoint? spawnPoint;

    public virtual void PlayerCollision(Character character) { }
    public virtual void OnSpawn() { }
    public virtual void OnRemove() { }
    public virtual void PlayerInsideUpdate() { }

    protected RaceController? Race => RaceController.instance;

    /// <summary>The lane of this obstacle's player: its runner's offset, or the centre line without one.</summary>
    protected float Lane => spawnPoint?.targetPlayer is { character: { IsAlive: true } c } ? c.horizontalOffsetFromParent : 0f;

    protected void PlaceAtSpawnPoint()
    {
        if (Race is not { } race || spawnPoint is null) return;
        // Replaces the bare position that SpawnObstacle set, adding the track's rotation at that
        // distance.
        race.GetPoseOnTrack(spawnPoint.positionOnSpline, Lane, out var p, out var r);
        transform.SetPositionAndRotation(p, r);
    }
}

/// <summary>One obstacle place of one lane. What stands there is drawn anew each time the race comes near, and cleared when it has passed.</summary>
public class ObstacleSpawnPoint : Behaviour
{
    public float positionOnSpline;
    public Player? targetPlayer;
    public bool allowUpdate = true;
    public TriggerState currentState = TriggerState.PlayerOutside;
    public float departureDistance = 5f;
    /// <summary>Not read.</summary>
    public float approachDistance = 20f;
    public PoolableObject? spawnedObstacle;
    public GameEvent OnApproach = new();
    public GameEvent OnDeparture = new();
    [NonSerialized] internal ObstacleDistributionSystem? distributor;

    public const float DonutFreeStart = 100f;
    public const float DonutSearchDistance = 10f;

    public static float MinimumApproachDistance => (RaceController.instance?.unitsPerSecond ?? 0f) * 10f;

    public bool HasObstacle => spawnedObstacle is not null;

    public bool PlayerInside
    {
        get
        {
            float pos = RaceController.instance?.positionOnpath ?? 0f;
            // Both ends are exclusive. At 4 units per second, a place at 100 is inside from just
            // past 60 to just short of 105.
            return pos > positionOnSpline - MinimumApproachDistance && pos < positionOnSpline + departureDistance;
        }
    }

    protected override void Update()
    {
        if (!allowUpdate) return;
        bool inside = PlayerInside;
        if (inside && currentState == TriggerState.PlayerOutside)
        {
            currentState = TriggerState.PlayerInside;
            OnApproach.Invoke();
        }
        else if (!inside && currentState == TriggerState.PlayerInside)
        {
            currentState = TriggerState.PlayerOutside;
            OnDeparture.Invoke();
        }
        else if (inside && spawnedObstacle is { obstacleBehaviour: ObstacleBehaviour b })
        {
            b.PlayerInsideUpdate();
        }
    }

    public Vector3 GetSpawnPosition(Player? player)
    {
        var race = RaceController.instance;
        if (race is null) return Vector3.Zero;
        return player is { character: { IsAlive: true } c }
            ? race.GetVectorPositionOnTrack(positionOnSpline, c.horizontalOffsetFromParent)
            : race.GetVectorPositionOnTrack(positionOnSpline);
    }

    public void SpawnObstacle()
    {
        var master = PoolMaster.instance;
        var race = RaceController.instance;
        if (master is null || race is null) return;
        var position = GetSpawnPosition(targetPlayer);
        int r = Rand.Range(0, 3);
        if (HasDonutInRange(DonutSearchDistance)) return;
        // Of the three draws, 1 takes snailPool and 2 takes crackPool; 0 takes crackPool up to
        // path position 100 and snowballPool beyond it.
        var pool = r switch
        {
            1 => master.snailPool,
            0 => race.positionOnpath > DonutFreeStart ? master.snowballPool : master.crackPool,
            _ => master.crackPool,
        };
        if (pool?.Get() is not { } obstacle) return;
        obstacle.transform.position = position;
        spawnedObstacle = obstacle;
        if (obstacle.obstacleBehaviour is ObstacleBehaviour b)
        {
            b.spawnPoint = this;
            b.OnSpawn();
        }
    }

    public void RemoveObstacle()
    {
        if (spawnedObstacle is not { } o) return;
        if (o.obstacleBehaviour is ObstacleBehaviour b && b.IsAlive) b.OnRemove();
        o.Return();
        spawnedObstacle = null;
    }

    public bool HasDonutInRange(float searchDistance)
    {
        var list = distributor?.spawnPoints;
        if (list is null) return false;
        int self = list.IndexOf(this);
        if (self < 0) return false;
        float length = RaceController.instance?.TrackLength ?? 0f;
        int myLane = targetPlayer?.PlayerIndex ?? 0;
        float sum = 0;
        // each other place at most once: a list of one place would otherwise walk round for ever
        for (int step = 1; step < list.Count; step++)
        {
            var other = list[(self - step + list.Count) % list.Count];
            if (other is not { IsAlive: true }) continue;
            sum += DistanceBetweenSplinePositions(length, other.positionOnSpline, positionOnSpline);
            if (sum >= searchDistance) return false;
            int laneDiff = DistanceBetweenPlayerIndices(other.targetPlayer?.PlayerIndex ?? 0, myLane);
            if (PlayerIndexInRange(laneDiff, 1) && other.spawnedObstacle is { obstacleBehaviour: Donut }) return true;
        }
        return false;
    }

    public static float DistanceBetweenSplinePositions(float splineLength, float a, float b) => MathF.Abs(b - (a > b ? a - splineLength : a));
    public static int DistanceBetweenPlayerIndices(int a, int b) => Math.Abs(a - b);
    /// <summary>
    /// Accepts 0 to 2 * range, as range is also the centre: range 1 passes 0, 1 and 2.
    /// </summary>
    public static bool PlayerIndexInRange(int playerIndex, int range) => Math.Abs(playerIndex - range) <= range;
}

/// <summary>
/// Builds the race's obstacle rows once per race: every participating player gets exactly one place per
/// row, staggered 5 m apart in a random order of players; rows keep clear of the control points' bends.
/// </summary>
public class ObstacleDistributionSystem : Behaviour
{
    internal readonly record struct SafeZone(float start, float finish)
    {
        /// <summary>
        /// Both bounds are exclusive, so a row may start exactly on a zone's edge.
        /// </summary>
        public bool Contains(float value) => start < value && value < finish;
    }

    public const float FirstRow = 26f;
    public const float SafeZoneHalfWidth = 15f;
    public const float RowStagger = 5f;

    public List<ObstacleSpawnPoint>? spawnPoints;

    /// <summary>
    /// Replaces spawnPoints without destroying the places in it, so an earlier layout has to go
    /// through PurgeSpawnPoints first. PickupDistributionSystem reads the players' lists filled
    /// here and has to run after it.
    /// </summary>
    public void DistributeObstaclesFairly(SplineComponent spline, int playerCount)
    {
        float length = spline.Length;
        var zones = new List<SafeZone>();
        for (int i = 0; i < spline.Spline.ControlPointCount; i++)
        {
            float d = spline.GetControlPointDistance(i);
            zones.Add(new SafeZone(d - SafeZoneHalfWidth, d + SafeZoneHalfWidth));
        }
        spawnPoints = new List<ObstacleSpawnPoint>();
        var race = RaceController.instance;
        var participants = race?.ParticipatingPlayers ?? new List<Player>();
        if (participants.Count == 0) Log.Warning("Obstacles distributed with no participating player.");
        var draw = new List<Player>(participants.Count);

        float c = FirstRow, g = 15f;
        int rows = 0;
        // A row needs the gap after it to fit before the track's end. The first row, at 26 with g
        // at 15, needs a length above 56.
        while (c + 15f + g < length)
        {
            // Steps forward until c leaves the zone, with the loop condition tested again each
            // time. With a zone from 25 to 55, c goes from 26 by twos to 56.
            if (InSafeZone(zones, c)) { c += 2f; continue; }
            draw.Clear();
            draw.AddRange(participants);
            // Counts the players placed in this row. Drawing without putting back gives each
            // player one place, and the third one drawn stands at c + 10.
            int k = 0;
            while (draw.Count > 0)
            {
                int pick = Rand.Range(0, draw.Count);
                var player = draw[pick];
                draw.RemoveAt(pick);
                var point = MakePoint(c + RowStagger * k, player, k);
                spawnPoints.Add(point);
                player.obstacleSpawnPoints.Add(point);
                k++;
            }
            rows++;
            // Uses the old g, then shortens it for the next row: g falls evenly from 15 at the
            // track's start towards 5 at its full length. On a 500 m track clear of zones, c goes
            // from 26 to 56, g becomes 13.88 and the next c is 84.88.
            c += 15f + g;
            g = 15f + (5f - 15f) * Math.Clamp(c / length, 0f, 1f);
        }
        // Pickup gaps are measured between neighbours in these lists, so they must ascend.
        foreach (var p in participants) p.obstacleSpawnPoints.Sort((a, b) => a.positionOnSpline.CompareTo(b.positionOnSpline));
        if (rows == 0) Log.Warning(string.Format("The track ({0:0.0} m) is too short for obstacle rows.", length));
    }

    private static bool InSafeZone(List<SafeZone> zones, float c)
    {
        foreach (var z in zones) if (z.Contains(c)) return true;
        return false;
    }

    private ObstacleSpawnPoint MakePoint(float position, Player player, int k)
    {
        var go = new GameObject(string.Format("Spawn Point {0}", k));
        go.transform.SetParent(transform, worldPositionStays: false);
        var point = go.AddComponent<ObstacleSpawnPoint>(p =>
        {
            p.positionOnSpline = position;
            p.targetPlayer = player;
            p.distributor = this;
        });
        // The place's Update only raises these events; without the listeners it would keep its
        // state but show nothing.
        point.OnApproach.AddListener(point.SpawnObstacle);
        point.OnDeparture.AddListener(point.RemoveObstacle);
        return point;
    }

    public void PurgeSpawnPoints()
    {
        if (spawnPoints is null) return;
        foreach (var p in spawnPoints)
        {
            if (p is not { IsAlive: true }) continue;
            // The copy goes back before its place is destroyed; afterwards no place would hold it,
            // and it would stay handed out until the pool's ReturnAll.
            p.RemoveObstacle();
            Destroy(p.gameObject);
        }
        spawnPoints = null;
    }
}

/// <summary>The race's obstacle pool holder: the first one in a scene stays, later ones remove themselves.</summary>
public class ObstaclePoolManager : Behaviour
{
    public static ObstaclePoolManager? instance => HostInstance<ObstaclePoolManager>.Current;

    protected override void Awake()
    {
        if (!HostInstance<ObstaclePoolManager>.TryRegister(this)) Destroy(gameObject);
    }
}

/// <summary>The snail: crawls into its lane from one side so that it is in place 3.5 s before the runner arrives, then screams.</summary>
public class Escargot : ObstacleBehaviour
{
    public Animator? anim;
    public Animator? awarenessAnimator;
    public AudioSource? audioSource;
    public float audibleDIstance = 5f;
    public Collider? hitbox;
    public GameObject? snowsheet;
    public bool movesIntoPosition = true;
    public float timeInPositionBeforeImpact = 3.5f;

    public override void OnSpawn()
    {
        if (awarenessAnimator is { IsAlive: true } aw)
        {
            aw.SetBool("Hidden", false);
            aw.SetBool("Alert", false);
        }
        // Populate only starts the crawl. MoveSnail waits a frame before it moves anything, so the
        // pose reset and unparenting below come first.
        Populate();
        anim?.ResetPose();
        if (hitbox is { IsAlive: true } h) h.enabled = true;
        // Leaves the pool's transform, so that the pool's scale and movement don't carry over;
        // Return puts it back.
        transform.SetParent(null, worldPositionStays: true);
        if (snowsheet is { IsAlive: true } s) s.SetActive(true);
    }

    public void Populate()
    {
        if (Race is not { } race || spawnPoint is null) return;
        int side = Rand.Range(0, 2);
        float speed = race.unitsPerSecond;
        // a race at rest would never arrive: the snail then starts in place
        float t = speed > 0 ? (spawnPoint.positionOnSpline - race.positionOnpath) / speed : 0f;
        // Up to here t is the time until the race reaches this place; a playing lane takes off the
        // waiting time. At 8 units per second and 40 units away, 5 s becomes 1.5 s. Below zero the
        // clamp gives 0 and the snail starts in place.
        if (spawnPoint.targetPlayer is { currentState: Player.State.Playing }) t -= timeInPositionBeforeImpact;
        t = MathF.Max(0f, t);
        // One to three units of offset per second of crawl, so 1.5 s puts the start 1.5 to 4.5
        // units to the side.
        float sideways = t * Rand.Range(1f, 3f);
        if (side == 0)
        {
            // Side 0 starts at negative local x with the snail mirrored; awarenessAnimator's
            // object gets the opposite flip on either side.
            sideways = -sideways;
            transform.localScale = new Vector3(-1, 1, 1);
            if (awarenessAnimator is { IsAlive: true } aw) aw.transform.localScale = Vector3.One;
        }
        else
        {
            transform.localScale = Vector3.One;
            if (awarenessAnimator is { IsAlive: true } aw) aw.transform.localScale = new Vector3(-1, 1, 1);
        }
        race.GetPoseOnTrack(spawnPoint.positionOnSpline, Lane, out var end, out var rot);
        var start = end + Vector3.Transform(new Vector3(sideways, 0, 0), rot);
        transform.rotation = rot;
        if (movesIntoPosition) StartRoutine(MoveSnail(start, end, t));
        else StartRoutine(MoveSnail(end, end, t));
    }

    public IEnumerator MoveSnail(Vector3 start, Vector3 end, float duration)
    {
        yield return null;
        var race = Race;
        float s0 = race?.unitsPerSecond ?? 0f;
        transform.position = start;
        float elapsed = 0;
        // A duration of 0 skips the loop, and with it the division.
        while (elapsed < duration)
        {
            transform.position = Vector3.Lerp(start, end, elapsed / duration);
            float speed = race?.unitsPerSecond ?? 0f;
            // Crawl time runs with the race: when the speed rises from 4 to 6 it advances 1.5
            // times as fast, and at rest it stands still, so the crawl follows distance covered
            // rather than the clock.
            if (speed > 0 && s0 > 0) elapsed += speed / s0 * Time.deltaTime;
            yield return null;
        }
        transform.position = end;
        anim?.SetTrigger("Scream");
        awarenessAnimator?.SetBool("Alert", true);
        if (audioSource is { IsAlive: true } src && Lumet.AudioManager.instance?.GetNextScream(true) is { } scream)
        {
            src.clip = scream;
            src.Play();
        }
        // Runs until the routines are stopped. Loudness falls evenly with distance: with a range
        // of 5, a race 2 units away gives 0.6, and 5 or more gives 0.
        while (true)
        {
            if (audioSource is { IsAlive: true } a && race is not null)
            {
                float d = Vector3.Distance(transform.position, race.transform.position);
                a.volume = d < audibleDIstance ? (audibleDIstance - d) / audibleDIstance : 0f;
            }
            yield return null;
        }
    }

    public override void PlayerCollision(Character character)
    {
        // Ends the crawl and the volume loop first, since a crawl still running would write its
        // own position over the one set here.
        StopAllRoutines();
        transform.position = character.transform.position;
        if (hitbox is { IsAlive: true } h) h.enabled = false;
        awarenessAnimator?.SetBool("Hidden", true);
        if (anim is { IsAlive: true } a)
        {
            a.SetTrigger("Clash");
            // Normal playback at 4 units per second, and in proportion above and below it.
            // OnRemove sets it back to 1 because the copy is reused.
            a.speed = (Race?.unitsPerSecond ?? 4f) * 0.25f;
        }
        Lumet.AudioManager.instance?.PlaySnailSfx();
        StartRoutine(TravelWith(character));
    }

    private IEnumerator TravelWith(Character character)
    {
        yield return null;
        // Follows the race position in the runner's lane until the clash clip ends; the snail then
        // stays where it was last put.
        while (character.IsAlive && character.AnimationPlaying(Character.ClashClip) && Race is { } race)
        {
            race.GetPoseOnTrack(race.positionOnpath, character.horizontalOffsetFromParent, out var p, out var r);
            transform.SetPositionAndRotation(p, r);
            yield return null;
        }
    }

    public override void OnRemove()
    {
        StopAllRoutines();
        if (anim is { IsAlive: true } a)
        {
            a.speed = 1f;
            a.ResetPose();
        }
        if (audioSource is { IsAlive: true } src) src.Stop();
        if (hitbox is { IsAlive: true } h) h.enabled = false;
        transform.SetParent(null, worldPositionStays: true);
    }
}

/// <summary>The rolling donut: stands in its lane and bounces off a runner that hits it.</summary>
public class Donut : ObstacleBehaviour
{
    public Animator? anim;

    public override void OnSpawn()
    {
        PlaceAtSpawnPoint();
        anim?.ResetPose();
    }

    public override void PlayerCollision(Character character)
    {
        Lumet.AudioManager.instance?.PlayDonutSfx();
        anim?.SetTrigger("Play");
    }

    public override void OnRemove()
    {
        // The copy is reused, so the track rotation from this spawn is cleared before it goes
        // back.
        transform.localRotation = Quaternion.Identity;
        StopAllRoutines();
        anim?.ResetPose();
    }
}

/// <summary>A crack in the ground: lies in its lane; wings fly over it.</summary>
public class TrippingObstacle : ObstacleBehaviour
{
    /// <summary>
    /// Needs no OnRemove: it starts no routine, and the next spawn sets its pose anew.
    /// </summary>
    public override void OnSpawn() => PlaceAtSpawnPoint();
    public override void PlayerCollision(Character character) => Lumet.AudioManager.instance?.PlayCrackSfx();
}
