/*
 * Creates the objects that keep an unattended installation running and hangs them under the
 * services transform it is given. The opening hours guard and the staff gesture are built
 * unconditionally, attract mode only when its setting is on.
 */
using Norv;
using PlaySurface.Engine;

namespace PlaySurface.Content;

/// <summary>The persistent services of running an installation unattended: opening hours, the staff gesture and attract mode.</summary>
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
        // Leaves early when attract mode is off, so a service that must run regardless has to be
        // added above this line.
        if (!OperationSettings.AttractEnabled.Value) return;
        var scenes = EngineContext.Current.Scenes;
        // The same preview list feeds previewScenes and the demo targets below, which keeps the
        // two matched.
        var previews = Attract.AttractPreviews.Scenes(scenes);
        var attract = new GameObject("AttractMode");
        attract.transform.SetParent(services);
        attract.AddComponent<AttractMode>(a =>
        {
            a.idleSeconds = OperationSettings.AttractIdleSeconds.Value;
            a.previewSeconds = OperationSettings.AttractPreviewSeconds.Value;
            a.previewScenes = previews;
            a.demoTargets = Attract.AttractPreviews.Targets(previews, scenes);
            a.banner = Attract.AttractPreviews.Banner();
        });
    }
}
