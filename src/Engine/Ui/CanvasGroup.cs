namespace PlaySurface.Engine.Ui;

/// <summary>Transparency and interaction of a group of UI elements: applies to its object and everything below.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    /// <summary>False makes buttons below ignore presses.</summary>
    public bool interactable = true;
    /// <summary>False lets pointer hits pass through everything below.</summary>
    public bool blocksRaycasts = true;
    /// <summary>True starts afresh: groups above don't apply.</summary>
    public bool ignoreParentGroups;
}
