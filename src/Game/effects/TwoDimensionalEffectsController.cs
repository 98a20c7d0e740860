using System.Collections;
using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Effects;

/// <summary>
/// Flies a coin from a runner to the score panel: a copy of <see cref="coinTemplate"/> travels in a
/// straight line from the character to the first player's coin icon in half a second, then goes.
/// </summary>
public class TwoDimensionalEffectsController : Behaviour
{
    public const float FlightTime = 0.5f;

    public GameObject? coinTemplate;
    /// <summary>The first player's coin icon on the HUD (a screen-space UI element).</summary>
    public Transform? coinIcon;
    /// <summary>The camera that turns the icon's screen point into the world; this object's, else the main one.</summary>
    public Camera? effectCamera;

    /// <summary>Sends a coin from <paramref name="character"/> towards the HUD (bound to the race's pickup event).</summary>
    public void DoIt(Component character, Component? pickup)
    {
        if (coinTemplate is null || character is not { IsAlive: true }) return;
        var copy = GameObject.Instantiate(coinTemplate, transform);
        copy.SetActive(true);
        var p = character.transform.position;
        var start = new Vector2(p.X, p.Y);
        var finish = start;
        var cam = effectCamera ?? GetComponent<Camera>() ?? Camera.main;
        if (coinIcon is not null && cam is not null)
        {
            var icon = coinIcon.position;
            var w = cam.ScreenToWorldPoint(new Vector3(icon.X, icon.Y, -cam.transform.position.Z));
            finish = new Vector2(w.X, w.Y);
        }
        StartRoutine(FlyRoutine(copy, start, finish, p.Z));
    }

    private static IEnumerator FlyRoutine(GameObject coin, Vector2 start, Vector2 finish, float z)
    {
        float t = 0f;
        while (t < FlightTime)
        {
            if (!coin.IsAlive) yield break;
            var at = Vector2.Lerp(start, finish, t / FlightTime);
            coin.transform.position = new Vector3(at, z);
            t += Time.deltaTime;
            yield return null;
        }
        if (coin.IsAlive) GameObject.Destroy(coin);
    }
}
