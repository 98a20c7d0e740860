/*
 * Runs one player's race from set-up to results. ActivatePlayer spawns the runner, and
 * SpawnCharacter hooks its two collision events to the handlers here. HandleObstacleCollision
 * takes away equipment or Health and can end in HandleCharacterDeath; PopulatePickup puts
 * power-ups or coins on spawn points, and HandlePickupCollision applies what the runner touches.
 * currentState gates swipes and the live card, while character becomes null at death, so code must
 * check it before use. PlayerUIController ranks players by coins and calls SpawnCelebrant once
 * their cards are in.
 */
using System.Collections;
using System.Numerics;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;

/// <summary>
/// One lane of the race and the seat a child plays from. A participating player spawns its runner, turns
/// swipes that start in its own zone into up and down, decides what a touched obstacle or pickup does,
/// counts coins and distance, and stages its death and, after the race, its celebrating figure.
/// </summary>
public class Player : Behaviour
{
    public enum State { NotParticipating = 0, Playing = 1, Dead = 2 }

    public State currentState = State.NotParticipating;
    public SwipeZone? swipeZone;
    public PlayerHUD? hud;
    public PlayerScoreCard? scoreCard;
    public GameObject? characterTemplate;
    /// <summary>Not used by the race code.</summary>
    public GameObject? eggSplosionTemplate;
    public Character? character;
    public int coins;
    public float distance;
    public Color characterColour = Color.white;
    public Color characterEmission = Color.black;
    public List<ObstacleSpawnPoint> obstacleSpawnPoints = new();
    public List<PickupSpawnPoint> pickupSpawnPoints = new();
    public List<Pickup.Type> eligblePickupTypes = new();
    /// <summary>
    /// Draw pile filled from eligblePickupTypes; GetNextPickup removes what it draws, so a type
    /// does not repeat until the pile is refilled.
    /// </summary>
    public List<Pickup.Type> pickupQueue = new();
    public float secondsSinceLastPowerupSpawn;
    public float minPowerupSpawnThreshold = 12f;
    /// <summary>
    /// The power-up set out for this player. While it is set, PopulatePickup places no other, and
    /// touching a different power-up has no effect.
    /// </summary>
    public Pickup? activePickup;
    public bool isImmortal;
    public bool allowInput = true;
    public GameObject? celebrantTemplate;
    public float horizontalOffsetFromParent;
    public Celebrant? spawnedCelebrant;

    /// <summary>
    /// Keeps Start from adding the listener twice and tells OnDestroy whether there is one to
    /// remove.
    /// </summary>
    [NonSerialized] private bool _subscribed;

    /// <summary>
    /// Position in the race's player array: 0 when there is no race, −1 when this player is not in
    /// the array.
    /// </summary>
    public int PlayerIndex
    {
        get
        {
            var race = RaceController.instance;
            if (race is null) return 0;
            return Array.IndexOf(race.players, this);
        }
    }

    public bool HasCharacter => character is { IsAlive: true };
    public Transform? playerTransform => character is { IsAlive: true } c ? c.transform : null;

    protected override void Awake()
    {
        hud?.Hide();
        scoreCard?.DisableDuringGame();
    }

    protected override void Start()
    {
        if (swipeZone is not null && TouchInputController.instance is { } touch && !_subscribed)
        {
            touch.OnSwipe.AddListener(OnSwipe);
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed && TouchInputController.instance is { } touch) touch.OnSwipe.RemoveListener(OnSwipe);
    }

    protected override void Update()
    {
        if (HasCharacter) secondsSinceLastPowerupSpawn += Time.deltaTime;
        if (currentState == State.Playing && scoreCard is { IsAlive: true } card && PlayerUIController.instance is { } ui)
        {
            // Ranks start at 0 and ties keep player order: coins of 5, 9 and 9 give ranks 2, 0 and
            // 1. A result of −1 leaves the card as it was.
            int rank = ui.GetRanking(this);
            if (rank >= 0) card.SetContent(this, rank == 0, rank, showBanner: false);
        }
    }

    // ---- race set-up ----

    public void ActivatePlayer(float offset)
    {
        horizontalOffsetFromParent = offset;
        SetSwipeZoneActive(true);
        // Active but fully transparent: the panel stores new values without formatting them until
        // HandleCharacterDeath raises its alpha.
        hud?.Show(0f);
        if (scoreCard is { IsAlive: true } card) { card.Show(); card.SetAlpha(1f); }
        SpawnCharacter(offset);
        currentState = State.Playing;
        coins = 0;
        distance = 0;
    }

