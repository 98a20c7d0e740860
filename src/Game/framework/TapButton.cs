using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>A plain on-screen button of the staff screens: a finger coming down on its graphic raises <see cref="OnTap"/>.</summary>
public class TapButton : Behaviour, IPointerDownHandler
{
    public GameEvent OnTap = new();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (enabled) OnTap.Invoke();
    }
}
