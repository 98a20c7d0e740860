/*
 * Chooses between wrapping and overflowing; Wrap is zero, so unset fields get it.
 */
namespace PlaySurface.Engine.Ui;

public enum HorizontalWrapMode { Wrap, Overflow }
