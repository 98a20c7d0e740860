using PlaySurface.Engine;
using PlaySurface.Engine.Physics;

namespace Norv.Utils;

/// <summary>Passes on the 2D trigger contacts of its object, optionally for one layer only.</summary>
public class ColliderTriggerEvent : Behaviour
{
    /// <summary>0 reacts to every layer; otherwise exactly one layer's bit (a mask of several bits matches none).</summary>
    public int layerMask;
    public Collider2DEvent OnEnterContact = new();
    public Collider2DEvent OnStayContact = new();
    public Collider2DEvent OnExitContact = new();

    internal bool LayerCheck(int layer) => layerMask == 0 || layerMask == (1 << (layer % 32));

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (OnEnterContact is not null && LayerCheck(other.gameObject.layer)) OnEnterContact.Invoke(other);
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (OnStayContact is not null && LayerCheck(other.gameObject.layer)) OnStayContact.Invoke(other);
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (OnExitContact is not null && LayerCheck(other.gameObject.layer)) OnExitContact.Invoke(other);
    }
}
