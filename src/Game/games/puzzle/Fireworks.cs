using System.Collections;
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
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

/// <summary>One spark of a burst: flies out for half a second, shrinking and changing colour, then goes.</summary>
public class Snowburst : Behaviour
{
    public const float Duration = 0.5f;

    public RectTransform? rt;
    public Image? img;
    public Vector2 burstSpread = new(50, 50);
    public Color startColour = Color.white;
    public Color finishColour = new(1, 1, 1, 0);
    public float startingScaleFactor = 2f;
    public FireworksController? controller;

    public void Burst() => StartRoutine(BurstRoutine());

    private IEnumerator BurstRoutine()
    {
        rt ??= transform as RectTransform;
        var start = rt?.anchoredPosition ?? Vector2.Zero;
        var finish = start + new Vector2(Rand.Range(-burstSpread.X, burstSpread.X), Rand.Range(-burstSpread.Y, burstSpread.Y));
        float elapsed = 0;
        while (elapsed < Duration)
        {
            float p = elapsed / Duration;
            float eased = Easing.Circular.Out(p);
            if (rt is not null) rt.anchoredPosition = new Vector2(start.X + (finish.X - start.X) * eased, start.Y + (finish.Y - start.Y) * p);
            if (img is not null) img.color = Color.Lerp(startColour, finishColour, p);
            float s = (1 - eased) * startingScaleFactor;
            transform.localScale = new Vector3(s, s, 1);
            elapsed += Time.deltaTime;
            yield return null;
        }
        controller?.SparkFinished(this);
        Destroy(gameObject);
    }
}