    public void SpawnCharacter(float offset)
    {
        if (characterTemplate is not { IsAlive: true })
        {
            Log.Error("Player '" + gameObject.name + "' is missing its character template.");
            return;
        }
        var race = RaceController.instance;
        var copy = Instantiate(characterTemplate);
        copy.SetActive(true);
        var c = copy.GetComponent<Character>();
        if (c is null)
        {
            Log.Error("Player '" + gameObject.name + "': the character template has no Character.");
            // Without a Character the copy could not be driven, so it is removed and the character
            // field stays unchanged.
            Destroy(copy);
            return;
        }
        character = c;
        c.OnObstacleCollision.AddListener(HandleObstacleCollision);
        c.OnPickupCollision.AddListener(HandlePickupCollision);
        c.horizontalOffsetFromParent = offset;
        c.player = this;
        // Parented before the local position is set, so that the lane offset counts from the
        // container and not from the world origin.
        if (race?.participantContainer is { } container) copy.transform.SetParent(container, worldPositionStays: false);
        copy.transform.localPosition = new Vector3(offset, Character.CharacterHeight, 0);
        copy.transform.localRotation = Quaternion.Identity;
        c.SetInitialValues(characterColour, characterEmission);
        c.UpdateHealthTexture();
        c.AssignHud(hud);
        // The counters are cleared and the HUD assigned before UpdateHudValues, so the first
        // refresh comes after both.
        coins = 0;
        distance = 0;
        c.UpdateHudValues();
    }

    public void SetSwipeZoneActive(bool value)
    {
        if (swipeZone is { IsAlive: true } z) z.gameObject.SetActive(value);
    }

    public void RemoveSpawnPoints()
    {
        foreach (var sp in obstacleSpawnPoints)
            if (sp is { IsAlive: true } && sp.HasObstacle) sp.RemoveObstacle();
        obstacleSpawnPoints.Clear();
    }

    // ---- swipes ----

    private void OnSwipe(TouchInputController.TouchControl control)
    {
        if (currentState != State.Playing || !allowInput || swipeZone is not { IsAlive: true } zone) return;
        // The starting point decides whose swipe it is, so a finger that slides into a neighbour's
        // zone still steers the lane it began in.
        if (!zone.BoundsContain(new Vector3(control.origin, 0))) return;
        if (character is not { IsAlive: true } c) return;
        // Only the vertical direction counts: from Y 300 to 340 is up, and 300 to 260 is down. An
        // unchanged Y also goes down.
        if (control.touch.position.Y > control.origin.Y) c.ReceivedUpInput();
        else c.ReceivedDownInput();
    }

    // ---- contacts ----

    public void HandleObstacleCollision(Character c, ObstacleItem item)
    {
        var behaviour = item.GetComponentInParent<ObstacleBehaviour>();
        // An ignored contact ends here, so the obstacle does not react either.
        if (isImmortal || !c.vulnerableToDamage) return;
        if (item.type == ObstacleItem.ObstacleType.Pit && c.currentEquipmentType == Pickup.Type.CannedBeans) return;
        if (item.type == ObstacleItem.ObstacleType.Elk) c.anim?.SetTrigger(c.Health <= 0 ? "FatalClash" : "Clash");
        // A runner already at zero loses nothing more and does not die a second time; only the
        // obstacle reacts.
        if (c.Health <= 0)
        {
            ObstacleReact(behaviour, c);
            return;
        }

        // Chosen before the switch below, which takes off the very equipment this test reads.
        if (c.currentEquipmentType == Pickup.Type.CannedBeans) c.FallFromSky(trip: true);
        else c.Fall();

        // Equipment absorbs the hit in place of Health: with Health 2 and SnowSkis, the first hit
        // costs the skis and leaves 2, and a later unprotected hit leaves 1. Each branch starts a
        // grace period.
        switch (c.currentEquipmentType)
        {
            case Pickup.Type.CannedBeans:
                c.EquipWings(false, canTrip: true);
                c.BeginDamageGrace(injured: false);
                break;
            case Pickup.Type.SnowSkis:
                c.EquipSpringShoes(false);
                c.BeginDamageGrace(injured: false);
                break;
            default:
                c.Health -= 1;
                c.BeginDamageGrace(injured: true);
                c.PlayEggCrackSfx();
                break;
        }

        if (c.Health <= 0)
        {
            // The HUD gets the final values before the death handler lets go of the runner.
            c.UpdateHudValues();
            HandleCharacterDeath(c, item);
        }
        ObstacleReact(behaviour, c);
        c.SnowSplosion(60);
        // The bottle is on offer only while there is Health to restore.
        if (c.Health < c.maxHealth) AllowPickup(Pickup.Type.WaterBottle);
        else DisAllowPickup(Pickup.Type.WaterBottle);
    }

