/*
 * Carries the whole field along the track by moving one transform, and decides when a race speeds
 * up and ends. ActivatePlayers and ResetPosition prepare it; InterpolateAlongSplineRoutine then
 * runs, through StartRace or yielded inside another routine. Each frame it wraps positionOnpath,
 * lets Advance move the field and check contacts, then credits distance to the runners.
 * IncreaseUnitsPerSecond runs beside it, writing the unitsPerSecond that the loop reads. Abort
 * ends a race early and resets what the loop's tail would have reset.
 */
using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Splines;

/// <summary>
/// Travels along the track at the race speed; every racing character is its child in a lane of its own,
/// so the whole field moves with it. Runs the race loop (lap after lap until every character is out, then
/// a three-second run-out), the speed ramp and the desk keys.
/// </summary>
public class RaceController : Behaviour
{
    public static RaceController? instance => HostInstance<RaceController>.Current;

    /// <summary>A single frame moves the field at most this far before contacts are looked at again, so a hiccup can't carry a runner through an obstacle.</summary>
    public const float MaxContactStep = 0.4f;
    /// <summary>
    /// The speed climbs in a straight line from StartSpeed to TopSpeed: 4 at the start, 10 after 60
    /// s, 16 from 120 s on.
    /// </summary>
    public const float StartSpeed = 4f;
    public const float TopSpeed = 16f;
    public const float RampDuration = 120f;
    public const float RunOutDuration = 3f;

    public int playerCount = 1;
    public float startingDistanceOnTrack;
    public ObstacleDistributionSystem? obstacleDistributor;
    public PickupDistributionSystem? pickupDistributor;
    public SwipeZone? mobileTouchZone;
    /// <summary>Kept for scene wiring; the controller does not drive it.</summary>
    public Behaviour? followCamera;
    /// <summary>
    /// Slots may be empty or hold a destroyed player, so loops test IsAlive. The index also picks
    /// the lane and the pair of desk keys.
    /// </summary>
    public Player?[] players = new Player?[4];
    public GameObject?[] trackMesh = Array.Empty<GameObject?>();
    public SplineComponent? track;
    public float horizontalOffsetBetweenParticipants = 0.9f;
    public float unitsPerSecond = StartSpeed;
    public Transform? participantContainer;
    /// <summary>
    /// Goes back by one track length after each lap, unlike a player's distance, which keeps adding
    /// up over the laps.
    /// </summary>
    public float positionOnpath;
    /// <summary>
    /// Null means that no speed change is under way; the run-out waits for this, so whatever ends a
    /// ramp must clear it.
    /// </summary>
    public Routine? GameAccellerationRoutine;

    /// <summary>Raised when the last character is out ("Game over!"), before the run-out; the race's music fades here.</summary>
    public GameEvent OnGameOver = new();
    /// <summary>Raised when the race loop has ended and the spawn points are cleared.</summary>
    public GameEvent OnRaceEnded = new();

    [NonSerialized] private Routine? _raceRoutine;
    [NonSerialized] private bool _warnedLongFrame;
    [NonSerialized] private readonly List<Animator> _animators = new();

    public float TrackLength => track is { IsAlive: true } t ? t.Length : 0f;
    /// <summary>The race loop is running (started here or run inside the gameplay state's race sequence).</summary>
    public bool IsRacing => _inLoop;
    /// <summary>
    /// Set by the loop itself, so it also covers a race that StartRace did not start. It stays true
    /// through the run-out.
    /// </summary>
    [NonSerialized] private bool _inLoop;

    protected override void Awake()
    {
        // A second controller removes its own object and returns before it touches the track
        // meshes that the first one manages.
        if (!HostInstance<RaceController>.TryRegister(this))
        {
            Destroy(gameObject);
            return;
        }
        participantContainer = transform;
        SetAllTrackMeshInactive();
    }

    // ---- queries ----

    public List<Player> ParticipatingPlayers
    {
        // Builds a new list on each read. Runners already out still count here, because just
        // NotParticipating is left out.
        get
        {
            var list = new List<Player>();
            foreach (var p in players)
                if (p is { IsAlive: true } && p.currentState != Player.State.NotParticipating) list.Add(p);
            return list;
        }
    }

