using System.Collections;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;

namespace Lumet;

/// <summary>The race's own sound manager: one source per effect, the two music sources and the snails' screams in turn.</summary>
public class AudioManager : Behaviour
{
    public static AudioManager? instance => HostInstance<AudioManager>.Current;

    public AudioSource? sfx_coin, sfx_pickup, sfx_boing, sfx_snail, sfx_donut, sfx_crack, sfx_crack_small, sfx_crack_large,
        sfx_death, sfx_button_select, vo_countdown, sfx_fanfare, music_title, music_gameplay;
    public AudioClip?[] snailScreamClips = Array.Empty<AudioClip?>();
    public int snailScreamIndex;
    /// <summary>The race's mixers; each holds the snapshots <see cref="TitleSnapshot"/>, <see cref="RaceSnapshot"/> and <see cref="ResultsSnapshot"/>.</summary>
    public AudioMixer?[] mixers = Array.Empty<AudioMixer?>();

    public const string TitleSnapshot = "Title", RaceSnapshot = "Race", ResultsSnapshot = "Results";

    protected override void Awake()
    {
        if (!HostInstance<AudioManager>.TryRegister(this)) Destroy(this);
    }

    /// <summary>Plays the source's clip once over whatever it plays; the clip's length, or 0 without one.</summary>
    public float PlayOneShot(AudioSource? source)
    {
        if (source is not { IsAlive: true } s || s.clip is not { } clip) return 0f;
        s.PlayOneShot(clip);
        return clip.length;
    }

    /// <summary>Fades every race mixer to its snapshot of that name; a mixer without one is left as it is.</summary>
    public void TransitionSnapshot(string snapshotName, float seconds)
    {
        foreach (var m in mixers) m?.FindSnapshot(snapshotName)?.TransitionTo(seconds);
    }

    public void PlayCoinSfx() => PlayOneShot(sfx_coin);
    public void PlayBoingSfx() => PlayOneShot(sfx_boing);
    public void PlaySnailSfx() => PlayOneShot(sfx_snail);
    public void PlayCrackSfx() => PlayOneShot(sfx_crack);
    public void PlayDonutSfx() => PlayOneShot(sfx_donut);
    public void PlayCountdown() => PlayOneShot(vo_countdown);
    public void PlayFanfare() => PlayOneShot(sfx_fanfare);
    public void PlayDeath() => PlayOneShot(sfx_death);

    public AudioClip? GetNextScream(bool increment)
    {
        if (snailScreamClips is not { Length: > 0 }) return null;
        if (snailScreamIndex >= snailScreamClips.Length) snailScreamIndex = 0;
        var clip = snailScreamClips[snailScreamIndex];
        if (increment) snailScreamIndex++;
        if (snailScreamIndex >= snailScreamClips.Length) snailScreamIndex = 0;
        return clip;
    }

    public void StopGameplaySounds()
    {
        foreach (var s in new[] { music_gameplay, sfx_coin, sfx_button_select, sfx_crack, sfx_donut, sfx_snail, sfx_boing, sfx_death,
                     sfx_pickup, sfx_crack_small, sfx_crack_large, sfx_fanfare, vo_countdown })
        {
            if (s is { IsAlive: true, clip: not null }) s.Stop();
        }
    }

    public IEnumerator FadeAudioRoutine(AudioSource? source, float from, float to, float duration)
    {
        if (source is not { IsAlive: true, clip: not null } s) yield break;
        float elapsed = 0;
        while (elapsed < duration)
        {
            s.volume = from + (to - from) * (elapsed / duration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        s.volume = to;
    }
}
