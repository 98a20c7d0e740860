/*
 * Checks how stored volumes travel between PlayerPrefs, an audio mixer and the pictures on the two
 * toggle buttons. Each test gets a prepared mixer, builds its scene in a host and steps one frame
 * so the settings component can start, then reads mixer and sprites. What gets stored is read back
 * only after the host has been paused or has quit.
 */
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Game.Tests.Framework;

public class SettingsTests
{
    /// <summary>
    /// The levels -3 and -6 differ from the 0 and -80 that the settings use, so an untouched mixer
    /// can be told from a written one.
    /// </summary>
    private static AudioMixer Mixer()
    {
        var m = new AudioMixer();
        m.ExposeParameter("musicVol", m.AddGroup("Music"));
        m.ExposeParameter("sfxVol", m.AddGroup("Effects"));
        m.SetFloat("musicVol", -3f);
        m.SetFloat("sfxVol", -6f);
        return m;
    }

    [Fact]
    public void A_first_run_leaves_the_mixer_alone_and_stores_zero_on_the_first_pause()
    {
        var mixer = Mixer();
        using var host = Hosts.WithScene(() =>
        {
            new GameObject("audio").AddComponent<AudioManager>(a => a.audioMixerMaster = mixer);
            new GameObject("settings").AddComponent<SettingFunctions>();
        });
        host.Step();
        Assert.True(mixer.GetFloat("musicVol", out var music) && music == -3f);
        Assert.True(mixer.GetFloat("sfxVol", out var sfx) && sfx == -6f);
        Assert.False(PlayerPrefs.HasKey("MusicVolume"));
        // The key is still missing just before this pause. The stored 0 is not the mixer's level
        // of -3, and the fallback of 99 would show up if nothing had been stored.
        host.Context.SetPaused(true);
        Assert.Equal(0f, PlayerPrefs.GetFloat("MusicVolume", 99f));
        Assert.Equal(0f, PlayerPrefs.GetFloat("SFxVolume", 99f));
    }

    [Fact]
    public void Stored_volumes_come_back_on_the_mixer_and_the_toggles_switch_the_pictures()
    {
        var mixer = Mixer();
        var on = Sprite.Create(new Texture2D(2, 2) { name = "on" });
        var off = Sprite.Create(new Texture2D(2, 2) { name = "off" });
        SettingFunctions s = null!;
        Image music = null!, sfx = null!;
        using var host = Hosts.WithScene(() =>
        {
            // Written before the settings component is added, so the values are there when it
            // starts. A stored -80 shows the off picture and 0 the on picture.
            PlayerPrefs.SetFloat("MusicVolume", -80f);
            PlayerPrefs.SetFloat("SFxVolume", 0f);
            music = new GameObject("m").AddComponent<Image>();
            sfx = new GameObject("s").AddComponent<Image>();
            s = new GameObject("settings").AddComponent<SettingFunctions>(x =>
            {
                x.mixer = mixer; x.musicButtonImage = music; x.sfxButtonImage = sfx;
                x.musicButtonOn = on; x.musicButtonOff = off; x.sfxButtonOn = on; x.sfxButtonOff = off;
            });
        });
        host.Step();
        Assert.Same(off, music.sprite);
        Assert.Same(on, sfx.sprite);
        Assert.True(mixer.GetFloat("musicVol", out var m0) && m0 == -80f);

        // Each toggle swaps -80 and 0: music goes from -80 to 0, effects from 0 to -80, and
        // quitting stores those two numbers.
        s.ToggleMusic();
        s.ToggleSFX();
        Assert.Same(on, music.sprite);
        Assert.Same(off, sfx.sprite);
        Assert.True(mixer.GetFloat("sfxVol", out var e1) && e1 == -80f);
        host.Quit();
        Assert.Equal(0f, PlayerPrefs.GetFloat("MusicVolume"));
        Assert.Equal(-80f, PlayerPrefs.GetFloat("SFxVolume"));
    }
}
