using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Tetromino;

/// <summary>
/// Shows a sprite on a renderer, for event bindings on templates: a listener that is a component's method is
/// pointed at the copy's component when the template is copied, a lambda would keep drawing on the template.
/// </summary>
public class SpriteTarget : Behaviour
{
    public SpriteRenderer? target;
    public void Set(Sprite sprite) { if (target is not null) target.sprite = sprite; }
}
