using PlaySurface.Engine.Audio;

namespace PlaySurface.Content.Race;

/// <summary>
/// The race's two mixers, one feeding the installation's Music group and one its Effects group (so the master
/// volume, the curtain's ducking and the attract mode's quiet previews still apply), each with the snapshots
/// "Title", "Race" and "Results":
/// the title hears its own theme and the buttons only; the race hears its theme and every effect; the results
/// keep the jingles (countdown, fanfare, buttons) and put the last bumps and coins of the run-out underneath.
/// </summary>
public static class RaceMixers
{
    public const float Silent = Decibels.Silence, Underneath = -12f;

    public static void Build(Lumet.AudioManager audio)
    {
        var music = new AudioMixer("RaceMusic");
        var titleTheme = music.AddGroup("Title");
        var raceTheme = music.AddGroup("Race");
        Snapshots(music, (titleTheme, 0, Silent, Silent), (raceTheme, Silent, 0, 0));

        var effects = new AudioMixer("RaceEffects");
        var play = effects.AddGroup("Play");
        var jingles = effects.AddGroup("Jingles");
        Snapshots(effects, (play, Silent, 0, Underneath), (jingles, 0, 0, 0));

        Route(audio.music_title, titleTheme);
        Route(audio.music_gameplay, raceTheme);
        foreach (var s in new[] { audio.sfx_coin, audio.sfx_pickup, audio.sfx_boing, audio.sfx_snail, audio.sfx_donut, audio.sfx_crack,
                     audio.sfx_crack_small, audio.sfx_crack_large, audio.sfx_death })
        {
            Route(s, play);
        }
        foreach (var s in new[] { audio.sfx_button_select, audio.vo_countdown, audio.sfx_fanfare }) Route(s, jingles);

        audio.mixers = new[] { music, effects };
        audio.gameObject.AddComponent<RaceMixerOutputs>(o => { o.music = music; o.effects = effects; });
    }

    private static void Snapshots(AudioMixer mixer, params (AudioMixerGroup group, float title, float race, float results)[] volumes)
    {
        var title = mixer.AddSnapshot(Lumet.AudioManager.TitleSnapshot);
        var race = mixer.AddSnapshot(Lumet.AudioManager.RaceSnapshot);
        var results = mixer.AddSnapshot(Lumet.AudioManager.ResultsSnapshot);
        foreach (var (group, t, r, e) in volumes)
        {
            title.SetVolume(group, t);
            race.SetVolume(group, r);
            results.SetVolume(group, e);
        }
        // the race opens on its title
        title.TransitionTo(0);
    }

    private static void Route(AudioSource? source, AudioMixerGroup group)
    {
        if (source is not null) source.outputAudioMixerGroup = group;
    }
}
