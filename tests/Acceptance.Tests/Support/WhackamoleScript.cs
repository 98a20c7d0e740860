using System.Globalization;
using System.Numerics;
using PlaySurface.Content;

namespace PlaySurface.Acceptance.Tests.Support;

/// <summary>Script lines that play whack-a-mole: where the menu's Whack! button is, and a hammer on every hole.</summary>
public static class WhackamoleScript
{
    /// <summary>The Whack! button's middle in screen pixels (origin bottom left): wherever the menu's layout puts the third top card.</summary>
    public static Vector2 Button
    {
        get
        {
            bool lowerRow = MenuGames.Extra.Any(c => Scenes.All().Any(s => s.Name == c.Scene));
            return new Vector2(960, 540) + MainScene.TopCardOffset(2, lowerRow);
        }
    }

    /// <summary>A tap every <paramref name="every"/> game seconds from <paramref name="from"/> until <paramref name="until"/>, on every hole in turn, where a creature that is up can be hit.</summary>
    public static IEnumerable<string> TapEveryHole(double from, double until, double every = 0.05)
    {
        var holes = WhackamoleScene.HolePositions;
        var target = WhackamoleScene.CreatureBoxOffset - new Vector2(0, 35);
        int k = 0;
        for (double t = from; t < until; t += every, k++)
        {
            var p = holes[k % holes.Length] + target;
            yield return string.Create(CultureInfo.InvariantCulture, $"{t:0.00} tap {p.X} {p.Y}");
        }
    }
}
