/*
 * Receives pointer presses; Button records one only while it is interactable.
 */
namespace PlaySurface.Engine.Ui;

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
