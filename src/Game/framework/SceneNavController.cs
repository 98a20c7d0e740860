using PlaySurface.Engine;
using PlaySurface.Engine.Input;

namespace Norv;

/// <summary>An older, simpler navigation helper: shows a home button outside the main scene and goes to scenes by name.</summary>
public class SceneNavController : Behaviour
{
    public TransitionMaster? transitionMaster;
    public GameScene currentScene;
    /// <summary>Enabled in every scene but the main one.</summary>
    public Behaviour? homeButton;
    public bool returnToLauncher;
    public bool homeButtonVisible;
    /// <summary>Real time of the last key press, in milliseconds.</summary>
    public float startTime;
    public float inactivityTime = 10000.0f;

    public static SceneNavController? instance => HostInstance<SceneNavController>.Current;

    public bool HomeButtonVisible
    {
        get => homeButtonVisible;
        set
        {
            homeButtonVisible = value;
            if (homeButton is { IsAlive: true }) homeButton.enabled = value;
        }
    }

    protected override void Awake()
    {
        if (!HostInstance<SceneNavController>.TryRegister(this))
        {
            Destroy(gameObject);
            return;
        }
        startTime = Time.realtimeSinceStartup * 1000f;
        SceneManager.activeSceneChanged.AddListener(OnActiveSceneChanged, this);
        DontDestroyOnLoad(gameObject);
        if (homeButton is { IsAlive: true }) homeButton.enabled = homeButtonVisible;
    }

    protected override void FixedUpdate()
    {
        if (AnyKeyHeld()) startTime = Time.realtimeSinceStartup * 1000f;
    }

    protected virtual bool AnyKeyHeld() => Input.anyKey;

    private void OnActiveSceneChanged(Scene oldScene, Scene newScene)
    {
        if (homeButton is { IsAlive: true }) homeButton.enabled = newScene.buildIndex != 0;
    }

    public void goToScene(GameScene sceneID) => transitionMaster?.TransitionToScene(sceneID.ToString());

    public void homeButtonAnimationDone() => goToScene(GameScene._MainScene);
}