    public int LivingCharacterCount
    {
        // The race loop runs while this is above zero, so at least one player must be Playing
        // before the loop starts, or the race goes straight to its end.
        get
        {
            int n = 0;
            foreach (var p in players)
                if (p is { IsAlive: true } && p.currentState == Player.State.Playing) n++;
            return n;
        }
    }

    public Vector3 GetVectorPositionOnTrack(float distance)
    {
        // One length at most is taken off, so distance should stay below two laps: on a track of
        // 100, 130 becomes 30. Without a track the result is the zero vector.
        if (track is not { IsAlive: true } t) return Vector3.Zero;
        float l = t.Length;
        if (distance > l) distance -= l;
        return t.GetPositionAtDistance(distance);
    }

    public Vector3 GetVectorPositionOnTrack(float distance, float offset)
    {
        GetPoseOnTrack(distance, offset, out var p, out _);
        return p;
    }

    /// <summary>The track's position moved sideways by <paramref name="offset"/>, and its orientation, at a distance.</summary>
    public void GetPoseOnTrack(float distance, float offset, out Vector3 position, out Quaternion rotation)
    {
        if (track is not { IsAlive: true } t) { position = Vector3.Zero; rotation = Quaternion.Identity; return; }
        float l = t.Length;
        if (distance > l) distance -= l;
        t.GetPoseAtDistance(distance, out position, out rotation);
        // The offset is turned by the track's rotation first, so it stays sideways to the track
        // through bends and banking.
        position += Vector3.Transform(new Vector3(offset, 0, 0), rotation);
    }

    /// <summary>
    /// Centres the lanes on the track: with a spacing of 0.9, four runners get -1.35, -0.45, 0.45
    /// and 1.35, and a single runner gets 0.
    /// </summary>
    public float LaneOffset(int index, int count) => horizontalOffsetBetweenParticipants * index - horizontalOffsetBetweenParticipants * (count - 1) * 0.5f;

    // ---- commands ----

    public void SetActiveTrackMesh(int numberOfPlayers)
    {
        // Entry i is the surface for i + 1 players. Zero passes this test and hides them all; a
        // negative count or one beyond the array leaves the meshes as they are.
        if (numberOfPlayers < 0 || trackMesh is null || trackMesh.Length == 0 || trackMesh.Length < numberOfPlayers) return;
        for (int i = 0; i < trackMesh.Length; i++)
            if (trackMesh[i] is { IsAlive: true } m) m.SetActive(numberOfPlayers == i + 1);
    }

    public void SetAllTrackMeshInactive()
    {
        if (trackMesh is null) return;
        foreach (var m in trackMesh)
            if (m is { IsAlive: true }) m.SetActive(false);
    }

    public void ActivatePlayers(int n)
    {
        // The loop is bounded by playerCount while the lanes are spread for n, so set playerCount
        // to the same number first, as RaceQuickStart.SetUp does.
        for (int i = 0; i < playerCount && i < players.Length; i++)
            if (players[i] is { IsAlive: true } p) p.ActivatePlayer(LaneOffset(i, n));
    }

    public void AssignCharacterToPlayer(CharacterData characterData)
    {
        if (players.Length == 0 || players[0] is not { IsAlive: true } p) return;
        p.characterTemplate = characterData.racingTemplate;
        p.celebrantTemplate = characterData.celebratingTemplate;
        p.swipeZone = mobileTouchZone;
        // Colour and emission change together; a character without a colour leaves both as they
        // were.
        if (characterData.characterColour is { } colour)
        {
            p.characterColour = colour;
            p.characterEmission = characterData.characterEmission;
        }
    }

    public void DeActivatePlayers()
    {
        // Goes through every slot, not just the first playerCount, so players of an earlier,
        // larger race are cleared too. NotParticipating then takes them out of both player
        // queries.
        foreach (var p in players)
        {
            if (p is not { IsAlive: true }) continue;
            if (p.character is { IsAlive: true } c) Destroy(c.gameObject);
            p.character = null;
            p.SetSwipeZoneActive(false);
            p.currentState = Player.State.NotParticipating;
            p.hud?.Hide();
            if (p.scoreCard is { IsAlive: true } card) { card.SetAlpha(0f); card.DisableDuringGame(); }
            p.RemoveCelebrant();
        }
    }

