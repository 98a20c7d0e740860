/*
 * Lays out obstacle spawn points along the track and takes them away again.
 * DistributeObstaclesFairly walks a row position forward from 26 m, skips the zones around control
 * points and creates one point per participant in each row. Each point goes both into the shared
 * list, which PurgeSpawnPoints uses for clean-up, and into its player's own list, which ends up
 * sorted by position.
 */
using PlaySurface.Engine;
using PlaySurface.Engine.Splines;

/// <summary>
/// Builds the race's obstacle rows once per race: every participating player gets exactly one place per
/// row, staggered 5 m apart in a random order of players; rows keep clear of the control points' bends.
/// </summary>
public class ObstacleDistributionSystem : Behaviour
{
    internal readonly record struct SafeZone(float start, float finish)
    {
        public bool Contains(float value) => start < value && value < finish;
    }

    public const float FirstRow = 26f;
    public const float SafeZoneHalfWidth = 15f;
    public const float RowStagger = 5f;

    public List<ObstacleSpawnPoint>? spawnPoints;

    public void DistributeObstaclesFairly(SplineComponent spline, int playerCount)
    {
        float length = spline.Length;
        var zones = new List<SafeZone>();
        for (int i = 0; i < spline.Spline.ControlPointCount; i++)
        {
            float d = spline.GetControlPointDistance(i);
            zones.Add(new SafeZone(d - SafeZoneHalfWidth, d + SafeZoneHalfWidth));
        }
        // The old list is dropped without destroying its objects, so PurgeSpawnPoints has to run
        // before a new distribution.
        spawnPoints = new List<ObstacleSpawnPoint>();
        var race = RaceController.instance;
        var participants = race?.ParticipatingPlayers ?? new List<Player>();
        if (participants.Count == 0) Log.Warning("Obstacles distributed with no participating player.");
        var draw = new List<Player>(participants.Count);

        float c = FirstRow, g = 15f;
        int rows = 0;
        while (c + 15f + g < length)
        {
            // Moves the row start on in 2 m steps until it leaves the zone: a control point at 100
            // m covers 85 to 115, so a start at 86 ends up at 116.
            if (InSafeZone(zones, c)) { c += 2f; continue; }
            draw.Clear();
            draw.AddRange(participants);
            int k = 0;
            while (draw.Count > 0)
            {
                // Drawing without putting back gives each player one place per row, while the
                // order, and so the 5 m stagger, changes from row to row.
                int pick = Rand.Range(0, draw.Count);
                var player = draw[pick];
                draw.RemoveAt(pick);
                var point = MakePoint(c + RowStagger * k, player, k);
                spawnPoints.Add(point);
                player.obstacleSpawnPoints.Add(point);
                k++;
            }
            rows++;
            c += 15f + g;
            // The extra gap shrinks from 15 m towards 5 m along the track, so rows get denser: at
            // 56 m of 560 it is 14 m, which puts the next row 29 m on.
            g = 15f + (5f - 15f) * Math.Clamp(c / length, 0f, 1f);
        }
        // Sorting matters with many players: a sixth place lies 25 m behind its row's start and
        // can fall beyond the start of the next row.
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
        // The point's own events drive its obstacle: approaching spawns it, departing removes it.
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
            // The obstacle is removed first, while the point that manages it still exists.
            p.RemoveObstacle();
            Destroy(p.gameObject);
        }
        spawnPoints = null;
    }
}
