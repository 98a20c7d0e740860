/*
 * Offers two wrap choices; Truncate is zero, hence the default.
 */
namespace PlaySurface.Engine.Ui;

public enum VerticalWrapMode { Truncate, Overflow }
