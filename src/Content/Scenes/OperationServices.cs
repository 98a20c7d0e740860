using Norv;
using PlaySurface.Engine;

namespace PlaySurface.Content;

/// <summary>The persistent services of running an installation unattended: opening hours and the staff gesture.</summary>
public static class OperationServices
{
    /// <summary>Scenes staff use after hours: the guard leaves them be.</summary>
    public static readonly string[] StaffScenes = { StaffScene.SceneName, CalibrationScene.SceneName, TestPatternScene.SceneName, FaceSetupScene.SceneName };

    public static void Build(Transform services)
    {
        var guard = new GameObject("OpeningHours");
        guard.transform.SetParent(services);
        guard.AddComponent<OpeningHoursGuard>(g =>
        {
            g.closedScene = ClosedScene.SceneName;
            g.staffScenes = StaffScenes;
        });
        var gesture = new GameObject("StaffGesture");
        gesture.transform.SetParent(services);
        gesture.AddComponent<StaffGesture>(g => g.staffScene = StaffScene.SceneName);
    }
}
