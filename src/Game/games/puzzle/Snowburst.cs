/*
 * Burst starts a routine that, frame by frame, moves rt, fades img and shrinks the object, then
 * reports to the controller and destroys the object, so the fields need their values before Burst
 * is called.
 */
using System.Collections;
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace Norv.Puzzle;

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
            // X follows the eased progress and Y the plain one, which bends the path: a quarter
            // second in, p is 0.5 and eased about 0.87, so the spark is 87% across but only half
            // way up or down.
            if (rt is not null) rt.anchoredPosition = new Vector2(start.X + (finish.X - start.X) * eased, start.Y + (finish.Y - start.Y) * p);
            if (img is not null) img.color = Color.Lerp(startColour, finishColour, p);
            float s = (1 - eased) * startingScaleFactor;
            transform.localScale = new Vector3(s, s, 1);
            elapsed += Time.deltaTime;
            yield return null;
        }
        // The controller hears of the spark before Destroy is requested.
        controller?.SparkFinished(this);
        Destroy(gameObject);
    }
}
