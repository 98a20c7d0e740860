using System.Collections;
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;

namespace Norv;

/// <summary>Tells, on every active-scene change, whether the new scene is one of <see cref="targetSceneIDs"/>.</summary>
public class SceneActivator : Behaviour
{
    public enum Action
    {
        Deactivate = 0,
        Activate = 1,
    }

    public int[] targetSceneIDs = Array.Empty<int>();
    public Action targetAction = Action.Activate;
    public BoolEvent OnSceneCheck = new();

    protected override void Start()
    {
        SceneManager.activeSceneChanged.AddListener(OnActiveSceneChanged, this);
        CheckTargetsForID(0);
    }

    private void OnActiveSceneChanged(Scene oldScene, Scene newScene) => CheckTargetsForID(newScene.buildIndex);

    /// <summary>Raises <see cref="OnSceneCheck"/> once: the action's value when <paramref name="id"/> is listed, the opposite otherwise.</summary>
    public void CheckTargetsForID(int id)
    {
        if (OnSceneCheck is null) return;
        bool listed = Array.IndexOf(targetSceneIDs, id) >= 0;
        bool activate = targetAction == Action.Activate;
        OnSceneCheck.Invoke(listed ? activate : !activate);
    }
}

/// <summary>Leaves a splash scene for <see cref="mainMenuScene"/> after <see cref="changeTime"/> seconds (no curtain).</summary>
public class SplashScene : Behaviour
{
    public float changeTime;
    public string mainMenuScene = "";

    protected override void Start() => StartRoutine(ChangeRoutine());

    private IEnumerator ChangeRoutine()
    {
        yield return Wait.Seconds(changeTime);
        SceneManager.LoadScene(mainMenuScene);
    }
}

/// <summary>Removes its own object <see cref="lifeSpan"/> seconds after it was created.</summary>
public class DieInSeconds : Behaviour
{
    public float lifeSpan = 3.0f;

    protected override void Awake() => StartRoutine(DieRoutine());

    private IEnumerator DieRoutine()
    {
        yield return Wait.Seconds(lifeSpan);
        Destroy(gameObject);
    }
}

/// <summary>Shows one star of a rating.</summary>
public class StarSelector : Behaviour
{
    public GameObject[] stars = Array.Empty<GameObject>();

    protected override void Awake() => resetStarRating();

    public void resetStarRating()
    {
        foreach (var s in stars)
            if (s is { IsAlive: true }) s.SetActive(false);
    }

    /// <summary>Activates <c>stars[starVal]</c> only; earlier stars are not touched.</summary>
    public void setStarRating(int starVal)
    {
        if (starVal < 0 || starVal >= stars.Length || stars[starVal] is not { IsAlive: true } star) return;
        star.SetActive(true);
    }
}

/// <summary>Follows another object's movement, scaled by <see cref="mod"/> (a parallax effect).</summary>
public class TieToObject : Behaviour
{
    public Component? target;
    public float mod = 1.1f;
    public Vector3 initialPos;
    public Vector3 myInitialPos;

    protected override void Start()
    {
        if (target is { IsAlive: true }) initialPos = target.transform.position;
        myInitialPos = transform.position;
    }

    protected override void Update()
    {
        if (target is not { IsAlive: true }) return;
        var now = target.transform.position;
        if (now == initialPos) return;
        transform.position = myInitialPos + (now - initialPos) * mod;
    }
}

/// <summary>Switches a set of objects on or off.</summary>
public class ToggleObjectVisibility : Behaviour
{
    public GameObject[] targets = Array.Empty<GameObject>();

    public void SetObjectsActive(bool value)
    {
        foreach (var t in targets)
            if (t is { IsAlive: true }) t.SetActive(value);
    }

    public void HideObjects() => SetObjectsActive(false);
}

/// <summary>Turns its object by <see cref="rotation"/> degrees per second about its local axes.</summary>
public class RotateMe : Behaviour
{
    public Vector3 rotation;

    protected override void Update() => transform.Rotate(rotation * Time.deltaTime);
}

/// <summary>Activates or deactivates its own object (for event bindings).</summary>
public class SetActive : Behaviour
{
    public void Active() => gameObject.SetActive(true);
    public void Inactive() => gameObject.SetActive(false);
}
