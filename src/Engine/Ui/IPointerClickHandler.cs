/*
 * Receives clicks; Button checks IsInteractable again here before it raises onClick.
 */
namespace PlaySurface.Engine.Ui;

public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
