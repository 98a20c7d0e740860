using Norv.Match2;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Match2;

/// <summary>
/// Makes the hint readable on creatures of every colour: a yellow tint hardly shows on a yellow or orange
/// creature, so sparkles around it come up as far as its tint has gone from white towards yellow.
/// </summary>
public class HintHalo : Behaviour
{
    public MatchOccupant? occupant;
    public Image? halo;

    protected override void LateUpdate()
    {
        if (halo is not { IsAlive: true } || occupant is not { IsAlive: true, sprite: { IsAlive: true } picture }) return;
        // White has full blue, the hint's yellow almost none: the missing blue is how far the flash has gone.
        float a = Mathf.Clamp01(1f - picture.color.b);
        var c = halo.color;
        if (c.a == a) return;
        c.a = a;
        halo.color = c;
        halo.enabled = a > 0.01f;
    }
}
