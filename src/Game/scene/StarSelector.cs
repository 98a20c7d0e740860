using PlaySurface.Engine;

namespace Norv;

/// <summary>Shows one star of a rating.</summary>
public class StarSelector : Behaviour
{
    public GameObject[] stars = Array.Empty<GameObject>();

    protected override void Awake() => resetStarRating();

    public void resetStarRating()
    {
        foreach (var s in stars)
            if (s is { IsAlive: true }) s.SetActive(false);
    }

    /// <summary>Activates <c>stars[starVal]</c> only; earlier stars are not touched.</summary>
    public void setStarRating(int starVal)
    {
        if (starVal < 0 || starVal >= stars.Length || stars[starVal] is not { IsAlive: true } star) return;
        star.SetActive(true);
    }
}
