using PlaySurface.Engine;

namespace Norv;

/// <summary>
/// Keeps the curtain's home button out of a scene: the closed screen (children cannot leave it), and screens whose
/// corners must stay clear (the calibration crosses, the projector test pattern).
/// </summary>
public class HideHomeButton : Behaviour
{
    // The curtain shows its home button whenever it arrives in a scene, so it is looked at every frame.
    protected override void Update()
    {
        if (TransitionMaster.Instance?.homeButton is { IsAlive: true } home && home.gameObject.activeSelf) home.gameObject.SetActive(false);
    }
}
