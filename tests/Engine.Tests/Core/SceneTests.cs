/*
 * Checks scene loading through SceneManager: when a change takes effect, which objects survive it,
 * how an asynchronous load reports progress, and what an unknown scene does. TwoScenes prepares a
 * host with two registered scenes and loads the first, and the tests then ask for another and step
 * frames. The load is carried out by those steps, so a request alone changes nothing yet.
 */
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Behaviour { }

    /// <summary>
    /// The caller must dispose the returned host. Both recorders write to the journal passed in,
    /// which lets a test see which of them was destroyed.
    /// </summary>
    private static HeadlessHost TwoScenes(List<string> journal)
    {
        var host = HeadlessHost.Create(new SceneDescription[]
        {
            new DelegateScene("First", () =>
            {
                var keep = new GameObject("keep");
                keep.AddComponent<Recorder>(r => { r.journal = journal; r.label = "keep"; });
                // Takes this object out of the scene's fate, so it must outlive First while the
                // object named gone must not.
                GameObject.DontDestroyOnLoad(keep);
                new GameObject("gone").AddComponent<Recorder>(r => { r.journal = journal; r.label = "gone"; });
            }),
            new DelegateScene("Second", () => new GameObject("second").AddComponent<Marker>()),
        });
        host.LoadScene(0);
        return host;
    }

    [Fact]
    public void Loading_replaces_scenes_but_persistent_objects_survive_and_the_change_is_announced()
    {
        var journal = new List<string>();
        using var host = TwoScenes(journal);
        var changes = new List<string>();
        SceneManager.activeSceneChanged.AddListener((a, b) => changes.Add(a.name + "->" + b.name));
        host.Step();
        SceneManager.LoadScene("Second");
        Assert.Equal("First", SceneManager.GetActiveScene().name); // takes effect at the end of the frame
        host.Step();
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.Equal(new[] { "First->Second" }, changes);
        Assert.NotNull(GameObject.Find("keep"));
        Assert.Null(GameObject.Find("gone"));
        Assert.Contains("gone.OnDestroy", journal);
        Assert.DoesNotContain("keep.OnDestroy", journal);
        Assert.True(host.Log.Contains("Active scene: Second (1)", LogLevel.Info));
        Assert.Equal(2, SceneManager.sceneCountInBuildSettings);
    }

    [Fact]
    public void Asynchronous_load_reports_rising_progress_over_frames()
    {
        using var host = TwoScenes(new List<string>());
        var op = SceneManager.LoadSceneAsync(1)!;
        var progress = new List<float>();
        // The limit of 20 frames ends the loop if the load never finishes, and the next assertion
        // then fails instead of the test hanging.
        while (!op.isDone && progress.Count < 20) { host.Step(); progress.Add(op.progress); }
        Assert.True(op.isDone);
        Assert.True(progress.Count >= 3, "the load should take several frames");
        // Comparing with a sorted copy proves that progress does not fall; equal values in
        // successive frames are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.NotNull(GameObject.FindObjectOfType<Marker>());

        var unload = SceneManager.UnloadUnusedAssets();
        host.RunUntil(() => unload.isDone, 10);
        Assert.True(unload.isDone);
    }

    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    public void Unknown_scene_is_a_logged_error_not_a_crash(string? name, int index)
    {
        using var host = TwoScenes(new List<string>());
        // A null name selects the overload by index. Index 7 lies outside the two registered
        // scenes, and in the other row the -1 is not used.
        if (name is not null) SceneManager.LoadScene(name); else SceneManager.LoadScene(index);
        host.Step();
        Assert.Equal("First", SceneManager.GetActiveScene().name);
        // Single also proves that the failed request is reported once, with no further errors from
        // the step.
        Assert.Single(host.Log.Messages(LogLevel.Error));
    }
}
