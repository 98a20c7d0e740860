using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Input;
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

/// <summary>A menu button: a <see cref="SceneButton"/> that can play an "attention" animation to entice passers-by.</summary>
public class MenuButton : SceneButton
{
    public void Entice()
    {
        if (currentState != ButtonState.BTN_HIT) FireTrigger("attention");
    }
}

/// <summary>
/// A button that must be held: a finger resting on it fills a ring, and only a full ring presses it. The
/// home button is one, so a child leaning on the corner does not leave the game by accident. Lifting the
/// finger or sliding it off empties the ring. With <see cref="holdSeconds"/> 0 a touch presses it at once,
/// as a plain <see cref="SceneButton"/>.
/// </summary>
public class HoldButton : SceneButton, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>Seconds of holding that press the button (real time: a paused game still lets you leave).</summary>
    public float holdSeconds = 1f;
    /// <summary>The ring that fills while the button is held (a radial filled image); may be absent.</summary>
    public Image? fillRing;

    [NonSerialized] private int _pointer = int.MinValue;
    [NonSerialized] private float _held;

    public bool IsHolding => _pointer != int.MinValue;
    /// <summary>How far the ring is filled, 0 to 1.</summary>
    public float Progress => holdSeconds > 0 ? Math.Clamp(_held / holdSeconds, 0f, 1f) : 0f;

    protected override void Awake()
    {
        base.Awake();
        ShowRing();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (holdSeconds <= 0) { Press(); return; }
        if (!enabled || !IsAlive || currentState == ButtonState.BTN_HIT || IsHolding) return;
        _pointer = eventData.pointerId;
        _held = 0;
        ShowRing();
    }

    public void OnPointerUp(PointerEventData eventData) { if (eventData.pointerId == _pointer) Cancel(); }
    public void OnPointerExit(PointerEventData eventData) { if (eventData.pointerId == _pointer) Cancel(); }

    protected override void Update()
    {
        if (!IsHolding) return;
        // a finger that vanished without an up (a tracker lost it) lets go too
        if (Input.touchCount == 0 && !Input.GetMouseButton(0)) { Cancel(); return; }
        _held += Time.unscaledDeltaTime;
        if (_held >= holdSeconds)
        {
            Cancel();
            Press();
            return;
        }
        ShowRing();
    }

    protected override void OnDisable() => Cancel();

    /// <summary>Empties the ring.</summary>
    public void Cancel()
    {
        _pointer = int.MinValue;
        _held = 0;
        ShowRing();
    }

    private void ShowRing()
    {
        if (fillRing is not { IsAlive: true } ring) return;
        ring.fillAmount = Progress;
        ring.enabled = IsHolding;
    }
}
