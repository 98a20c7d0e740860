using System.Collections;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;

namespace Norv;

/// <summary>
/// The scene-wide sound hub: owns the master volume (the mixer parameter "Vol", in decibels), fades
/// between mixer snapshots as the curtain moves (0 normal, 1 during a transition, 2 on entering a new
/// scene), and plays, restarts, stops or fires sound sources by job code.
/// </summary>
public class AudioManager : Behaviour
{
    public enum AudioJob
    {
        PlayFromStart = 0,
        Resume = 1,
        Pause = 2,
        Halt = 3,
        OneShot = 4,
    }

    public const string MasterVolumeParameter = "Vol";

    public AudioMixer? audioMixerMaster;
    public AudioMixerSnapshot[] audioSnapshots = Array.Empty<AudioMixerSnapshot>();
    public AudioMixer? masterGroup;
    public float startVolumePercentage = 0.75f;

    public static AudioManager? instance => HostInstance<AudioManager>.Current;

    protected override void Awake()
    {
        if (!HostInstance<AudioManager>.TryRegister(this)) Destroy(gameObject);
    }

    protected override void Start()
    {
        var curtain = TransitionMaster.Instance;
        if (curtain is not null)
        {
            curtain.OnTransitionBegin.AddListener(() => TransitionSnapshot(1, 1.0f), this);
            curtain.OnTransitionEnterNewScene.AddListener(() => TransitionSnapshot(2, 0.5f), this);
            curtain.OnTransitionEnd.AddListener(() => TransitionSnapshot(0, 1.0f), this);
        }
        SetMasterVolumePercentage(startVolumePercentage);
    }

    /// <summary>Master volume from a fraction: −80 dB at 0 up to +5 dB at 1 (clamped).</summary>
    public void SetMasterVolumePercentage(float percent)
    {
        masterGroup?.SetFloat(MasterVolumeParameter, -80f + 85f * Mathf.Clamp01(percent));
    }

    /// <summary>Silences the master volume, or, when it is silent, turns it fully up (+5 dB, not the start volume).</summary>
    public void ToggleMute()
    {
        float db = -80f;
        if (masterGroup is null || !masterGroup.GetFloat(MasterVolumeParameter, out db)) db = -80f;
        SetMasterVolumePercentage(db != -80f ? 0f : 1f);
    }

    /// <summary>Fades to a snapshot; an index beyond the configured snapshots does nothing.</summary>
    public void TransitionSnapshot(int index, float transitionTime)
    {
        if (index < 0 || index >= audioSnapshots.Length || audioSnapshots[index] is null) return;
        audioSnapshots[index].TransitionTo(transitionTime);
    }

    /// <summary>Plays, resumes, stops or fires a source; nothing when the source or its clip is missing.</summary>
    public static void QueueAudioJob(AudioSource? source, AudioJob job)
    {
        if (source is null || !source.IsAlive || source.clip is null) return;
        switch (job)
        {
            case AudioJob.PlayFromStart:
                source.time = 0f;
                source.Play();
                break;
            case AudioJob.Resume:
                source.Play();
                break;
            case AudioJob.Pause:
                source.Stop();
                break;
            case AudioJob.Halt:
                source.time = 0f;
                source.Stop();
                break;
            case AudioJob.OneShot:
                source.PlayOneShot(source.clip);
                break;
        }
    }

    /// <summary>The clip's length in seconds, or 0 when the source or clip is missing.</summary>
    public static float AudioLength(AudioSource? source)
        => source is { IsAlive: true, clip: { } clip } ? clip.length : 0f;

    /// <summary>Starts the source; the routine ends after the clip's length, so a routine can wait for the sound.</summary>
    public static IEnumerator PlayAudio(AudioSource source)
    {
        source.Play();
        yield return Wait.Seconds(AudioLength(source));
    }
}
