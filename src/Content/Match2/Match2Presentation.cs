using System.Numerics;
using Norv;
using Norv.Match2;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Match2;

/// <summary>
/// The door's animation: "show" swings the leaf open towards the viewer over half a second (it narrows to
/// its hinge, grows a little at its free edge and falls into shade), "hide" swings it shut again. The two
/// triggers of the same names start them, from wherever the leaf is.
/// </summary>
public static class DoorAnimation
{
    public const float Length = 0.5f;
    /// <summary>How wide the leaf still looks when it stands fully open.</summary>
    public const float OpenWidth = 0.14f;

    public static AnimatorController Create(string leafPath)
    {
        var c = new AnimatorController("match2 door");
        c.AddTrigger(AnimatedDoor.ShowTrigger).AddTrigger(AnimatedDoor.HideTrigger);

        var shut = c.AddState("Shut", Pose("shut", leafPath, 1f));
        var show = c.AddState("show", Swing("show", leafPath, 1f, OpenWidth));
        var open = c.AddState("Open", Pose("open", leafPath, OpenWidth));
        var hide = c.AddState("hide", Swing("hide", leafPath, OpenWidth, 1f));

        show.AddTransition(open).WithExitTime(1f);
        hide.AddTransition(shut).WithExitTime(1f);
        shut.AddTransition(show).When(AnimatedDoor.ShowTrigger);
        open.AddTransition(hide).When(AnimatedDoor.HideTrigger);
        // A trigger half-way through the other swing turns the leaf round, with a short blend.
        show.AddTransition(hide).When(AnimatedDoor.HideTrigger).WithDuration(0.1f);
        hide.AddTransition(show).When(AnimatedDoor.ShowTrigger).WithDuration(0.1f);
        // A trigger for the way the leaf already stands is used up here, so it can't replay a swing later.
        open.AddTransition(open).When(AnimatedDoor.ShowTrigger);
        shut.AddTransition(shut).When(AnimatedDoor.HideTrigger);
        c.defaultState = shut;
        return c;
    }

    private static AnimationClip Pose(string name, string leaf, float width)
    {
        var clip = new AnimationClip(name, 0.1f, loop: true);
        clip.AnimateScale(leaf, AnimationCurve.Linear(0, width, 0.1f, width), AnimationCurve.Linear(0, Height(width), 0.1f, Height(width)));
        Shade(clip, leaf, AnimationCurve.Linear(0, Brightness(width), 0.1f, Brightness(width)));
        return clip;
    }

    private static AnimationClip Swing(string name, string leaf, float from, float to)
    {
        var clip = new AnimationClip(name, Length);
        clip.AnimateScale(leaf, AnimationCurve.EaseInOut(0, from, Length, to), AnimationCurve.EaseInOut(0, Height(from), Length, Height(to)));
        Shade(clip, leaf, AnimationCurve.EaseInOut(0, Brightness(from), Length, Brightness(to)));
        return clip;
    }

    // The free edge comes towards the viewer as the leaf opens, so it looks a little taller.
    private static float Height(float width) => 1f + (1f - width) * 0.09f;

    private static float Brightness(float width) => 0.62f + 0.38f * width;

    private static void Shade(AnimationClip clip, string leaf, AnimationCurve brightness)
        => clip.BindColor<Image>(leaf, "color", brightness, brightness, brightness, null, i => i.color, (i, c) => i.color = c);
}

/// <summary>
/// Makes the hint readable on creatures of every colour: a yellow tint hardly shows on a yellow or orange
/// creature, so sparkles around it come up as far as its tint has gone from white towards yellow.
/// </summary>
public class HintHalo : Behaviour
{
    public MatchOccupant? occupant;
    public Image? halo;

    protected override void LateUpdate()
    {
        if (halo is not { IsAlive: true } || occupant is not { IsAlive: true, sprite: { IsAlive: true } picture }) return;
        // White has full blue, the hint's yellow almost none: the missing blue is how far the flash has gone.
        float a = Mathf.Clamp01(1f - picture.color.b);
        var c = halo.color;
        if (c.a == a) return;
        c.a = a;
        halo.color = c;
        halo.enabled = a > 0.01f;
    }
}

/// <summary>
/// Keeps the round's view of the screen in step with the window: the camera maps world points onto
/// screen pixels one to one (as the overlay canvas places its elements), and each door's touch area
/// covers its frame in pixels at the canvas's current scale.
/// </summary>
public class Match2ScreenFit : Behaviour
{
    public Camera? view;
    public Canvas? canvas;
    public AnimatedDoor[] doors = Array.Empty<AnimatedDoor>();
    public Vector2 doorSize = new(Match2Art.FrameWidth, Match2Art.FrameHeight);

    protected override void Awake() => Fit();

    // Before the round's own step reads the doors in this frame's Update.
    protected override void Update() => Fit();

    private void Fit()
    {
        float w = Screen.width, h = Screen.height;
        if (view is { IsAlive: true } cam)
        {
            cam.orthographic = true;
            cam.orthographicSize = h * 0.5f;
            cam.transform.position = new Vector3(w * 0.5f, h * 0.5f, -10f);
        }
        float k = canvas is { IsAlive: true } cv
            ? Canvas.ComputeScale((int)w, (int)h, cv.referenceResolution, cv.matchWidthOrHeight)
            : 1f;
        if (canvas is { scaleWithScreenSize: false }) k = 1f;
        var size = doorSize * k;
        for (int i = 0; i < doors.Length; i++)
            if (doors[i] is { IsAlive: true, collider: { IsAlive: true } box }) box.size = size;
    }
}

