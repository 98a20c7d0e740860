namespace PlaySurface.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, Headless }

/// <summary>The running program: platform, data folder, quitting, pause and focus.</summary>
public static class Application
{
    private static ApplicationState S => EngineContext.Current.App;

    public static RuntimePlatform platform => OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;
    public static bool isDesktop => !OperatingSystem.IsAndroid();
    /// <summary>The application data folder.</summary>
    public static string persistentDataPath => EngineContext.Current.Platform.DataPath;
    public static bool isQuitting => S.quitRequested;
    public static bool isFocused => S.focused;
    public static int targetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }
    public static bool runInBackground { get; set; } = true;

    /// <summary>Asks the host to quit at the end of this frame; every component's quit step runs.</summary>
    public static void Quit() => S.quitRequested = true;

    /// <summary>Opens an address with the system's handler (a browser for web addresses).</summary>
    public static void OpenURL(string url) => EngineContext.Current.Platform.OpenUrl(url);
}

public sealed class ApplicationState
{
    public volatile bool quitRequested;
    public bool focused = true;
    public bool paused;
    public int targetFrameRate = -1;
}

/// <summary>The screen (window) size and mode of the current host.</summary>
public static class Screen
{
    private static ScreenState S => EngineContext.Current.Screen;
    public static int width => S.width;
    public static int height => S.height;
    public static bool fullScreen { get => S.fullScreen; set { S.fullScreen = value; S.modeChangeRequested = true; } }
    public static float dpi => S.dpi;
    public static (int width, int height) currentResolution => (S.monitorWidth > 0 ? S.monitorWidth : S.width, S.monitorHeight > 0 ? S.monitorHeight : S.height);
    public static void SetResolution(int w, int h, bool fullscreen)
    {
        S.requestedWidth = w; S.requestedHeight = h; S.fullScreen = fullscreen; S.modeChangeRequested = true;
    }
}

public sealed class ScreenState
{
    /// <summary>The design canvas the scenes draw into.</summary>
    public int width = 1920, height = 1080;
    /// <summary>The real surface (the window) the canvas is scaled onto; 0: the canvas itself.</summary>
    public int surfaceWidth, surfaceHeight;
    public SurfaceFit Fit => new(width, height, surfaceWidth, surfaceHeight);
    public int monitorWidth, monitorHeight;
    public bool fullScreen;
    public float dpi = 96;
    public int requestedWidth, requestedHeight;
    public bool modeChangeRequested;
}
