using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content;

/// <summary>A card that is not ready yet answers a touch with a gentle shake, so a child sees it heard them.</summary>
public class AsleepCard : Behaviour, IPointerDownHandler
{
    public Animator? animator;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (animator is { IsAlive: true } a) a.SetTrigger("shake");
    }
}
