/*
 * Turns player input, equipment and damage into a runner's height, animation and effects. Input
 * checks the current state and hands a movement routine to ReplaceMovement; that routine writes
 * Height and verticalState as it goes, and a routine that reaches the ground clears
 * verticalMovementRoutine. Update then works out the grounded states from the clip being played,
 * counts down the wings and switches the ski trail. Contacts arrive either from the physics
 * trigger or from SweepContacts, and both raise the same two events, whose listeners decide what a
 * touch means. SetInitialValues puts health, equipment, colours and hat in their starting state.
 */
using System.Collections;
using System.Numerics;
using Norv.Utils;
using Ombry;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;

/// <summary>
/// One player's runner. The race controller carries it forwards; the character owns its height (jumps,
/// falls, flight), its looks (shoes, wings, cracks, flashes, dust and snow) and its two deaths, and reports
/// what it touches. At most one height routine runs at a time; starting one stops the one before.
/// </summary>
public class Character : Behaviour
{
    /// <summary>
    /// The movement routines set the jumping and flying values, while Update sets Rolling from the
    /// roll clip and, when no movement routine is held, Tripping or Running. The numbers are also
    /// compared and stored as plain ints in lastVerticalState.
    /// </summary>
    public enum VerticalState
    {
        Running = 0, Jumping_Ascending = 1, Jumping_Descending = 2, Falling = 3, Tripping = 4,
        Rolling = 5, Flying_Ascending = 6, Flying = 7, Flying_Diving = 8,
    }

    /// <summary>
    /// A class rather than a struct, so that AttachNextAccessory can advance the shared counts
    /// through ref arguments.
    /// </summary>
    internal sealed class AccessoryCounters { public int accessoryLocatorIndex, accessoryIndex; }

    public const string RollClip = "Egg Roll";
    public const string FallClip = "Egg Fall";
    public const string ClashClip = "Egg Snail Clash";
    public const float CruisingAltitude = WorldVariables.mediumAltitude;
    public const float WingsDuration = 10f;

    public Player? player;
    public PlayerHUD? hud;
    public int currHealth = 3;
    public int maxHealth = 3;
    public VerticalState verticalState = VerticalState.Running;
    /// <summary>
    /// Null means grounded. It stays set for the whole of a flight, including the half second a
    /// dive spends at height 0, so IsGrounded is false there too.
    /// </summary>
    public Routine? verticalMovementRoutine;
    public Routine? DamagedGraceRoutine;
    public bool vulnerableToDamage = true;
    /// <summary>
    /// SnowSkis stands for the spring shoes and CannedBeans for the wings; EquipSpringShoes and
    /// EquipWings keep this in step with the visible parts.
    /// </summary>
    public Pickup.Type currentEquipmentType = Pickup.Type.None;
    public float pickupCountdown;
    /// <summary>
    /// Height at which a jump starts and lands. Awake overwrites whatever value was set before it.
    /// </summary>
    public float yMin;
    public float jumpDuration = 0.8f;
    public float springDuration = 1.1f;
    public float ascensionSpeed = 1.5f;
    public float diveSpeed = 2.6f;
    public float horizontalOffsetFromParent;
    public Color characterColour = Color.white;
    public Color characterEmission = Color.black;
    public MeshRenderer?[] bodyMeshRenderers = Array.Empty<MeshRenderer?>();
    public GameObject?[] damageMesh = Array.Empty<GameObject?>();
    public Transform?[] accessoryLocators = Array.Empty<Transform?>();
    public GameObject?[] accessoryTemplates = Array.Empty<GameObject?>();
    public GameObject? springShoes;
    public GameObject? normalShoes;
    public GameObject? wings;
    public ParticleEmitter?[] footClouds = new ParticleEmitter?[2];
    public ParticleEmitter? skiTrail;
    public ParticleEmitter? snowsplosion;
    public ParticleEmitter? fartParticles;
    public PlaySurface.Engine.Audio.AudioSource? fartAudioSrc;
    public ParticleEmitter? heartParticleSystem;
    public ParticleEmitter? coinParticleSystem;
    public ParticleEmitter? invulnerabilityParticleSystem;
    public Collider? hitbox;
    public Animator? anim;
    public GameEvent<Character, ObstacleItem> OnObstacleCollision = new();
    public GameEvent<Character, Pickup> OnPickupCollision = new();
    public bool verboseDebugging;
    public bool firstFrame = true;
    public int lastVerticalState;
    public int lastPickupType;

