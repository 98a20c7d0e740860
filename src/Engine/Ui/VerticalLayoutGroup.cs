/*
 * Makes the inherited layout run vertically by overriding one property.
 */
namespace PlaySurface.Engine.Ui;

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool Vertical => true;
}
