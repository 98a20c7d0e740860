/*
 * Tells UI dispatch how a touch or the left mouse button changed.
 */
namespace PlaySurface.Engine.Input;

/// <summary>
/// A resting finger raises none; Cancel comes from touches, not the mouse.
/// </summary>
public enum PointerEventKind { Down, Move, Up, Cancel }
