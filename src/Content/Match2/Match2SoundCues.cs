using Norv;
using Norv.Match2;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;

namespace PlaySurface.Content.Match2;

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
