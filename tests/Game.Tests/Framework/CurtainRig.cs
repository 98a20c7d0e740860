/*
 * Gives tests a working curtain in a headless host and a way to play its transitions. The
 * constructor lets the caller set the options first, then creates the host and loads scene 0,
 * which runs BuildMain, and steps one frame. From there a test starts a transition on the curtain
 * and calls RunTransition to step to its end. Events and polled states go into the same journal,
 * so their order can be compared.
 */
using System.Numerics;
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;

namespace PlaySurface.Game.Tests.Framework;

/// <summary>
/// A small installation: "_MainScene" (0) with the persistent curtain (home button child, idle timeout on
/// the same object), two game scenes and the loading scene last. Every curtain built is kept in
/// <see cref="curtains"/>; the journal records the curtain's events with the state at that moment.
/// </summary>
internal sealed class CurtainRig : IDisposable
{
    /// <summary>
    /// A power of two, so adding up steps is exact: eight of them make precisely one second.
    /// </summary>
    public const double Dt = 0.125;
    public readonly HeadlessHost host;
    /// <summary>
    /// Grows each time the main scene is built, as on a return to it; the first entry is the
    /// curtain that tests work with.
    /// </summary>
    public readonly List<TransitionMaster> curtains = new();
    public readonly List<string> journal = new();
    /// <summary>
    /// Has to be set in configure, as do the options below, because the constructor already builds
    /// the main scene. The hook for the game scene is read only when that scene loads.
    /// </summary>
    public Action? extraMainScene;
    public Action? extraGameScene;
    public bool doTransition = true;
    public float timeoutLimit = 60f;
    public bool trackInactivity;

    public TransitionMaster curtain => curtains[0];

    public CurtainRig(Action<CurtainRig>? configure = null)
    {
        configure?.Invoke(this);
        host = HeadlessHost.Create(new SceneDescription[]
        {
            new DelegateScene("_MainScene", BuildMain),
            new DelegateScene("Game", () => extraGameScene?.Invoke()),
            new DelegateScene("Game2", () => { }),
            new DelegateScene("levelloader", () => new GameObject("loader").AddComponent<LevelLoader>()),
        });
        host.LoadScene(0);
        host.Step(Dt);
    }

    private void BuildMain()
    {
        var go = new GameObject("curtain");
        var button = new GameObject("home");
        button.transform.SetParent(go.transform);
        button.AddComponent<Norv.SceneButton>(b => b.targetScene = 0);
        go.AddComponent<PersistAcrossScenes>();
        go.AddComponent<TimeoutManager>(t => { t.trackInactivity = trackInactivity; t.inactivityLimit = timeoutLimit; t.gameSceneLimit = timeoutLimit; });
        var tm = go.AddComponent<TransitionMaster>(t =>
        {
            t.doTransition = doTransition;
            t.durationLag = 0.5f;
            t.durationAppear = 1f;
            t.durationRemove = 1f;
            t.positionOff = new Vector2(0, 1000);
            t.positionOn = Vector2.Zero;
            t.OnTransitionBegin.AddListener(() => Note("begin"));
            t.OnTransitionEnterNewScene.AddListener(() => Note("enter:" + SceneManager.GetActiveScene().name));
            t.OnTransitionEnd.AddListener(() => Note("end"));
        });
        curtains.Add(tm);
        extraMainScene?.Invoke();
    }

    /// <summary>
    /// Reports the state of the first curtain, whichever curtain raised the event.
    /// </summary>
    private void Note(string what) => journal.Add(what + ":" + curtains[0].CurrentState);

    /// <summary>Runs frames until the curtain is off screen again, noting each state it passes while polling.</summary>
    public void RunTransition(int maxFrames = 400)
    {
        var last = curtain.CurrentState;
        // Off screen is both the start and the end of a transition, so the loop may stop there
        // only after the curtain has been seen moving. Starting halfway through counts as moving.
        bool moved = last != TransitionMaster.State.OffScreen;
        for (int i = 0; i < maxFrames; i++)
        {
            host.Step(Dt);
            var now = curtain.CurrentState;
            // Polled once per frame, so a state that comes and goes within one step leaves no
            // entry.
            if (now != last) journal.Add("state:" + now);
            last = now;
            moved |= now != TransitionMaster.State.OffScreen;
            // A scene load still pending means the change is not complete, even with the curtain
            // off screen.
            if (moved && now == TransitionMaster.State.OffScreen && !host.Context.Scenes.LoadPending) return;
        }
        // The default 400 frames are 50 s of simulated time; the message carries the journal to
        // show where the transition got stuck.
        throw new Xunit.Sdk.XunitException("the transition did not end: " + curtain.CurrentState + " in " + ActiveScene + " journal " + string.Join(",", journal));
    }

    public string ActiveScene => SceneManager.GetActiveScene().name;

    public void Dispose() => host.Dispose();
}