    /// <summary>The obstacle that now stands at the touched obstacle's place reacts to the hit.</summary>
    private static void ObstacleReact(ObstacleBehaviour? touched, Character c)
    {
        // The spawn point is asked again at this moment, as its obstacle may no longer be the one
        // touched. Without a live obstacle there, the touched one reacts, and null means no
        // reaction.
        var here = touched?.spawnPoint is { IsAlive: true } sp && sp.spawnedObstacle is { IsAlive: true } o
            ? o.obstacleBehaviour as ObstacleBehaviour : touched;
        here?.PlayerCollision(c);
    }

    public void HandlePickupCollision(Character c, Pickup pickup)
    {
        var audio = Lumet.AudioManager.instance;
        // The first switch hands the object back and plays its sound, the second applies the
        // effect. None appears only in the first, so it is collected without effect.
        switch (pickup.type)
        {
            case Pickup.Type.Coin:
                pickup.spawnPoint?.ReturnCoin(pickup);
                audio?.PlayCoinSfx();
                break;
            case Pickup.Type.None:
                pickup.spawnPoint?.ReturnPickup();
                audio?.PlayOneShot(audio.sfx_pickup);
                break;
            default:
                // Returning here skips the second switch too, so a power-up that is not this
                // player's current one stays in place and gives nothing.
                if (activePickup != pickup) return;
                pickup.spawnPoint?.ReturnPickup();
                audio?.PlayOneShot(audio.sfx_pickup);
                break;
        }

        switch (pickup.type)
        {
            case Pickup.Type.Coin:
                c.coinParticleSystem?.Emit(30);
                coins++;
                break;
            case Pickup.Type.SnowSkis:
                if (c.currentEquipmentType != Pickup.Type.SnowSkis)
                {
                    // The two kinds of equipment exclude each other, so the old one comes off
                    // before the new one goes on.
                    if (c.currentEquipmentType == Pickup.Type.CannedBeans) c.EquipWings(false, canTrip: true);
                    c.EquipSpringShoes(true);
                }
                break;
            case Pickup.Type.CannedBeans:
                if (c.currentEquipmentType != Pickup.Type.CannedBeans)
                {
                    if (c.currentEquipmentType == Pickup.Type.SnowSkis) c.EquipSpringShoes(false);
                    // Set only when the wings are newly put on; a second CannedBeans while flying
                    // does not restart the countdown.
                    c.pickupCountdown = Character.WingsDuration;
                    c.EquipWings(true, canTrip: true);
                }
                break;
            case Pickup.Type.WaterBottle:
                if (c.Health < c.maxHealth) c.SnowSplosion(60);
                c.heartParticleSystem?.Emit(15);
                c.Health += 1;
                break;
        }
        c.UpdateHudValues();
    }

    public void HandleCharacterDeath(Character victim, ObstacleItem killer)
    {
        // Dead stops swipes and card updates, yet the player still counts as participating and
        // keeps its place in the ranking.
        currentState = State.Dead;
        if (killer.type == ObstacleItem.ObstacleType.Elk) victim.ClashDeath(characterColour, characterEmission);
        else victim.DieAndExplode(characterColour, characterEmission);
        foreach (var sp in obstacleSpawnPoints)
            if (sp is { IsAlive: true }) sp.allowUpdate = true;
        // With no runner the power-up clock stops and PopulatePickup hands out only coins.
        character = null;
        activePickup = null;
        scoreCard?.DisableDuringGame();
        hud?.Show(1f);
    }

    // ---- pickups ----

