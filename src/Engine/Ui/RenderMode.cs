/*
 * Defines a single render mode, screen-space overlay, which is therefore also the default value.
 */
namespace PlaySurface.Engine.Ui;

public enum RenderMode { ScreenSpaceOverlay }
