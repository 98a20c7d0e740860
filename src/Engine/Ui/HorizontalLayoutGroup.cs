/*
 * Lays children out along x: Vertical being false makes SetLayout start from padding.left.
 */
namespace PlaySurface.Engine.Ui;

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool Vertical => false;
}