    public void AllowPickup(Pickup.Type type)
    {
        // An eligible type that was already drawn is not put back early; it waits for the next
        // refill.
        if (eligblePickupTypes.Contains(type)) return;
        eligblePickupTypes.Add(type);
        if (!pickupQueue.Contains(type)) pickupQueue.Add(type);
    }

    public void DisAllowPickup(Pickup.Type type)
    {
        eligblePickupTypes.Remove(type);
        pickupQueue.Remove(type);
    }

    public void ClearPickupQueue()
    {
        eligblePickupTypes.Clear();
        pickupQueue.Clear();
    }

    public void PopulatePickupQueue()
    {
        pickupQueue.Clear();
        pickupQueue.AddRange(eligblePickupTypes);
    }

    public Pickup.Type GetNextPickup()
    {
        // With three eligible types, three draws give each once in random order and the fourth
        // draw refills the pile.
        if (pickupQueue.Count == 0) PopulatePickupQueue();
        // Coin stands for no power-up; nothing is drawn, so the pile keeps its content.
        if (pickupQueue.Count == 0 || PickupScheduler.instance is not { allowPickupsAtall: true }) return Pickup.Type.Coin;
        int i = Rand.Range(0, pickupQueue.Count);
        var t = pickupQueue[i];
        pickupQueue.RemoveAt(i);
        return t;
    }

    public void PopulatePickup(PickupSpawnPoint point)
    {
        // A power-up needs a live runner without equipment, none outstanding, and enough time:
        // with the threshold at 12, a point filled at 11.9 seconds gets coins.
        if (point.promisedType == Pickup.Type.None && character is { IsAlive: true } c && activePickup is null
            && c.currentEquipmentType == Pickup.Type.None && secondsSinceLastPowerupSpawn >= minPowerupSpawnThreshold)
        {
            var next = GetNextPickup();
            if (next is not (Pickup.Type.Coin or Pickup.Type.None))
            {
                point.SpawnPickup(next);
                // Restarted only when a power-up is placed; after a Coin answer the next point may
                // try again at once.
                secondsSinceLastPowerupSpawn = 0;
                if (point.spawnedPickup is { IsAlive: true } held && held.GetComponent<Pickup>() is { } pu) activePickup = pu;
                return;
            }
        }
        point.SpawnPickup(Pickup.Type.Coin);
    }

    // ---- after the race ----

    public void SpawnCelebrant(bool winner)
    {
        if (celebrantTemplate is not { IsAlive: true }) return;
        var race = RaceController.instance;
        var copy = Instantiate(celebrantTemplate);
        copy.SetActive(true);
        if (race?.participantContainer is { } container) copy.transform.SetParent(container, worldPositionStays: false);
        // Uses the lane offset stored by ActivatePlayer, since the runner may be gone by now.
        copy.transform.localPosition = new Vector3(horizontalOffsetFromParent, 0, 0);
        // Pi radians is a half turn about the vertical axis, so the figure faces opposite to the
        // runner's starting direction.
        copy.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var celebrant = copy.GetComponent<Celebrant>();
        if (celebrant is null) return;
        celebrant.SetInitialValues(characterColour, characterEmission);
        spawnedCelebrant = celebrant;
        if (copy.GetComponentInChildren<Animator>() is { } a)
        {
            if (winner) a.SetTrigger("Win");
            else a.SetTrigger(Rand.Range(0, 2) == 0 ? "LoseB" : "LoseA");
            celebrant.StartRoutine(StartAtRandomTime(a));
        }
    }

    /// <summary>Starts the figure's clip at a random point so that several figures don't move in step.</summary>
    private static IEnumerator StartAtRandomTime(Animator a)
    {
        // Waits a frame so the animator can act on the trigger; otherwise the state read below
        // could still be the one before it.
        yield return null;
        // During a transition the state being entered is the one to shift, not the one being left.
        var info = a.IsInTransition(0) ? a.GetNextAnimatorStateInfo(0) : a.GetCurrentAnimatorStateInfo(0);
        if (info.shortNameHash != 0) a.Play(info.shortNameHash, 0, Rand.Range(0f, 1f));
    }

    public void RemoveCelebrant()
    {
        if (spawnedCelebrant is { IsAlive: true } c) Destroy(c.gameObject);
        // Cleared even if the figure is already gone, so repeated calls do nothing.
        spawnedCelebrant = null;
    }
}
