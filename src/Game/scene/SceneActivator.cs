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
