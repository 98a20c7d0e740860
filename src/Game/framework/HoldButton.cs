using PlaySurface.Engine;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Ui;

namespace Norv;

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
