using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>Shows the current screen size on a debug text once per second.</summary>
public class ResolutionController : Behaviour
{
    public Text? debugText;
    [NonSerialized] private readonly WaitSeconds _interval = new(1.0f);

    protected override void Awake() => StartRoutine(ShowRoutine());

    private System.Collections.IEnumerator ShowRoutine()
    {
        while (true)
        {
            yield return _interval;
            if (debugText is { IsAlive: true }) debugText.text = string.Format("{0} x {1}", Screen.width, Screen.height);
        }
    }

    /// <summary>Has no effect.</summary>
    public void ForceNativeResolution() { }
}