    public void PositionAnchoredObjects()
    {
        foreach (var o in FindObjectsOfType<SplineAdjacentObject>(includeInactive: true)) o.ConfigureForRace();
    }

    public void ResetPosition()
    {
        unitsPerSecond = StartSpeed;
        // Speed and distance are reset even without a track; PlaceAt then leaves the transform
        // where it is.
        positionOnpath = startingDistanceOnTrack;
        PlaceAt(positionOnpath);
    }

    public void SetInterpolationValueALongSpline(float distance, SplineComponent spline)
    {
        // Moves the transform but not positionOnpath, so the next race step places the field by
        // the stored distance again.
        spline.GetPoseAtDistance(distance, out var p, out var r);
        transform.SetPositionAndRotation(p, r);
    }

    private void PlaceAt(float distance)
    {
        if (track is not { IsAlive: true } t) return;
        t.GetPoseAtDistance(distance, out var p, out var r);
        transform.SetPositionAndRotation(p, r);
    }

    /// <summary>Starts the race loop on <see cref="track"/> (what the gameplay state runs after the countdown).</summary>
    public Routine? StartRace()
    {
        if (track is not { IsAlive: true } t) { Log.Error("RaceController has no track to race on."); return null; }
        // The routine returned here can be null or an earlier one when the running loop was
        // yielded by another routine, since _raceRoutine is set just below.
        if (_inLoop) { Log.Warning("A race is already running."); return _raceRoutine; }
        return _raceRoutine = StartRoutine(InterpolateAlongSplineRoutine(t));
    }

