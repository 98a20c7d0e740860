using System.Collections;
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>
/// The one persistent curtain that covers every scene change: it slides its graphic in, has the target
/// loaded through the loading scene, and slides out again once a new scene is active.
/// <para>Event order of one transition: <see cref="OnTransitionBegin"/> (request accepted), the lag, the
/// slide in, the loading scene becomes active (<see cref="OnTransitionEnterNewScene"/>), the slide out,
/// <see cref="OnTransitionEnd"/>. Only <see cref="State.OffScreen"/> accepts a request.</para>
/// Its scene object carries <see cref="PersistAcrossScenes"/>; a second curtain brought by a reloaded
/// scene removes itself when created.
/// </summary>
public class TransitionMaster : Singleton<TransitionMaster>
{
    public enum State
    {
        OffScreen = 0,
        Entering = 1,
        Exiting = 2,
        OnScreen = 3,
    }

    /// <summary>Curtain picture per game scene: entry i − 1 for scene index i.</summary>
    public Sprite[]? sprites;
    /// <summary>Home-button picture per game scene, same indexing.</summary>
    public Sprite[]? btnSprites;
    public bool doTransition = true;
    /// <summary>The curtain; its anchored position is animated.</summary>
    public Graphic? graphic;
    public float durationAppear;
    public float durationRemove;
    public float durationLag;
    public Vector2 positionOff;
    public Vector2 positionOn;
    public SceneButton? homeButton;
    public GameEvent OnTransitionBegin = new();
    public GameEvent OnTransitionEnd = new();
    public GameEvent OnTransitionEnterNewScene = new();
    public SpriteEvent? OnSetSprite;
    public SpriteEvent? OnSetBtnSprite;
    public Canvas? staticCanvas;

    internal State _currentState = State.OffScreen;

    /// <summary>The anchored position last given to the curtain graphic.</summary>
    internal Vector2 graphicPosition;

    public State CurrentState
    {
        get => _currentState;
        set
        {
            _currentState = value;
            if (!doTransition) return;
            if (value == State.OnScreen) SetGraphicPosition(positionOn);
            else if (value == State.OffScreen) SetGraphicPosition(positionOff);
        }
    }

    public bool IsOffScreen => _currentState == State.OffScreen;

    protected override void Awake()
    {
        if (Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        OnTransitionBegin ??= new GameEvent();
        OnTransitionEnd ??= new GameEvent();
        OnTransitionEnterNewScene ??= new GameEvent();
        if (homeButton is null || !homeButton.IsAlive) homeButton = FirstChildButton();
        if (staticCanvas is null || !staticCanvas.IsAlive) staticCanvas = GetComponent<Canvas>();
        if (homeButton is not null)
        {
            homeButton.OnPress.AddListener(TransitionToScene, this);
            OnTransitionEnd.AddListener(homeButton.Reset, homeButton);
        }
    }

    protected override void Start()
    {
        SceneManager.activeSceneChanged.AddListener(OnActiveSceneChanged, this);
    }

    private SceneButton? FirstChildButton()
    {
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var b = children[i].gameObject.GetComponentInChildren<SceneButton>(includeInactive: true);
            if (b is not null) return b;
        }
        return null;
    }

    /// <summary>Requests a transition to the scene with this build index.</summary>
    public void TransitionToScene(int sceneIndex)
    {
        // The target's pictures go out even when the request is then refused.
        if (!RaiseTargetPictures(sceneIndex)) return;

        if (_currentState != State.OffScreen)
        {
            Log.Warning("Attempting to transition while transitioning. State: " + _currentState);
            return;
        }
        if (sceneIndex < 0 || sceneIndex >= SceneManager.sceneCountInBuildSettings)
        {
            Log.Error("TransitionToScene: no scene with build index " + sceneIndex + " in the build list.");
            return;
        }
        RehearseFirstVisit(sceneIndex);
        StartRoutine(EnterRoutine(sceneIndex, () => LevelLoader.LoadLevel(sceneIndex)));
    }

    /// <summary>Longest the closed curtain waits for the next scene's rehearsal, in real seconds.</summary>
    public float maxRehearsalWait = 5f;
    private readonly HashSet<int> _rehearsed = new();
    private readonly List<SceneRehearsal> _rehearsals = new();

