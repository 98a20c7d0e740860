using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>
/// The closed scene's keeper: shows when the installation opens next, keeps the idle timeout from taking the
/// surface back to the menu, and draws only a few frames a second while the curtain is away.
/// </summary>
public class ClosedScreen : Behaviour
{
    public Text? nextOpeningText;
    /// <summary>Frames a second while nothing moves.</summary>
    public int stillFrameRate = 4;

    private int _savedFrameRate;
    private float _sinceText = float.MaxValue;

    protected override void Awake() => _savedFrameRate = Application.targetFrameRate;

    protected override void OnDestroy() => Application.targetFrameRate = _savedFrameRate;

    protected override void Update()
    {
        var curtain = TransitionMaster.Instance;
        // The curtain arms the idle timeout when it arrives in any scene but the menu; a closed hall has no menu to return to.
        if (TimeoutManager.Instance is { trackInactivity: true } timeout) timeout.StopTimeout();
        Application.targetFrameRate = curtain is null || curtain.IsOffScreen ? stillFrameRate : _savedFrameRate;

        _sinceText += Time.unscaledDeltaTime;
        if (_sinceText < 1f) return;
        _sinceText = 0;
        if (nextOpeningText is { IsAlive: true } t && OpeningHoursGuard.Instance is { } guard)
        {
            var text = guard.NextOpeningText(WallClock.Now);
            if (t.text != text) t.text = text;
        }
    }
}
