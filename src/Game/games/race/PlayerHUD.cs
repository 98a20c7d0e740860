using System.Globalization;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

/// <summary>A player's coin and distance labels.</summary>
public class PlayerHUD : Behaviour
{
    public const string NumberPattern = "00,000";

    public Text? coinLabel;
    public Text? distanceLabel;
    public CanvasGroup? group;

    public void Show(float alpha)
    {
        gameObject.SetActive(true);
        if (group is { IsAlive: true } g) g.alpha = alpha;
    }

    public void Hide() => gameObject.SetActive(false);

    public void SetValues(int coins, int distance)
    {
        if (coinLabel is { IsAlive: true } c) c.text = Format(coins);
        if (distanceLabel is { IsAlive: true } d) d.text = Format(distance);
    }

    /// <summary>At least five digits with the device's thousands separator: 1234 gives "01,234".</summary>
    public static string Format(int value) => value.ToString(NumberPattern, CultureInfo.CurrentCulture);
}
