using Norv;
using PlaySurface.Engine;

namespace PlaySurface.Content;

/// <summary>The persistent services of running an installation unattended: opening hours (and, later, the staff gesture).</summary>
public static class OperationServices
{
    /// <summary>Scenes staff use after hours: the guard leaves them be.</summary>
    public static readonly string[] StaffScenes = { FaceSetupScene.SceneName };

    public static void Build(Transform services)
    {
        var guard = new GameObject("OpeningHours");
        guard.transform.SetParent(services);
        guard.AddComponent<OpeningHoursGuard>(g =>
        {
            g.closedScene = ClosedScene.SceneName;
            g.staffScenes = StaffScenes;
        });
    }
}