    /// <summary>
    /// The first visit of a scene (and of the loading scene) is rehearsed off the game thread while the
    /// curtain closes, so its pictures, sounds and code are ready when it is built behind the curtain.
    /// </summary>
    private void RehearseFirstVisit(int sceneIndex)
    {
        // The scene on screen has been built already; the main scene, which holds the installation's
        // services, is never built in a throwaway host.
        _rehearsed.Add(SceneManager.GetActiveScene().buildIndex);
        _rehearsed.Add(0);
        int loader = EngineContext.Current.Scenes.IndexOf(LevelLoader.LoadingSceneName);
        foreach (int index in new[] { loader, sceneIndex })
            if (index >= 0 && _rehearsed.Add(index) && SceneRehearsal.Start(index) is { } r) _rehearsals.Add(r);
    }

    private bool RehearsalsDone()
    {
        foreach (var r in _rehearsals) if (!r.isDone) return false;
        return true;
    }

    private void ReleaseRehearsals()
    {
        foreach (var r in _rehearsals) r.Release();
        _rehearsals.Clear();
    }

    /// <summary>Resolves a scene name to its build index and requests the transition; an unknown name starts nothing.</summary>
    public void TransitionToScene(string sceneName)
    {
        int index = EngineContext.Current.Scenes.IndexOf(sceneName);
        if (index < 0)
        {
            Log.Error("TransitionToScene: no scene named '" + sceneName + "' in the build list.");
            return;
        }
        TransitionToScene(index);
    }

    public void TransitionToMain() => TransitionToScene(0);

    private IEnumerator EnterRoutine(int sceneIndex, Action? action)
    {
        OnTransitionBegin?.Invoke();
        // Still OffScreen during the lag, so a request in this window is accepted.
        yield return Wait.Seconds(durationLag);
        CurrentState = State.Entering;
        if (doTransition)
            yield return RoutineUtils.Vect3Tween(ToVector3(positionOff), ToVector3(positionOn), SetGraphicPosition, durationAppear, Easing.Cubic.Out);
        else
            yield return Wait.Seconds(durationAppear);
        CurrentState = State.OnScreen;
        for (float waited = 0; !RehearsalsDone() && waited < maxRehearsalWait; waited += Time.unscaledDeltaTime)
            yield return null;
        if (action is not null) action();
        else SceneManager.LoadSceneAsync(sceneIndex);
    }

    private void OnActiveSceneChanged(Scene oldScene, Scene newScene)
    {
        // The curtain's canvas is a screen overlay: it draws over whatever camera the new scene has,
        // so there is nothing to attach it to.
        OnTransitionEnterNewScene?.Invoke();
        if (newScene.buildIndex != SceneManager.sceneCountInBuildSettings
            && (_currentState == State.Entering || _currentState == State.OnScreen))
        {
            StartRoutine(ExitRoutine());
        }
    }

    private IEnumerator ExitRoutine()
    {
        CurrentState = State.Exiting;
        if (doTransition)
            yield return RoutineUtils.Vect3Tween(ToVector3(positionOn), ToVector3(positionOff), SetGraphicPosition, durationRemove, Easing.Cubic.In);
        else
            yield return Wait.Seconds(durationRemove);
        OnTransitionEnd?.Invoke();
        CurrentState = State.OffScreen;
        ReleaseRehearsals();

        var timeout = TimeoutManager.Instance;
        if (SceneManager.GetActiveScene().buildIndex == 0)
        {
            timeout?.StopTimeout();
            yield break;
        }
        // Armed anew in every game scene: a timeout that fired once would otherwise never fire again, and
        // the next group of children to walk away would leave their game on screen for ever.
        timeout?.StartTimeout(timeout.gameSceneLimit);
        // One listener however many games were visited: a pile of them would fire a refused request each.
        timeout?.OnTimeOut.RemoveListener(TransitionToMain);
        timeout?.OnTimeOut.AddListener(TransitionToMain, this);
    }

    private static Vector3 ToVector3(Vector2 v) => new(v.X, v.Y, 0f);

    private void SetGraphicPosition(Vector3 p) => SetGraphicPosition(new Vector2(p.X, p.Y));

    private void SetGraphicPosition(Vector2 p)
    {
        graphicPosition = p;
        if (graphic is { IsAlive: true }) graphic.rectTransform.anchoredPosition = p;
    }

    /// <summary>Raises the target's curtain and home-button pictures; false (with an error) when the index has none.</summary>
    private bool RaiseTargetPictures(int sceneIndex)
    {
        if (sceneIndex == 0 || sprites is null || OnSetSprite is null) return true;
        int i = sceneIndex - 1;
        if (i < 0 || i >= sprites.Length || (btnSprites is not null && i >= btnSprites.Length))
        {
            Log.Error("TransitionToScene: no curtain picture for scene index " + sceneIndex + ".");
            return false;
        }
        OnSetSprite.Invoke(sprites[i]);
        if (btnSprites is not null) OnSetBtnSprite?.Invoke(btnSprites[i]);
        return true;
    }
}
