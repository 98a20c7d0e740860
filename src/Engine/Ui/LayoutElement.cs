namespace PlaySurface.Engine.Ui;

/// <summary>Overrides what a layout group reads from a child.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    /// <summary>Negative: not set (the child's own graphic decides).</summary>
    public float preferredWidth = -1;
    public float preferredHeight = -1;
    /// <summary>Share of the spare space this child takes when the group expands children (0: none).</summary>
    public float flexibleWidth = -1;
    public float flexibleHeight = -1;
}