    public IEnumerator IncreaseUnitsPerSecond(float start, float finish, float duration)
    {
        unitsPerSecond = start;
        float elapsed = 0;
        while (elapsed < duration)
        {
            unitsPerSecond = start + (finish - start) * (elapsed / duration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        // The last frame seldom lands exactly on duration, so the end value is set outright before
        // the field is cleared to signal completion.
        unitsPerSecond = finish;
        GameAccellerationRoutine = null;
    }

    public IEnumerator InterpolateAlongSplineRoutine(SplineComponent spline)
    {
        _inLoop = true;
        yield return null;
        // The ramp is a routine of its own, so the loop below sees a new speed without computing
        // it.
        GameAccellerationRoutine = StartRoutine(IncreaseUnitsPerSecond(StartSpeed, TopSpeed, RampDuration));
        positionOnpath = startingDistanceOnTrack;
        PickupScheduler.instance?.DefinePickupSchedule();

        while (LivingCharacterCount > 0)
        {
            float l = spline.Length;
            // Subtracting the length, rather than setting zero, keeps the overshoot: 100.3 on a
            // track of 100 goes on from 0.3.
            if (positionOnpath > l)
            {
                positionOnpath -= l;
                Log.Info("Passed finish line!");
            }
            float dt = Time.deltaTime;
            Advance(spline, dt, sweepContacts: true);
            for (int i = 0; i < players.Length; i++)
            {
                var p = players[i];
                if (p is not { IsAlive: true } || p.currentState != Player.State.Playing) continue;
                if (p.character is { IsDestroyed: false } c)
                {
                    // A character that no longer lives earns no distance, but its HUD is still
                    // refreshed while its player counts as Playing.
                    if (c.IsLiving)
                    {
                        p.distance += dt * unitsPerSecond;
                        // A quarter of the speed makes the animation rate 1 at the start speed of
                        // 4 and 4 at the top speed of 16.
                        SetAnimationSpeed(c, unitsPerSecond * 0.25f);
                    }
                    c.UpdateHudValues();
                }
            }
            PickupScheduler.instance?.UpdateProgress(dt);
            yield return null;
        }

        Log.Info("Game over!");
        if (PickupScheduler.instance is { } scheduler)
        {
            scheduler.allowPickupsAtall = false;
            scheduler.Reset();
        }
        // The old ramp must stop before the run-out starts, or both would write unitsPerSecond and
        // the old one could clear the field the run-out waits on.
        if (GameAccellerationRoutine is not null) { StopRoutine(GameAccellerationRoutine); GameAccellerationRoutine = null; }
        if (Lumet.AudioManager.instance is { } audio)
        {
            if (audio.music_gameplay is { IsAlive: true } m) audio.StartRoutine(audio.FadeAudioRoutine(m, m.volume, 0f, RunOutDuration));
            audio.TransitionSnapshot(Lumet.AudioManager.ResultsSnapshot, RunOutDuration);
        }
        OnGameOver.Invoke();
        // Slows from the speed reached, not from TopSpeed. From 10 units per second the field
        // rolls about 15 units further in the three seconds.
        GameAccellerationRoutine = StartRoutine(IncreaseUnitsPerSecond(unitsPerSecond, 0, RunOutDuration));
        while (GameAccellerationRoutine is not null)
        {
            Advance(spline, Time.deltaTime, sweepContacts: false);
            yield return null;
        }

        ClearSpawnPoints();
        // Cleared before the event, so a handler of OnRaceEnded can call StartRace without being
        // turned away.
        _inLoop = false;
        OnRaceEnded.Invoke();
    }

    /// <summary>
    /// Moves the field on by one frame. A long frame is cut into short steps, each followed by a contact
    /// check of the living runners, so a hiccup neither carries a runner through an obstacle nor past coins.
    /// </summary>
    private void Advance(SplineComponent spline, float dt, bool sweepContacts)
    {
        float step = unitsPerSecond * dt;
        if (sweepContacts && step > MaxContactStep)
        {
            // At speed 10 a frame of 0.1 s gives a step of 1; 1 / 0.4 is 2.5, rounded up to 3
            // parts. The loop visits 1/3 and 2/3 of the way, and the code after it makes the final
            // placement.
            int n = (int)MathF.Ceiling(step / MaxContactStep);
            if (!_warnedLongFrame)
            {
                _warnedLongFrame = true;
                Log.Warning(string.Format("Long frame of {0:0.000} s: the race checks contacts in {1} steps.", dt, n));
            }
            float start = positionOnpath;
            for (int k = 1; k < n; k++)
            {
                PlaceOn(spline, start + step * k / n);
                for (int i = 0; i < players.Length; i++)
                    if (players[i] is { IsAlive: true, currentState: Player.State.Playing, character: { IsAlive: true } c }) c.SweepContacts();
            }
        }
        positionOnpath += step;
        PlaceOn(spline, positionOnpath);
    }

    private void PlaceOn(SplineComponent spline, float distance)
    {
        spline.GetPoseAtDistance(distance, out var p, out var r);
        transform.SetPositionAndRotation(p, r);
    }

    private void SetAnimationSpeed(Character c, float speed)
    {
        // The list is a shared buffer, emptied here so that animators of the previous character
        // are not changed again, and no list is allocated per frame.
        _animators.Clear();
        c.GetAnimators(_animators);
        foreach (var a in _animators) a.speed = speed;
    }

    public void Abort()
    {
        // A stopped loop never reaches its own tail, so the flag, the ramp field and the spawn
        // points are reset here. Neither race event is raised.
        StopAllRoutines();
        _raceRoutine = null;
        _inLoop = false;
        GameAccellerationRoutine = null;
        ClearSpawnPoints();
    }

    private void ClearSpawnPoints()
    {
        foreach (var p in players)
            if (p is { IsAlive: true }) p.RemoveSpawnPoints();
        obstacleDistributor?.PurgeSpawnPoints();
        pickupDistributor?.PurgeSpawnPoints();
    }

    // ---- desk keys ----

    private static readonly KeyCode[] UpKeys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4 };
    private static readonly KeyCode[] DownKeys = { KeyCode.Q, KeyCode.W, KeyCode.E, KeyCode.R };

    protected override void Update()
    {
        for (int i = 0; i < UpKeys.Length; i++)
        {
            // Keys act on release. If both keys of a player are released in the same frame, the up
            // key wins.
            if (Input.GetKeyUp(UpKeys[i])) KeyboardInput(i, 1);
            else if (Input.GetKeyUp(DownKeys[i])) KeyboardInput(i, -1);
        }
    }

    public void KeyboardInput(int playerIndex, int direction)
    {
        if (players is null || playerIndex < 0 || playerIndex >= players.Length) return;
        var p = players[playerIndex];
        if (p is not { IsAlive: true } || p.currentState != Player.State.Playing || p.character is not { IsAlive: true } c) return;
        if (direction > 0) c.ReceivedUpInput();
        else c.ReceivedDownInput();
    }
}
