using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Input;

namespace Norv;

/// <summary>
/// Attract mode: when the menu has been left alone for a while it plays short live previews of the offered games,
/// one after the other, each scene played by a demo player that taps where the game wants, under a "Touch to
/// play!" banner with the sound low; then the menu again. Any touch, click or key brings the live menu back at once
/// (it is loaded at the end of that frame, without the curtain) and is not passed on: the menu never sees that
/// finger come down. Previews are switched by plain scene loads, so the curtain is never asked for anything here.
/// Game starts are not counted for previews (<see cref="IsPreviewing"/>).
/// </summary>
public class AttractMode : Behaviour
{
    /// <summary>Seconds the menu must be untouched before the first preview.</summary>
    public float idleSeconds = 45f;
    /// <summary>Seconds of each preview, and of the menu between two rounds of previews.</summary>
    public float previewSeconds = 8f;
    /// <summary>Seconds between two taps of the demo player.</summary>
    public float tapInterval = 0.6f;
    /// <summary>The games to preview, as build indices.</summary>
    public int[] previewScenes = Array.Empty<int>();
    /// <summary>Per previewed scene, where the demo player taps next (null: nowhere now).</summary>
    public Dictionary<int, Func<Vector2?>> demoTargets = new();
    /// <summary>The "Touch to play!" banner, shown while a preview runs (it lives as long as this component).</summary>
    public GameObject? banner;
    /// <summary>Music and effects during previews, in decibels.</summary>
    public float previewVolumeDb = -18f;

    internal sealed class Flags { public bool previewing; }

    /// <summary>Whether a preview is on screen: its game start is not a real one.</summary>
    public static bool IsPreviewing => EngineContext.Current.ClassWide<Flags>().previewing;

    /// <summary>Index into <see cref="previewScenes"/> of the preview running, or −1.</summary>
    public int PreviewIndex { get; private set; } = -1;
    public float IdleTime => _idle;

    private readonly DemoTouchSource _demo = new();
    private float _idle, _inPreview, _sinceTap;
    private bool _afterRound;

    protected override void Awake() => EngineContext.Current.Input.AddSource(_demo);

    protected override void OnDestroy()
    {
        EngineContext.Current.Input.RemoveSource(_demo);
        SetPreviewing(false);
    }

    protected override void Update()
    {
        var curtain = TransitionMaster.Instance;
        bool curtainAway = curtain is null || curtain.IsOffScreen;
        bool closed = OpeningHoursGuard.Instance is { IsClosed: true };
        bool touched = RealInput();
        if (PreviewIndex < 0)
        {
            if (SceneManager.GetActiveScene().buildIndex != 0 || !curtainAway || closed || previewScenes.Length == 0 || touched)
            {
                _idle = 0;
                if (touched) _afterRound = false;
                return;
            }
            _idle += Time.unscaledDeltaTime;
            if (_idle >= (_afterRound ? previewSeconds : idleSeconds)) StartPreview(0);
            return;
        }

        // Someone else moves the curtain (the opening hours, say): the preview just ends and the curtain goes on.
        if (!curtainAway || closed)
        {
            StopPreview();
            return;
        }
        if (touched)
        {
            StopPreview();
            SceneManager.LoadScene(0);
            return;
        }
        if (curtain?.homeButton is { IsAlive: true } home && home.gameObject.activeSelf) home.gameObject.SetActive(false);
        _inPreview += Time.unscaledDeltaTime;
        _sinceTap += Time.unscaledDeltaTime;
        if (_sinceTap >= tapInterval && demoTargets.TryGetValue(previewScenes[PreviewIndex], out var target))
        {
            _sinceTap = 0;
            if (target() is Vector2 p) _demo.Tap(p);
        }
        if (_inPreview < previewSeconds) return;
        if (PreviewIndex + 1 < previewScenes.Length)
        {
            StartPreview(PreviewIndex + 1);
        }
        else
        {
            StopPreview();
            _afterRound = true;
            SceneManager.LoadScene(0);
        }
    }

    private void StartPreview(int index)
    {
        PreviewIndex = index;
        _inPreview = 0;
        _sinceTap = 0;
        SetPreviewing(true);
        Log.Info("Attract mode: preview of " + SceneManager.NameOfBuildIndex(previewScenes[index]) + ".");
        SceneManager.LoadScene(previewScenes[index]);
    }

    private void StopPreview()
    {
        PreviewIndex = -1;
        _idle = 0;
        _demo.Clear();
        SetPreviewing(false);
    }

    private void SetPreviewing(bool on)
    {
        EngineContext.Current.ClassWide<Flags>().previewing = on;
        if (banner is { IsAlive: true }) banner.SetActive(on);
        var mixer = AudioManager.instance?.audioMixerMaster;
        if (mixer is null) return;
        foreach (var p in new[] { "musicVol", "sfxVol" })
        {
            if (on) mixer.SetFloat(p, previewVolumeDb);
            else mixer.ClearFloat(p);
        }
    }

    /// <summary>A key, a mouse button or a finger of this frame that is not the demo player's.</summary>
    private bool RealInput()
    {
        if (Input.anyKeyDown) return true;
        for (int b = 0; b < 3; b++) if (Input.GetMouseButtonDown(b)) return true;
        foreach (var t in Input.touches)
            if (t.phase == TouchPhase.Began && !_demo.CameDownAt(t.position)) return true;
        return false;
    }
}
