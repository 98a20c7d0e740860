/*
 * Lists the platforms as plain enum values, with no behaviour attached.
 */
namespace PlaySurface.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, Headless }
