namespace PlaySurface.Engine.Platform;

/// <summary>The current host's persistent preferences (see <see cref="PreferenceStore"/>).</summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => EngineContext.Current.Platform.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Writes pending changes at once (they are also written shortly after each change and at quit).</summary>
    public static void Save() => S.Save();
}
