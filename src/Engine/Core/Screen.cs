/*
 * Passes reads and writes to the current host's ScreenState. Mode changes are only recorded there
 * with modeChangeRequested raised; width and height go on reporting the canvas, whatever size
 * SetResolution was given.
 */
namespace PlaySurface.Engine;

/// <summary>The screen (window) size and mode of the current host.</summary>
public static class Screen
{
    private static ScreenState S => EngineContext.Current.Screen;
    public static int width => S.width;
    public static int height => S.height;
    public static bool fullScreen { get => S.fullScreen; set { S.fullScreen = value; S.modeChangeRequested = true; } }
    public static float dpi => S.dpi;
    /// <summary>
    /// Each side falls back to the canvas side while its monitor size is 0.
    /// </summary>
    public static (int width, int height) currentResolution => (S.monitorWidth > 0 ? S.monitorWidth : S.width, S.monitorHeight > 0 ? S.monitorHeight : S.height);
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        S.requestedWidth = w; S.requestedHeight = h; S.fullScreen = fullscreen; S.modeChangeRequested = true;
    }
}
