namespace PlaySurface.Engine;

/// <summary>Scene loading: the build list, at once or over frames, and the active-scene notification.</summary>
public static class SceneManager
{
    private static SceneState S => EngineContext.Current.Scenes;

    public static int sceneCountInBuildSettings => S.BuildList.Count;
    public static int sceneCount => S.Loaded.Count;
    public static Scene GetActiveScene() => S.ActiveScene;
    public static Scene? GetSceneByBuildIndex(int index) => S.Loaded.FirstOrDefault(s => s.buildIndex == index);
    /// <summary>Raised after a load with the previous and the new active scene.</summary>
    public static GameEvent<Scene, Scene> activeSceneChanged => S.activeSceneChanged;
    public static GameEvent<Scene> sceneLoaded => S.sceneLoaded;

    /// <summary>Replaces the loaded scenes (except persistent objects) at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) => S.Request(buildIndex, async: false);
    public static void LoadScene(string name) => S.Request(S.IndexOf(name), async: false, name);
    public static AsyncOperation? LoadSceneAsync(int buildIndex) => S.Request(buildIndex, async: true);
    public static AsyncOperation? LoadSceneAsync(string name) => S.Request(S.IndexOf(name), async: true, name);
    /// <summary>Frees textures, sounds and meshes no live object uses, over a couple of frames.</summary>
    public static AsyncOperation UnloadUnusedAssets() => S.RequestUnloadAssets();
    public static string? NameOfBuildIndex(int index) => index >= 0 && index < S.BuildList.Count ? S.BuildList[index].Name : null;
}
