/*
 * Moves a pooled copy between shown and parked, keeping its state in step, while giving back is
 * passed to the pool.
 */
using PlaySurface.Engine;

namespace Norv.Utils;

/// <summary>An object that a <see cref="TemplatePool"/> hands out and takes back.</summary>
public class PoolableObject : PooledCopy<TemplatePool>
{
    public GameEvent<PoolableObject> OnShow = new();
    public GameEvent<PoolableObject> OnHide = new();

    protected override void GiveBack(TemplatePool pool) => pool.Return(this);

    public void Show()
    {
        currentState = State.Active;
        gameObject.SetActive(true);
        OnShow?.Invoke(this);
    }

    public void Hide()
    {
        currentState = State.InActive;
        // Listeners run before the move, so they still read the position the copy had before
        // parking.
        OnHide?.Invoke(this);
        transform.position = happyPlace;
        gameObject.SetActive(false);
    }
}
