/*
 * Receives pointer entry; Button notes the hover even while not interactable.
 */
namespace PlaySurface.Engine.Ui;

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