/// <summary>
/// The sounds of the round, cued from what the round shows: a door that starts to open creaks, a door that
/// shuts knocks, a picked door blips, a right or wrong pair chimes, the hint sparkles and the end of the
/// round plays a little fanfare; the music loops all along. It only watches the round, so the round
/// itself stays free of presentation. Sources go to the audio manager's music and effects groups.
/// </summary>
public class Match2SoundCues : Behaviour
{
    public Match2Gameplay? game;
    public AudioSource? music, doorOpen, doorClose, pick, right, wrong, hint, roundEnd;
    /// <summary>Mixer group names tried in order for the effects; the music goes to "Music".</summary>
    public string[] effectGroupNames = { "Effects", "SFX", "Sfx", "Sound" };
    public string musicGroupName = "Music";

    private AnimatedDoor.AnimationState[] _lastAnim = Array.Empty<AnimatedDoor.AnimationState>();
    private AnimatedDoor.State[] _lastLook = Array.Empty<AnimatedDoor.State>();
    private int _lastHints;
    private bool _ended;

    protected override void Start()
    {
        RouteToMixer();
        AudioManager.QueueAudioJob(music, AudioManager.AudioJob.PlayFromStart);
        if (game is not { IsAlive: true }) return;
        _lastAnim = new AnimatedDoor.AnimationState[game.doors.Count];
        _lastLook = new AnimatedDoor.State[game.doors.Count];
        Remember();
    }

    private void RouteToMixer()
    {
        var mixer = AudioManager.instance?.audioMixerMaster;
        if (mixer is null) return;
        AudioMixerGroup? effects = null;
        for (int i = 0; i < effectGroupNames.Length && effects is null; i++) effects = mixer.FindGroup(effectGroupNames[i]);
        var musicGroup = mixer.FindGroup(musicGroupName);
        if (music is { IsAlive: true } && musicGroup is not null) music.outputAudioMixerGroup = musicGroup;
        if (effects is null) return;
        foreach (var s in new[] { doorOpen, doorClose, pick, right, wrong, hint, roundEnd })
            if (s is { IsAlive: true }) s.outputAudioMixerGroup = effects;
    }

    protected override void LateUpdate()
    {
        if (game is not { IsAlive: true }) return;
        var doors = game.doors;
        if (doors.Count != _lastAnim.Length) return;
        bool opened = false, shut = false, picked = false, matched = false, missed = false;
        for (int i = 0; i < doors.Count; i++)
        {
            var d = doors[i];
            if (d is not { IsAlive: true }) continue;
            if (d.animState != _lastAnim[i])
            {
                opened |= d.animState == AnimatedDoor.AnimationState.Opening;
                shut |= d.animState == AnimatedDoor.AnimationState.Close;
            }
            if (d.state != _lastLook[i])
            {
                picked |= d.state == AnimatedDoor.State.Selected;
                matched |= d.state == AnimatedDoor.State.Correct;
                missed |= d.state == AnimatedDoor.State.Incorrect;
            }
        }
        if (opened) Play(doorOpen);
        if (shut) Play(doorClose);
        if (picked) Play(pick);
        if (matched) Play(right);
        if (missed) Play(wrong);
        if (game.hintRoutines.Count > _lastHints) Play(hint);
        if (game.gameplayEnding && !_ended)
        {
            _ended = true;
            Play(roundEnd);
            AudioManager.QueueAudioJob(music, AudioManager.AudioJob.Pause);
        }
        Remember();
    }

    private void Remember()
    {
        if (game is null) return;
        var doors = game.doors;
        for (int i = 0; i < doors.Count && i < _lastAnim.Length; i++)
        {
            if (doors[i] is not { IsAlive: true } d) continue;
            _lastAnim[i] = d.animState;
            _lastLook[i] = d.state;
        }
        _lastHints = game.hintRoutines.Count;
    }

    private static void Play(AudioSource? source) => AudioManager.QueueAudioJob(source, AudioManager.AudioJob.PlayFromStart);
}

/// <summary>
/// The creatures of a right pair are happy to be found: they hop twice with a squash and a stretch while
/// their doors stay open. It watches the doors, like the sound cues, so the round stays free of it.
/// </summary>
public class Match2Cheer : Behaviour
{
    public Match2Gameplay? game;
    public float hopHeight = 70f;
    public float hopLength = 0.5f;
    public int hops = 2;

    private AnimatedDoor.State[] _lastLook = Array.Empty<AnimatedDoor.State>();

    protected override void LateUpdate()
    {
        if (game is not { IsAlive: true }) return;
        var doors = game.doors;
        if (_lastLook.Length != doors.Count) _lastLook = new AnimatedDoor.State[doors.Count];
        for (int i = 0; i < doors.Count; i++)
        {
            if (doors[i] is not { IsAlive: true } d) continue;
            if (d.state == AnimatedDoor.State.Correct && _lastLook[i] != AnimatedDoor.State.Correct && d.occupant is { IsAlive: true } o)
                StartRoutine(Hop(o.transform));
            _lastLook[i] = d.state;
        }
    }

    private System.Collections.IEnumerator Hop(Transform creature)
    {
        var rest = creature.localPosition;
        for (float t = 0; t < hopLength * hops; t += Time.deltaTime)
        {
            if (!creature.IsAlive) yield break;
            float k = t / hopLength % 1f;
            float up = 4 * k * (1 - k); // a parabola: 0 at take-off and landing, 1 at the top
            // squashed on the ground, stretched in the air
            float stretch = k < 0.12f || k > 0.88f ? 0.85f : 1f + 0.1f * up;
            creature.localPosition = rest + new Vector3(0, hopHeight * up, 0);
            creature.localScale = new Vector3(2f - stretch, stretch, 1f);
            yield return null;
        }
        if (!creature.IsAlive) yield break;
        creature.localPosition = rest;
        creature.localScale = Vector3.One;
    }
}
