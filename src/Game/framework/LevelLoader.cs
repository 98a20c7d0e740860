using System.Collections;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>
/// Drives the loading scene ("levelloader"): frees unused assets (bar red), then loads the requested
/// scene asynchronously (bar green), showing each operation's progress at the end of every frame.
/// </summary>
public class LevelLoader : Behaviour
{
    public const string LoadingSceneName = "levelloader";

    /// <summary>The progress bar: a UI image whose fill amount shows each operation's progress.</summary>
    public Image? loadingBar;

    internal sealed class ClassState
    {
        public string nextSceneToLoad = "";
        public int nextSceneToLoadIndex = -1;
        public GameEvent OnLevelLoaded = new();
    }

    private static ClassState S => EngineContext.Current.ClassWide<ClassState>();

    /// <summary>Name of the scene to load next; when empty, <see cref="nextSceneToLoadIndex"/> is used.</summary>
    public static string nextSceneToLoad { get => S.nextSceneToLoad; set => S.nextSceneToLoad = value ?? ""; }
    public static int nextSceneToLoadIndex { get => S.nextSceneToLoadIndex; set => S.nextSceneToLoadIndex = value; }
    /// <summary>Raised when the loader has finished.</summary>
    public static GameEvent OnLevelLoaded => S.OnLevelLoaded;

    /// <summary>Remembers the target and loads the loading scene in place of the current one.</summary>
    public static void LoadLevel(int levelIndex)
    {
        // The loading scene as its own target would load itself for ever: it goes to the menu instead.
        if (levelIndex >= 0 && levelIndex == EngineContext.Current.Scenes.IndexOf(LoadingSceneName))
        {
            Log.Warning("LevelLoader: the loading scene is not a destination; going to the main scene instead.");
            levelIndex = 0;
        }
        nextSceneToLoadIndex = levelIndex;
        if (EngineContext.Current.Scenes.IndexOf(LoadingSceneName) < 0)
        {
            // Without a loading scene the target is loaded straight away, so the curtain still withdraws.
            Log.Error("LevelLoader: the build list has no scene named \"" + LoadingSceneName + "\"; loading scene " + levelIndex + " directly.");
            SceneManager.LoadScene(levelIndex);
            return;
        }
        SceneManager.LoadScene(LoadingSceneName);
    }

    public static void LoadLevel(string levelName)
    {
        int index = EngineContext.Current.Scenes.IndexOf(levelName);
        if (index < 0)
        {
            Log.Error("LevelLoader: no scene named '" + levelName + "' in the build list.");
            return;
        }
        LoadLevel(index);
    }

    protected override void Start() => StartRoutine(LoadRoutine());

    private IEnumerator LoadRoutine()
    {
        SetBarColour(Color.red);
        var unload = SceneManager.UnloadUnusedAssets();
        while (!unload.isDone)
        {
            yield return Wait.EndOfFrame;
            SetBarFill(unload.progress);
        }

        var name = nextSceneToLoad;
        var load = string.IsNullOrEmpty(name) ? SceneManager.LoadSceneAsync(nextSceneToLoadIndex) : SceneManager.LoadSceneAsync(name);
        if (load is null) yield break;
        // The load replaces this scene, and this component with it, so the notice comes from the operation.
        load.completed.AddListener(static _ => OnLevelLoaded.Invoke());
        SetBarColour(Color.green);
        while (!load.isDone)
        {
            yield return Wait.EndOfFrame;
            SetBarFill(load.progress);
        }
    }

    private void SetBarColour(Color colour)
    {
        if (loadingBar is { IsAlive: true }) loadingBar.color = colour;
    }

    private void SetBarFill(float amount)
    {
        if (loadingBar is { IsAlive: true }) loadingBar.fillAmount = amount;
    }
}
