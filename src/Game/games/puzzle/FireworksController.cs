using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace Norv.Puzzle;

/// <summary>
/// The end-of-game celebration: every <see cref="interval"/> seconds a burst of 15 sparks at the next of
/// <see cref="positions"/>, for as long as the object lives. One controller per host; a second one removes itself.
/// </summary>
public class FireworksController : Behaviour
{
    public const int SparksPerBurst = 15;

    public RectTransform[] positions = Array.Empty<RectTransform>();
    public int positionIndex;
    public float interval = 0.25f;
    public GameObject? pf_burst;

    public static FireworksController? instance => HostInstance<FireworksController>.Current;

    protected override void Awake()
    {
        if (!HostInstance<FireworksController>.TryRegister(this)) Destroy(gameObject);
    }

    public void UnleashFireworks() => StartRoutine(UnleashFireworksRoutine());

    private IEnumerator UnleashFireworksRoutine()
    {
        if (positions.Length == 0) yield break;
        while (true)
        {
            if (positionIndex >= positions.Length) positionIndex = 0;
            SpawnBurst(positions[positionIndex]);
            positionIndex = (positionIndex + 1) % positions.Length;
            yield return Wait.Seconds(interval);
        }
    }

    public void SpawnBurst(Transform parent)
    {
        if (pf_burst is null) return;
        for (int i = 0; i < SparksPerBurst; i++)
        {
            var go = Instantiate(pf_burst, parent);
            go.SetActive(true);
            if (go.transform is RectTransform rt) rt.anchoredPosition = Vector2.Zero;
            go.GetComponent<Snowburst>()?.Burst();
        }
    }

    /// <summary>A spark tells its controller it has gone (nothing to do here; kept for owners that count them).</summary>
    public virtual void SparkFinished(Snowburst spark) { }
}
