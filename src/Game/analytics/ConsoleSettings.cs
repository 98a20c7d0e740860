using PlaySurface.Engine.Platform;

namespace Analytics;

/// <summary>Where the console server is and how the installation proves itself to it.</summary>
[SettingsCatalog]
public static class ConsoleSettings
{
    /// <summary>Empty: no console server, the built-in machine configuration is used.</summary>
    public static readonly Setting<string> ConsoleUrl = Setting.Text(BaseUrlKey, DefaultBaseUrl, s => s.Length == 0 || Setting.IsHttpUrl(s), "an http:// or https:// address, or empty");

    /// <summary>The operator setting (and --console-url override) holding the server's base URL.</summary>
    public const string BaseUrlKey = "consoleUrl";
    /// <summary>Default base URL: the console server that ./run.sh starts on this machine.</summary>
    public const string DefaultBaseUrl = "http://127.0.0.1:5080";
    /// <summary>The upload key the console server expects by default; config.xml's APIKey replaces it.</summary>
    public const string DefaultUploadKey = "Rmq82vxTzpW7hbNd5cyeQa4";

    public static string BaseUrl
    {
        get
        {
            var url = ConsoleUrl.Value;
            return url.TrimEnd('/');
        }
    }

    /// <summary>An installation without a console server: the operator set "consoleUrl" to the empty text.</summary>
    public static bool Offline => BaseUrlOverridden && BaseUrl.Length == 0;

    /// <summary>Whether the base URL was given explicitly (command line or settings file): then it wins over config.xml.</summary>
    public static bool BaseUrlOverridden => OperatorSettings.Current.HasKey(BaseUrlKey);
}
