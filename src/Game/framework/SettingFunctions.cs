/*
 * Each channel's level lives in a field that drives three things: the button picture, the mixer
 * parameter and the stored preference. Start fills the fields from the preferences and pushes them
 * to the buttons and mixer. A toggle flips the field and updates button and mixer at once, but
 * leaves the preferences alone. Those are written only by Store, when the application pauses or
 * quits or the panel is destroyed.
 */
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>
/// A settings panel: music and sound-effect on/off toggles (0 dB on, −80 dB off) kept in the player
/// preferences, and two link buttons.
/// </summary>
public class SettingFunctions : Behaviour
{
    public const string musicVolumePrefs = "MusicVolume";
    public const string sfxVolumePrefs = "SFxVolume";
    private const float On = 0.0f;
    private const float Off = -80.0f;

    public string reviewLink = "";
    public string webLink = "";
    public string musicParameterName = "musicVol";
    public string sfxParameterName = "sfxVol";
    public Image? musicButtonImage;
    public Image? sfxButtonImage;
    public Sprite? musicButtonOn;
    public Sprite? musicButtonOff;
    public Sprite? sfxButtonOn;
    public Sprite? sfxButtonOff;
    public AudioMixer? mixer;
    public float currentMusicVol;
    public float currentSFXVol;
    /// <summary>
    /// Stays false until Start runs, so a panel destroyed before then cannot overwrite the saved
    /// levels with its unloaded fields.
    /// </summary>
    public bool initialised;

    protected override void Start()
    {
        initialised = true;
        // A mixer assigned beforehand wins; if none is found either, toggles still change the
        // pictures and the stored levels.
        mixer ??= AudioManager.instance?.audioMixerMaster;
        currentMusicVol = 0f;
        currentSFXVol = 0f;
        // Without both keys (a first run) the mixer is left as the scene set it.
        if (!PlayerPrefs.HasKey(musicVolumePrefs) || !PlayerPrefs.HasKey(sfxVolumePrefs)) return;
        currentMusicVol = PlayerPrefs.GetFloat(musicVolumePrefs);
        currentSFXVol = PlayerPrefs.GetFloat(sfxVolumePrefs);
        ShowMusic();
        ShowSfx();
        mixer?.SetFloat(musicParameterName, currentMusicVol);
        mixer?.SetFloat(sfxParameterName, currentSFXVol);
    }

    public void ToggleMusic()
    {
        // The comparison is exact, so any level other than 0 counts as off: a stored -20 shows the
        // off picture, and the next toggle gives 0.
        currentMusicVol = currentMusicVol == On ? Off : On;
        ShowMusic();
        mixer?.SetFloat(musicParameterName, currentMusicVol);
    }

    public void ToggleSFX()
    {
        currentSFXVol = currentSFXVol == On ? Off : On;
        ShowSfx();
        mixer?.SetFloat(sfxParameterName, currentSFXVol);
    }

    public void OpenReviewPage() => Open(reviewLink);
    public void OpenWebPage() => Open(webLink);

    private static void Open(string link)
    {
        if (!string.IsNullOrEmpty(link)) Application.OpenURL(link);
    }

    private void ShowMusic() => Show(musicButtonImage, currentMusicVol == On ? musicButtonOn : musicButtonOff);
    private void ShowSfx() => Show(sfxButtonImage, currentSFXVol == On ? sfxButtonOn : sfxButtonOff);

    private static void Show(Image? image, Sprite? picture)
    {
        if (image is { IsAlive: true }) image.sprite = picture;
    }

    /// <summary>
    /// Stores on pausing and on resuming alike, as the flag is ignored.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => Store();
    protected override void OnApplicationQuit() => Store();
    protected override void OnDestroy() => Store();

    private void Store()
    {
        if (!initialised) return;
        PlayerPrefs.SetFloat(musicVolumePrefs, currentMusicVol);
        PlayerPrefs.SetFloat(sfxVolumePrefs, currentSFXVol);
    }
}
