using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace Norv;

public enum ButtonState
{
    BTN_IDLE = 0,
    BTN_HIT = 1,
}

/// <summary>
/// A button that fires once per press and stays locked until <see cref="Reset"/>: the menu's game buttons
/// and the curtain's home button. A disabled button ignores presses. A finger (or the mouse) coming down
/// on the button's UI graphic presses it.
/// </summary>
public class Button : Behaviour, IPointerDownHandler
{
    /// <summary>Build index of the scene this button leads to (the home button uses 0).</summary>
    public int targetScene;
    public ButtonState currentState = ButtonState.BTN_IDLE;
    public GotoSceneEvent OnPress = new();

    protected override void Awake()
    {
        currentState = ButtonState.BTN_IDLE;
    }

    /// <summary>Called by the scene's pointer handling on the button's area.</summary>
    public void Press()
    {
        if (!enabled || !IsAlive || currentState == ButtonState.BTN_HIT) return;
        SetState(ButtonState.BTN_HIT);
    }

    public void OnPointerDown(PointerEventData eventData) => Press();

    /// <summary>Back to idle, without any animation.</summary>
    public void Reset() => currentState = ButtonState.BTN_IDLE;

    protected void SetState(ButtonState state)
    {
        currentState = state;
        if (state != ButtonState.BTN_HIT) return;
        FireTrigger("press");
        OnPress?.Invoke(targetScene);
    }

    /// <summary>Fires a trigger on the button's animator, when it has one.</summary>
    protected virtual void FireTrigger(string trigger) { }
}
