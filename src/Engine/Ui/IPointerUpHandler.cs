/*
 * Receives pointer release; Button clears its pressed state without checking IsInteractable.
 */
namespace PlaySurface.Engine.Ui;

public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