    /// <summary>
    /// Minus one differs from a normal first count, so the first UpdateHudValues call writes the
    /// labels.
    /// </summary>
    [NonSerialized] private int _lastCoins = -1, _lastDistance = -1;
    [NonSerialized] private Animator[]? _animators;

    public int Health
    {
        get => currHealth;
        // Only the upper end is capped here. A value below zero is stored as it is, and
        // UpdateHealthTexture does its own clamping.
        set { currHealth = Math.Min(maxHealth, value); UpdateHealthTexture(); }
    }

    /// <summary>Health above 0 (the component's own <c>IsAlive</c> says whether the object still exists).</summary>
    public bool IsLiving => currHealth > 0;
    public bool IsGrounded => verticalMovementRoutine is null;
    public bool DoingAnyKindOfFlying => verticalState is VerticalState.Flying_Ascending or VerticalState.Flying or VerticalState.Flying_Diving;
    public float GroundedY => yMin;
    public const float CharacterHeight = 0f;

    protected override void Awake()
    {
        yMin = 0.01f;
        hitbox ??= GetComponent<Collider>();
        anim ??= GetComponentInChildren<Animator>(includeInactive: true);
    }

    /// <summary>
    /// Looks at layer 0 only, and answers false when there is no living animator or no current
    /// clip.
    /// </summary>
    public bool AnimationPlaying(string clipName)
        => anim is { IsAlive: true } a && a.GetCurrentClip(0) is { } clip && clip.name == clipName;

    /// <summary>The animation controllers of the figure, gathered once (the race sets their speed every frame).</summary>
    public void GetAnimators(List<Animator> into)
    {
        // The search runs on the first call only, so animators added to the figure later are not
        // in the list. Living ones are appended to the caller's list, which is not cleared here.
        _animators ??= GetComponentsInChildren<Animator>(includeInactive: true);
        foreach (var a in _animators) if (a.IsAlive) into.Add(a);
    }

    // ---- input ----

    public void ReceivedUpInput()
    {
        // Only level flight accepts a climb. During a climb, a dive or the return to cruising
        // height the routine is still held, so the test below also refuses a jump and the input
        // has no effect.
        if (verticalState == VerticalState.Flying) { Ascend(); return; }
        // Drops a roll that was requested but not yet begun, so it does not start during or after
        // the jump.
        anim?.ResetTrigger("Roll");
        if (!AnimationPlaying(FallClip) && verticalMovementRoutine is null) Jump();
    }

    public void ReceivedDownInput()
    {
        if (verticalState == VerticalState.Flying) { Dive(); return; }
        // This only requests the clip; verticalState becomes Rolling when Update sees the clip
        // playing.
        if (!AnimationPlaying(RollClip) && !AnimationPlaying(FallClip) && verticalMovementRoutine is null) anim?.SetTrigger("Roll");
    }

    // ---- movement ----

    private void ReplaceMovement(IEnumerator routine)
    {
        if (verticalMovementRoutine is not null) StopRoutine(verticalMovementRoutine);
        verticalMovementRoutine = null;
        // StartRoutine runs the routine's first step at once, so the old handle must be stopped
        // and cleared before this call. Otherwise two routines would write the height.
        var r = StartRoutine(routine);
        // a routine that ended in its first step leaves no handle: the character is on the ground
        verticalMovementRoutine = r.IsRunning ? r : null;
    }

    public void Jump()
    {
        if (verticalMovementRoutine is not null) return;
        if (currentEquipmentType == Pickup.Type.SnowSkis)
        {
            ReplaceMovement(JumpRoutine(WorldVariables.highAltitude, springDuration));
            Lumet.AudioManager.instance?.PlayBoingSfx();
        }
        else
        {
            ReplaceMovement(JumpRoutine(WorldVariables.mediumAltitude + 0.25f, jumpDuration));
        }
    }

    public void Fall()
    {
        if (verticalMovementRoutine is not null)
        {
            StopRoutine(verticalMovementRoutine);
            // A stopped jump never reaches Land, which normally clears this flag, so it is cleared
            // here.
            anim?.SetBool("Jumping", false);
            verticalMovementRoutine = null;
        }
        anim?.SetTrigger("Trip");
        ReplaceMovement(FallRoutine());
    }

