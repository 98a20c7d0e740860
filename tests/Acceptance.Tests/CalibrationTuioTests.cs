using System.Diagnostics;
using System.Numerics;
using Norv;
using PlaySurface.Acceptance.Tests.Support;
using PlaySurface.Content;
using PlaySurface.Engine;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Platform;

namespace PlaySurface.Acceptance.Tests;

/// <summary>
/// Touch calibration with fingers from a real TUIO tracker over UDP: a tracker that sees the surface at an angle
/// (a known perspective), its taps on the five crosses, and every later touch landing where it was made.
/// </summary>
public sealed class CalibrationTuioTests
{
    // The tracker's picture of the screen: its corners land on a skewed four-sided shape (tracker coordinates, top-left origin).
    private static readonly Homography ScreenToTracker = Homography.FromPoints(
        new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) },
        new[] { new Vector2(0.08f, 0.12f), new Vector2(0.95f, 0.03f), new Vector2(0.88f, 0.97f), new Vector2(0.02f, 0.86f) });

    private static (HostFixture run, TuioSource tuio) Start(string extraSettings = "")
    {
        var run = new HostFixture(Scenes.All(), d =>
        {
            d.Write("config.xml", MachineFiles.Config());
            d.Write("settings.json", "{ \"consoleUrl\": \"\", \"tuio.silentTimeout\": 0.1" + extraSettings + " }");
        }, seed: 7, load: null);
        var host = run.Host;
        var tuio = host.Context.Input.StartTuio(TuioSettings.FromOperatorSettings(host.Context.Platform.Settings)! with { Port = 0 });
        host.LoadScene(0);
        host.RunFrames(3);
        TransitionMaster.Instance!.TransitionToScene(CalibrationScene.SceneName);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == CalibrationScene.SceneName && TransitionMaster.Instance!.IsOffScreen, 400));
        return (run, tuio);
    }

    // Frames on the game's clock while packets arrive in real time.
    private static bool Pump(HeadlessHost host, Func<bool> until, double seconds = 5) => host.StepUntil(until, TimeSpan.FromSeconds(seconds));

    private static void TapWithTracker(HeadlessHost host, TuioSource tuio, Vector2 tracker, int session, Func<bool> taken)
    {
        using (new TuioFinger(tuio.LocalPort, tracker.X, tracker.Y, session))
            Assert.True(Pump(host, taken), "the finger at " + tracker + " was not taken");
        Assert.True(Pump(host, () => host.Context.Input.touchCount == 0), "the finger was not released");
    }

    private static TouchCalibration Run => GameObject.FindObjectOfType<TouchCalibration>()!;

    [Fact]
    public void Five_taps_from_a_tilted_tracker_give_a_saved_calibration_that_puts_touches_where_they_are_made()
    {
        var (run, tuio) = Start();
        using (run)
        {
            var host = run.Host;
            for (int i = 0; i < 5; i++)
            {
                int next = i + 1;
                TapWithTracker(host, tuio, ScreenToTracker.Apply(TouchCalibration.Targets[i]), 100 + i, () => Run.Step == next);
            }
            Assert.NotNull(Run.CentreError);
            Assert.InRange(Run.CentreError!.Value, 0f, 1f);
            var stored = host.Context.Platform.Settings.Get(EngineSettings.TuioHomography);
            Assert.Equal(9, stored.Count);
            Assert.Contains("\"homography\"", File.ReadAllText(host.Context.Platform.Settings.FilePath));
            // The next start reads it back.
            Assert.NotNull(TuioSettings.FromOperatorSettings(host.Context.Platform.Settings)!.Calibration.Perspective);

            // A later finger anywhere lands on the screen point it touches, to a pixel.
            var point = new Vector2(0.3f, 0.7f);
            Vector2? landed = null;
            using (new TuioFinger(tuio.LocalPort, ScreenToTracker.Apply(point).X, ScreenToTracker.Apply(point).Y, 200))
            {
                Assert.True(Pump(host, () =>
                {
                    if (host.Context.Input.touchCount == 0) return false;
                    landed = host.Context.Input.GetTouch(0).position;
                    return true;
                }));
            }

            Assert.InRange(Vector2.Distance(landed!.Value, point * new Vector2(1920, 1080)), 0f, 1.5f);
        }
    }

    [Fact]
    public void Taps_on_one_line_are_refused_with_a_message_and_the_calibration_in_force_stays()
    {
        // The calibration in force: the simpler form, a tracker mounted upside down.
        var (run, tuio) = Start(", \"tuio.flipX\": true, \"tuio.flipY\": true");
        using (run)
        {
            var host = run.Host;
            string? message = null;
            Run.OnMessage.AddListener(m => message = m, Run);
            // A tracker that sees every cross on one line (across the top, clear of the screen's buttons).
            for (int i = 0; i < 4; i++)
            {
                int next = i + 1;
                TapWithTracker(host, tuio, new Vector2(0.2f + 0.2f * i, 0.15f), 300 + i, () => Run.Step == next || (next == 4 && Run.Step == 0));
            }
            Assert.Equal(0, Run.Step);
            Assert.Contains("Refused", message, StringComparison.Ordinal);
            Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("calibration refused", StringComparison.Ordinal));
            Assert.Empty(host.Context.Platform.Settings.Get(EngineSettings.TuioHomography));

            // Leaving the screen puts back the calibration that was in force.
            TransitionMaster.Instance!.TransitionToScene(StaffScene.SceneName);
            Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().name == StaffScene.SceneName, 400));
            Assert.True(tuio.Calibration.FlipX && tuio.Calibration.FlipY);
            Assert.Null(tuio.Calibration.Perspective);
        }
    }
}
