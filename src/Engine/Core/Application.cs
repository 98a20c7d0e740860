namespace PlaySurface.Engine;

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
