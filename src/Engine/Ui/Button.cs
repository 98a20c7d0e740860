namespace PlaySurface.Engine.Ui;

/// <summary>
/// A pressable UI element: a pointer that goes down and up over it raises <see cref="onClick"/> while it is
/// interactable (enabled, <see cref="interactable"/>, and no canvas group above says otherwise). Its target
/// graphic is tinted for the normal, hovered, pressed and disabled states.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public readonly GameEvent onClick = new();

    [NonSerialized] private bool _pressed, _hovered;

    public bool isPressed => _pressed && _hovered;

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    public bool IsInteractable() => interactable && isActiveAndEnabled && UiSystem.GroupsAllowInteraction(gameObject);

    public virtual void OnPointerDown(PointerEventData eventData) { if (IsInteractable()) _pressed = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData eventData) { _pressed = false; ApplyTint(); }
    public virtual void OnPointerEnter(PointerEventData eventData) { _hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _hovered = false; ApplyTint(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Presses the button from code, as a click would.</summary>
    public void Press() { if (IsInteractable()) onClick.Invoke(); }

    protected override void LateUpdate() => ApplyTint();
    protected override void OnDisable() { _pressed = false; _hovered = false; ApplyTint(); }

    private void ApplyTint()
    {
        if (targetGraphic is null || !targetGraphic.IsAlive) return;
        var c = !IsInteractable() ? colors.disabledColor
            : isPressed ? colors.pressedColor
            : _hovered ? colors.highlightedColor
            : colors.normalColor;
        targetGraphic.SetTint(c * colors.colorMultiplier);
    }
}
