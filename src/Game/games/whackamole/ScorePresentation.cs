using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace Norv.Whackamole;

/// <summary>
/// The end-of-round score: plays its "intro" and lights one star per equal share of <see cref="maxScore"/>
/// reached. It hides itself when created, so it is never the counter a hit finds during play.
/// </summary>
public class ScorePresentation : ScoreCounter
{
    /// <summary>Star pictures in order, first to last; a lit star is an enabled one.</summary>
    public Image[] filledStars = Array.Empty<Image>();
    public float maxScore;
    public bool disableChildrenOnCreate = true;
    public GameAnimatorController? animatorControl;

    private Action? _onDisplayed;

    protected override void Awake()
    {
        for (int i = 0; i < filledStars.Length; i++)
            if (filledStars[i] is { IsAlive: true } star) star.enabled = false;
        if (disableChildrenOnCreate) SetActive(false);
        else gameObject.SetActive(false);
    }

    /// <summary>Activates or deactivates every direct child object.</summary>
    public void SetActive(bool active)
    {
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.SetActive(active);
    }

    /// <summary>Shows the result now and again when the "intro" clip has played (the stars are set twice).</summary>
    public void Display()
    {
        if (animatorControl is { IsAlive: true }) animatorControl.Play("intro", _onDisplayed ??= OnDisplayed);
        OnDisplayed();
    }

    /// <summary>Star i of n is lit exactly when Score / maxScore ≥ (i + 1) / n; then the children are shown.</summary>
    public void OnDisplayed()
    {
        int n = filledStars.Length;
        float ratio = Score / maxScore;
        for (int i = 0; i < n; i++)
            if (filledStars[i] is { IsAlive: true } star) star.enabled = ratio >= (i + 1) / (float)n;
        SetActive(true);
    }
}
