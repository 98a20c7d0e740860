using PlaySurface.Engine.Platform;

namespace PlaySurface.Content;

/// <summary>The operator settings the scenes read ("settings.json"); one line per key: type, accepted values, default.</summary>
[SettingsCatalog]
public static class ContentSettings
{
    public static readonly Setting<float> InactivityLimit = Setting.Number("inactivityLimit", 60, 5, 3600);
    public static readonly Setting<float> MasterVolume = Setting.Number("masterVolume", 0.75f, 0, 1);
    /// <summary>Empty (or not set): every built game, in build order.</summary>
    public static readonly Setting<IReadOnlyList<string>> MenuGames = Setting.List(global::PlaySurface.Content.MenuGames.SettingKey, Array.Empty<string>(), accepts: "a list of scene names");
    /// <summary>Seconds the home button must be held before a game is left; 0: one tap.</summary>
    public static readonly Setting<float> HomeButtonHoldSeconds = Setting.Number("homeButton.holdSeconds", 1, 0, 10);
    /// <summary>0: the runner race opens on its title; 1 to 4: it races at once with that many players.</summary>
    public static readonly Setting<float> RacePlayers = Setting.Number(RaceScene.PlayerCountKey, 0, 0, 4);
    public static readonly Setting<float> WhackamoleRoundLength = Setting.Number("whackamole.roundLength", 30, 5, 600);
    public static readonly Setting<string> FaceTrackerApp = Setting.Text("faceTracker.app", "", s => s.Length == 0 || Setting.IsFileName(s), "a program name without a folder");
    public static readonly Setting<string> FaceTrackerFolder = Setting.Text("faceTracker.folder", "FaceTracker", Setting.IsRelativePathBelow, "a folder below the data folder");
    public static readonly Setting<string> Camera = Setting.Text("camera", "", accepts: "a webcam name, a video file or synthetic");
    /// <summary>Set by the command line for runs whose game time is not real time.</summary>
    public static readonly Setting<bool> CameraGameClock = Setting.Flag("camera.gameClock", false);
    /// <summary>Seconds without a touch before the camera set-up view goes back to the menu; 0: never.</summary>
    public static readonly Setting<float> FaceSetupIdleTimeout = Setting.Number("faceSetup.idleTimeout", 0, 0, 3600);
}