    public void FallFromSky(bool trip)
    {
        verticalState = trip ? VerticalState.Falling : VerticalState.Jumping_Descending;
        if (anim is { IsAlive: true } a)
        {
            AnimatorExtension.SetTriggerOneFrame(a, this, "WingsLost");
            if (trip) a.SetTrigger("Trip");
            else a.SetBool("Jumping", true);
        }
        ReplaceMovement(FallRoutine());
    }

    public void Ascend() => ReplaceMovement(AscendRoutine());
    public void Dive() => ReplaceMovement(DiveRoutine());

    private float Height
    {
        get => transform.localPosition.Y;
        set { var p = transform.localPosition; p.Y = value; transform.localPosition = p; }
    }

    /// <summary>
    /// Rises for half the duration, slowing towards the apex, and falls for the other half,
    /// gathering speed. With a duration of 0.8, 0.2 seconds into the rise t is 0.5 and the clip
    /// stands at 0.25; 0.2 seconds into the fall the clip stands at 0.75.
    /// </summary>
    public IEnumerator JumpRoutine(float apex, float duration)
    {
        verticalState = VerticalState.Jumping_Ascending;
        anim?.SetBool("Jumping", true);
        float half = duration * 0.5f, elapsed = 0;
        while (elapsed < half)
        {
            float t = elapsed / half;
            Height = yMin + (apex - yMin) * Easing.Cubic.Out(t);
            Scrub(elapsed / duration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        verticalState = VerticalState.Jumping_Descending;
        elapsed = 0;
        while (elapsed < half)
        {
            float t = elapsed / half;
            Height = apex + (yMin - apex) * Easing.Cubic.In(t);
            Scrub(elapsed / duration + 0.5f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        Land();
    }

    /// <summary>
    /// The second half of a jump on its own, used when the wings run out. It falls for half of the
    /// given duration: from height 2, EquipWings passes 1, so the fall takes 0.5 seconds while the
    /// clip runs from 0.5 to 1.
    /// </summary>
    public IEnumerator DropRoutine(float apex, float duration)
    {
        verticalState = VerticalState.Jumping_Descending;
        anim?.SetBool("Jumping", true);
        float half = duration * 0.5f, elapsed = 0;
        while (elapsed < half)
        {
            Height = apex + (yMin - apex) * Easing.Cubic.In(elapsed / half);
            Scrub(elapsed / duration + 0.5f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        Land();
    }

    /// <summary>
    /// Runs inside the routine that is ending, so it clears the handle itself rather than stopping
    /// the routine. Setting yMin outright removes what the last frame's step left over.
    /// </summary>
    private void Land()
    {
        Height = yMin;
        anim?.SetBool("Jumping", false);
        verticalMovementRoutine = null;
        verticalState = VerticalState.Running;
    }

    /// <summary>Shows the jump clip in step with the height: the rise plays its first half, the fall its second.</summary>
    private void Scrub(float normalizedTime)
    {
        if (anim is not { IsAlive: true } a) return;
        // During a transition the state being entered is the one to hold in step, not the one
        // being left. A hash of 0 means there is no state to play.
        var info = a.IsInTransition(0) ? a.GetNextAnimatorStateInfo(0) : a.GetCurrentAnimatorStateInfo(0);
        if (info.shortNameHash != 0) a.Play(info.shortNameHash, 0, normalizedTime);
    }

    public IEnumerator FallRoutine()
    {
        verticalState = VerticalState.Jumping_Descending;
        // The duration equals the height, so the fall runs at one unit per second: from 2, half a
        // second leaves 1.5. From height 0 the loop is skipped and the routine ends in its first
        // step.
        float start = Height, duration = MathF.Abs(start), elapsed = 0;
        while (elapsed < duration)
        {
            Height = start * (1f - elapsed / duration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        Height = 0;
        // Clearing the handle lets the next Update choose Tripping or Running from the clip; the
        // routine does not set a grounded state itself.
        verticalMovementRoutine = null;
    }

    public IEnumerator AscendToCruisingAltitudeRoutine()
    {
        verticalState = VerticalState.Flying_Ascending;
        // Time is distance over speed, so a gap of 3 units at a speed of 1.5 takes 2 seconds. It
        // works from above as well as from below, which is how AscendRoutine comes back down.
        float start = Height, duration = MathF.Abs(start - CruisingAltitude) / ascensionSpeed, elapsed = 0;
        while (elapsed < duration)
        {
            Height = start + (CruisingAltitude - start) * Easing.Quadratic.Out(elapsed / duration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        Height = CruisingAltitude;
        // Cruising never finishes, so this routine holds its handle until another movement
        // replaces it.
        yield return CruisingAltitudeRoutine();
    }

    public IEnumerator CruisingAltitudeRoutine()
    {
        // Entering this state is what makes up and down input steer the flight again.
        verticalState = VerticalState.Flying;
        while (true)
        {
            Height = CruisingAltitude;
            yield return null;
        }
    }

    public IEnumerator AscendRoutine()
    {
        verticalState = VerticalState.Flying_Ascending;
        // The climb to high altitude is timed with diveSpeed, and ascensionSpeed only governs the
        // return to cruising height after the half-second hold.
        float start = Height, duration = MathF.Abs(start - WorldVariables.highAltitude) / diveSpeed, elapsed = 0;
        while (elapsed < duration)
        {
            Height = start + (WorldVariables.highAltitude - start) * Easing.Quadratic.Out(elapsed / duration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        Height = WorldVariables.highAltitude;
        yield return Wait.Seconds(0.5f);
        yield return AscendToCruisingAltitudeRoutine();
    }

    public IEnumerator DiveRoutine()
    {
        verticalState = VerticalState.Flying_Diving;
        // The path is computed from CruisingAltitude, not from the present height, so a dive begun
        // elsewhere would jump there first. ReceivedDownInput meets this by diving only while the
        // state is Flying.
        float duration = CruisingAltitude / diveSpeed, elapsed = 0;
        while (elapsed < duration)
        {
            Height = CruisingAltitude * (1f - Easing.Quadratic.InOut(elapsed / duration));
            elapsed += Time.deltaTime;
            yield return null;
        }
        Height = 0;
        yield return Wait.Seconds(0.5f);
        yield return AscendToCruisingAltitudeRoutine();
    }

    // ---- equipment ----

    public void EquipSpringShoes(bool value)
    {
        if (springShoes is { IsAlive: true }) springShoes.SetActive(value);
        if (normalShoes is { IsAlive: true }) normalShoes.SetActive(!value);
        currentEquipmentType = value ? Pickup.Type.SnowSkis : Pickup.Type.None;
        anim?.SetBool("SpringShoesEquipped", value);
    }

    /// <summary>
    /// Putting wings on starts the climb, tilts the figure forward and sets the countdown. Taking
    /// them off must replace the flight routine, because cruising does not end by itself; a
    /// character that is not flying keeps its current movement.
    /// </summary>
    public void EquipWings(bool value, bool canTrip)
    {
        if (fartAudioSrc is { IsAlive: true, clip: not null } src)
        {
            if (value) src.Play(); else src.Stop();
        }
        if (anim is { IsAlive: true } a)
        {
            a.SetBool("Jumping", false);
            AnimatorExtension.SetTriggerOneFrame(a, this, value ? "WingsGained" : "WingsLost");
            if (fartParticles is { IsAlive: true } f) { if (value) f.Play(); else f.Stop(); }
        }
        if (wings is { IsAlive: true }) wings.SetActive(value);
        if (value)
        {
            ReplaceMovement(AscendToCruisingAltitudeRoutine());
            transform.localRotation = VectorMath.Euler(35, 0, 0);
            currentEquipmentType = Pickup.Type.CannedBeans;
            pickupCountdown = WingsDuration;
            return;
        }
        if (DoingAnyKindOfFlying)
        {
            // canTrip chooses between a tumble through FallFromSky and a controlled drop that ends
            // in Land. Update passes false when the time runs out.
            if (canTrip)
            {
                FallFromSky(true);
            }
            else
            {
                float h = Height;
                ReplaceMovement(DropRoutine(h, h * 0.5f));
            }
        }
        transform.localRotation = Quaternion.Identity;
        currentEquipmentType = Pickup.Type.None;
    }

    // ---- damage ----

    public void UpdateHealthTexture()
    {
        if (damageMesh is null || damageMesh.Length == 0) return;
        // Index 0 is the most damaged look: health 3 shows mesh 2, health 2 shows mesh 1, and
        // health 1 or less shows mesh 0.
        int shown = Math.Max(0, currHealth - 1);
        for (int i = 0; i < damageMesh.Length; i++)
            if (damageMesh[i] is { IsAlive: true } m) m.SetActive(i == shown);
    }

    public void BeginDamageGrace(bool injured)
    {
        // A second hit during the grace neither restarts nor lengthens it.
        if (DamagedGraceRoutine is { IsRunning: true }) return;
        // An injury gives 10 blinks in 3 seconds, and a contact without injury 5 blinks in 1
        // second.
        DamagedGraceRoutine = StartRoutine(injured ? GraceRoutine(10, 3f) : GraceRoutine(5, 1f));
    }

    private IEnumerator GraceRoutine(int blinks, float duration)
    {
        vulnerableToDamage = false;
        yield return GraceTintRoutine(Color.white, blinks, duration);
        vulnerableToDamage = true;
        DamagedGraceRoutine = null;
    }

    public IEnumerator GraceTintRoutine(Color colour, int blinks, float duration)
    {
        // Each blink has two legs, towards the tint and back. For 10 blinks in 3 seconds a leg
        // lasts 3 / 10 / 2 = 0.15 seconds.
        float half = duration / blinks / 2f;
        for (int b = 0; b < blinks; b++)
        {
            for (int leg = 0; leg < 2; leg++)
            {
                float elapsed = 0;
                while (elapsed < half)
                {
                    float t = elapsed / half;
                    if (leg == 1) t = 1f - t;
                    ApplyColours(Color.Lerp(characterColour, colour, t), Color.Lerp(characterEmission, colour, t));
                    elapsed += Time.deltaTime;
                    yield return null;
                }
            }
        }
        // The last frame drawn is usually just short of the base colours, so they are written once
        // more exactly.
        ApplyColours(characterColour, characterEmission);
    }

    public IEnumerator InvulnerabilityPeriod(float duration)
    {
        vulnerableToDamage = false;
        invulnerabilityParticleSystem?.Play();
        // Five blinks a second, rounded up: 4 seconds give 20 blinks. The lines after this wait
        // for the tint to finish, so protection and equipment end together with the flashing.
        yield return GraceTintRoutine(Color.white, (int)MathF.Ceiling(duration * 5), duration);
        invulnerabilityParticleSystem?.Stop();
        vulnerableToDamage = true;
        currentEquipmentType = Pickup.Type.None;
    }

    public IEnumerator GraceBlinkRoutine(int blinks, float seconds)
    {
        for (int b = 0; b < blinks; b++)
        {
            SetBodyVisible(false);
            // Hidden for a quarter of each blink and shown for the rest, always ending visible: 5
            // blinks in 2 seconds are 0.1 seconds off and 0.3 on.
            yield return Wait.Seconds(seconds / blinks * 0.25f);
            SetBodyVisible(true);
            yield return Wait.Seconds(seconds / blinks * 0.75f);
        }
    }

    private void SetBodyVisible(bool visible)
    {
        foreach (var r in bodyMeshRenderers) if (r is { IsAlive: true }) r.enabled = visible;
    }

    public void PlayEggCrackSfx()
    {
        if (Lumet.AudioManager.instance is not { } audio) return;
        // The choice reads the health as it stands now, so a hit must be subtracted before the
        // call: 2 left plays the small crack, any other value the large one.
        if (currHealth == 2) audio.PlayOneShot(audio.sfx_crack_small);
        else audio.PlayOneShot(audio.sfx_crack_large);
    }

    public void ClashDeath(Color colour, Color emission) => StartRoutine(ClashDeathRoutine());
    public void DieAndExplode(Color colour, Color emission) => StartRoutine(DieAndExplodeRoutine());

    private IEnumerator ClashDeathRoutine()
    {
        // Gives the animator a frame to enter the clash clip; without it the loop could find
        // another clip and end at once.
        yield return null;
        while (AnimationPlaying(ClashClip)) yield return null;
        yield return DieAndExplodeRoutine();
    }

    private IEnumerator DieAndExplodeRoutine()
    {
        anim?.SetTrigger("Die");
        Lumet.AudioManager.instance?.PlayDeath();
        yield return Wait.Seconds(0.6f);
        // Detaching with the world position kept leaves the body where it died, no longer carried
        // by its parent, for the 2 seconds before it is destroyed.
        transform.SetParent(null, worldPositionStays: true);
        yield return Wait.Seconds(2f);
        Destroy(gameObject);
    }

    // ---- set-up and display ----

    public void SetInitialValues(Color colour, Color emission)
    {
        currHealth = maxHealth;
        EquipSpringShoes(false);
        EquipWings(false, canTrip: true);
        characterColour = colour;
        characterEmission = emission;
        ApplyColours(colour, emission);

        var counters = EngineContext.Current.ClassWide<AccessoryCounters>();
        // The counters are fetched from the engine context and shared by the characters, so each
        // figure set up moves the sequence on for the next one.
        AttachNextAccessory(accessoryLocators, accessoryTemplates, ref counters.accessoryLocatorIndex, ref counters.accessoryIndex);
    }

    /// <summary>
    /// Puts the next hat on the next attachment point: both indexes run round their lists, so successive
    /// figures wear successive hats in successive places.
    /// </summary>
    internal static void AttachNextAccessory(Transform?[]? locators, GameObject?[]? templates, ref int locatorIndex, ref int accessoryIndex)
    {
        Transform? locator = null;
        GameObject? template = null;
        if (locators is { Length: > 0 })
        {
            // Wrapping is checked before use, because the index may come from a figure with a
            // longer list. With 3 places and 2 hats, successive figures get pairs (0,0), (1,1),
            // (2,0), (0,1), (1,0), (2,1), then repeat.
            if (locatorIndex >= locators.Length) locatorIndex = 0;
            locator = locators[locatorIndex++];
        }
        if (templates is { Length: > 0 })
        {
            if (accessoryIndex >= templates.Length) accessoryIndex = 0;
            template = templates[accessoryIndex++];
        }
        // Both indexes have already moved on by now, so an empty entry uses up its turn and that
        // figure goes without a hat.
        if (locator is not { IsAlive: true } || template is not { IsAlive: true }) return;
        var hat = Instantiate(template, locator);
        hat.SetActive(true);
        hat.transform.localPosition = Vector3.Zero;
        hat.transform.localRotation = Quaternion.Identity;
        hat.transform.localScale = Vector3.One;
    }

    /// <summary>Writes the body and glow colours to every body part's own material.</summary>
    public void ApplyColours(Color colour, Color emission) => ApplyColours(bodyMeshRenderers, colour, emission);

    internal static void ApplyColours(MeshRenderer?[] renderers, Color colour, Color emission)
    {
        foreach (var r in renderers)
        {
            if (r is not { IsAlive: true }) continue;
            var m = r.material;
            m.color = colour;
            m.SetColor("_EmissionColor", emission);
        }
    }

    public void AssignHud(PlayerHUD? playerHud) => hud = playerHud;

    public void UpdateHudValues()
    {
        if (hud is not { IsAlive: true } h || player is not { } p) return;
        int d = (int)MathF.Round(p.distance);
        // labels change a few times a second at most: format only then
        if (p.coins == _lastCoins && d == _lastDistance) return;
        _lastCoins = p.coins;
        _lastDistance = d;
        h.SetValues(p.coins, d);
    }

    // ---- per frame ----

    protected override void Update()
    {
        // The roll clip takes priority over everything else. With a movement routine held and no
        // roll playing, the state is left as that routine set it.
        if (AnimationPlaying(RollClip)) verticalState = VerticalState.Rolling;
        else if (verticalMovementRoutine is null)
            verticalState = AnimationPlaying(FallClip) ? VerticalState.Tripping : VerticalState.Running;

        if (firstFrame || (int)verticalState != lastVerticalState || (int)currentEquipmentType != lastPickupType)
        {
            firstFrame = false;
            lastVerticalState = (int)verticalState;
            lastPickupType = (int)currentEquipmentType;
            if (verboseDebugging) Log.Info(verticalState + ", " + currentEquipmentType);
        }

        if (currentEquipmentType == Pickup.Type.CannedBeans)
        {
            pickupCountdown -= Time.deltaTime;
            // Removing the wings resets the equipment to None, so the countdown stops and this
            // runs once per pair.
            if (pickupCountdown <= 0) EquipWings(false, canTrip: false);
        }

        bool trail = (currentEquipmentType == Pickup.Type.SnowSkis && verticalState == VerticalState.Running) || AnimationPlaying(RollClip);
        // Acting only on a change avoids calling Play or Stop on the emitter in every frame.
        if (skiTrail is { IsAlive: true } s && s.isPlaying != trail)
        {
            if (trail) s.Play(); else s.Stop();
        }
    }

    // ---- animation events ----

    public void LeftStep(int n) => Step(0, n);
    public void RightStep(int n) => Step(1, n);

    private void Step(int foot, int n)
    {
        // Step events can still fire from clips playing in the air, so dust is limited to running
        // or tripping on the ground.
        if (verticalMovementRoutine is not null || verticalState is not (VerticalState.Running or VerticalState.Tripping)) return;
        if (footClouds is { Length: > 1 } && footClouds[foot] is { IsAlive: true } e) e.Emit(n);
    }

    public void SnowSplosion(int n)
    {
        if (n > 0 && snowsplosion is { IsAlive: true } s) s.Emit(n);
    }

    public void EnableHitbox(bool value)
    {
        if (hitbox is { IsAlive: true } h) h.enabled = value;
    }

    // ---- contacts ----

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        if (other.CompareTag(ObstacleItem.Tag))
        {
            // An obstacle's collider may sit on a child of the object that holds ObstacleItem, so
            // parents are searched; a pickup must be on the collider's own object.
            if (other.GetComponentInParent<ObstacleItem>() is { } item) OnObstacleCollision.Invoke(this, item);
        }
        else if (other.CompareTag(Pickup.Tag))
        {
            if (other.GetComponent<Pickup>() is { } pickup) OnPickupCollision.Invoke(this, pickup);
        }
    }

    /// <summary>
    /// Looks for contacts at the field's current place, between the frame's own contact checks (the race
    /// controller calls it while it cuts a long frame into steps).
    /// </summary>
    internal void SweepContacts()
    {
        if (hitbox is not { IsAlive: true, enabled: true } h || player is not { } p) return;
        // The bounds are read once, so every test in this sweep uses the same box even if a
        // listener moves the character. Nothing is remembered between calls: an overlap that lasts
        // is reported again while the item's hitbox stays alive and enabled.
        var lo = h.boundsMin; var hi = h.boundsMax;
        for (int i = 0; i < p.obstacleSpawnPoints.Count; i++)
        {
            var sp = p.obstacleSpawnPoints[i];
            if (sp is { IsAlive: true, spawnedObstacle: { IsAlive: true } o } && o.GetComponentInChildren<ObstacleItem>() is { hitbox: { IsAlive: true, enabled: true } box } item
                && Overlaps(lo, hi, box))
            {
                OnObstacleCollision.Invoke(this, item);
            }

            // A collision listener may have taken this character out of play. Stopping here keeps
            // it from hitting further obstacles or collecting pickups afterwards.
            if (p.character != this) return;
        }
        for (int i = 0; i < p.pickupSpawnPoints.Count; i++)
        {
            var sp = p.pickupSpawnPoints[i];
            if (sp is not { IsAlive: true }) continue;
            // A spawn point can hold a group in spawnedPickups, a single spawnedPickup, or both,
            // so the two are tested separately.
            if (sp.spawnedPickups is { } coins)
            {
                for (int k = 0; k < coins.Length; k++)
                {
                    if (coins[k] is { IsAlive: true, hitbox: { IsAlive: true, enabled: true } box } c && Overlaps(lo, hi, box) && c.GetComponent<Pickup>() is { } coin)
                        OnPickupCollision.Invoke(this, coin);
                }
            }
            if (sp.spawnedPickup is { IsAlive: true, hitbox: { IsAlive: true, enabled: true } pbox } pu && Overlaps(lo, hi, pbox) && pu.GetComponent<Pickup>() is { } power)
                OnPickupCollision.Invoke(this, power);
        }
    }

    private static bool Overlaps(Vector3 lo, Vector3 hi, Collider other)
    {
        var olo = other.boundsMin; var ohi = other.boundsMax;
        // The boxes must overlap on all three axes, and touching faces count: spans 0 to 1 and 1
        // to 2 meet, 0 to 1 and 1.5 to 2 do not.
        return lo.X <= ohi.X && hi.X >= olo.X && lo.Y <= ohi.Y && hi.Y >= olo.Y && lo.Z <= ohi.Z && hi.Z >= olo.Z;
    }
}
