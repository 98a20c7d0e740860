/*
 * Draggable2D casts its own drag enum by number, so values must match.
 */
namespace Norv.Utils;

public enum DragState { None = 0, Start = 1, Dragging = 2, Finish = 3 }
