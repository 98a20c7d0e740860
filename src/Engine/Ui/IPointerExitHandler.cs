/*
 * Receives pointer exit; Button then stops reporting isPressed, though _pressed stays set.
 */
namespace PlaySurface.Engine.Ui;

public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
