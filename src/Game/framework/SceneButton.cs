using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>
/// A button that fires once per press and stays locked until <see cref="Reset"/>: the menu's game buttons
/// and the curtain's home button. A disabled button ignores presses. A finger (or the mouse) coming down
/// on the button's UI graphic presses it.
/// </summary>
public class SceneButton : Behaviour, IPointerDownHandler
{
    /// <summary>Build index of the scene this button leads to (the home button uses 0).</summary>
    public int targetScene;
    public ButtonState currentState = ButtonState.BTN_IDLE;
    public GotoSceneEvent OnPress = new();
    /// <summary>The button's animator, with "press" (and, for menu buttons, "attention") triggers; its own one when unset.</summary>
    public Animator? animator;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        currentState = ButtonState.BTN_IDLE;
    }

    /// <summary>Called by the scene's pointer handling on the button's area.</summary>
    public void Press()
    {
        if (!enabled || !IsAlive || currentState == ButtonState.BTN_HIT) return;
        SetState(ButtonState.BTN_HIT);
    }

    public virtual void OnPointerDown(PointerEventData eventData) => Press();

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
    protected void FireTrigger(string trigger)
    {
        if (animator is { IsAlive: true }) animator.SetTrigger(trigger);
    }
}
