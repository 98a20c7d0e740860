namespace PlaySurface.Engine.Ui;

/// <summary>Tints of a button's graphic in each state (they multiply its colour).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}
