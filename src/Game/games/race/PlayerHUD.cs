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

    [NonSerialized] private int _coins = -1, _distance = -1;
    [NonSerialized] private bool _dirty;

    public void Show(float alpha)
    {
        gameObject.SetActive(true);
        if (group is { IsAlive: true } g) g.alpha = alpha;
    }

    public void Hide() => gameObject.SetActive(false);

    /// <summary>Takes the values; the labels are written when the panel can be seen, so a hidden panel formats nothing.</summary>
    public void SetValues(int coins, int distance)
    {
        if (coins == _coins && distance == _distance && !_dirty) return;
        _coins = coins;
        _distance = distance;
        _dirty = true;
        if (Visible) WriteLabels();
    }

    private bool Visible => isActiveAndEnabled && (group is not { IsAlive: true } g || g.alpha > 0);

    protected override void LateUpdate()
    {
        if (_dirty && Visible) WriteLabels();
    }

    private void WriteLabels()
    {
        _dirty = false;
        if (coinLabel is { IsAlive: true } c) c.text = Format(_coins);
        if (distanceLabel is { IsAlive: true } d) d.text = Format(_distance);
    }

    /// <summary>At least five digits with the device's thousands separator: 1234 gives "01,234".</summary>
    public static string Format(int value) => value.ToString(NumberPattern, CultureInfo.CurrentCulture);
}
