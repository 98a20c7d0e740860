/*
 * Runs the visual effects in a headless scene: butterflies that follow a touch, screen ripples,
 * the weather switch, drifting scenery and flying coins. Each test builds its scene in a callback,
 * steps the host so that the components start, sends input or calls a method, and steps on by a
 * fixed time before it checks positions, states or material values. Expected numbers follow from
 * the frame count, so an added or removed step changes them. The shared camera helper sets the
 * scale between screen pixels and world units.
 */
using System.Numerics;
using Norv;
using Norv.Effects;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Hosting;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Game.Tests.Effects;

public class EffectsTests
{
    /// <summary>
    /// Sixty steps make one second; the frame counts in the tests are worked out from this.
    /// </summary>
    private const double Dt = 1.0 / 60.0;

    /// <summary>
    /// A size of 5.4 shows 10.8 units over the 1080 pixels of height, so 100 pixels are one unit
    /// and the 1920 pixel width spans -9.6 to 9.6. The tag is what lets Camera.main find this
    /// camera.
    /// </summary>
    private static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = 5.4f; });
    }

    /// <summary>
    /// Carries the components out of the scene callback. Both fields are null until the callback
    /// has run.
    /// </summary>
    private sealed class Butterflies
    {
        public ClickParticles clicks = null!;
        public TemplatePool pool = null!;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, Butterflies b) ButterflyScene()
    {
        var b = new Butterflies();
        var host = Hosts.WithScene(() =>
        {
            MainCamera();
            new GameObject("Input").AddComponent<InputManager>();
            var template = new GameObject("Butterfly");
            template.AddComponent<ButterflyParticle>();
            // The template is switched off so that it doesn't act as a butterfly in the scene
            // itself.
            template.SetActive(false);
            // The pool has to be made before the click component, whose set-up callback reads
            // b.pool.
            b.pool = new GameObject("Pool").AddComponent<TemplatePool>(p => { p.templates = new[] { template }; p.startSize = 2; });
            b.clicks = new GameObject("Clicks").AddComponent<ClickParticles>(c => c.butterflyPool = b.pool);
        });
        // One step lets the components start before a test sends its first touch.
        host.Step(Dt);
        return (host, b);
    }

    [Fact]
    public void A_held_butterfly_follows_and_grows_and_is_let_go_after_1_5_seconds_or_by_the_next_touch()
    {
        var (host, b) = ButterflyScene();
        using var _ = host;
        host.BeginTouch(1, new Vector2(960, 540));
        host.Step(Dt);
        var first = b.clicks.spawnedEffect!;
        Assert.NotNull(first);
        var butterfly = first.GetComponent<ButterflyParticle>()!;
        Assert.False(butterfly.canMove);
        Assert.InRange(butterfly.speed, 5f, 15f);

        // 100 pixels to the right of the centre is one world unit.
        host.MoveTouch(1, new Vector2(1060, 540));
        // With the step that made the butterfly this is 60 frames, one second. A scale of 0.75
        // after growing 0.25 therefore means it began at 0.5.
        host.RunFrames(59, Dt);
        // one unit right of the centre, a second of growth at 0.25 a second
        Assert.Equal(1f, first.transform.position.X, 0.01f);
        Assert.Equal(0.75f, first.transform.localScale.X, 0.02f);

        // 60 + 33 = 93 frames are 1.55 seconds, just over the limit, so the release comes from the
        // time and not from a lifted finger.
        host.RunFrames(33, Dt); // past 1.5 s, the finger still down
        Assert.Null(b.clicks.spawnedEffect);
        Assert.True(butterfly.canMove);
        Assert.Equal(first, b.clicks.ActivePool.Single().particle);
        // The timer goes back to zero with the release; otherwise the next hold would start with
        // time already used up.
        Assert.Equal(0f, b.clicks.fingerDownTime);

        // A new touch holds a new butterfly; the next touch-down lets it go at once.
        host.EndTouch(1);
        host.BeginTouch(2, new Vector2(200, 200));
        host.Step(Dt);
        var second = b.clicks.spawnedEffect!;
        // Touch 2 is still down here, so the second butterfly is let go by the new touch and not
        // by an EndTouch or the time limit.
        host.BeginTouch(3, new Vector2(1700, 900));
        host.Step(Dt);
        Assert.NotSame(second, b.clicks.spawnedEffect);
        Assert.True(second.GetComponent<ButterflyParticle>()!.canMove);
    }

    [Fact]
    public void A_released_butterfly_that_leaves_the_screen_goes_back_to_its_pool()
    {
        var (host, b) = ButterflyScene();
        using var _ = host;
        host.BeginTouch(1, new Vector2(960, 540));
        host.Step(Dt);
        var p = b.clicks.spawnedEffect!;
        host.EndTouch(1);
        host.Step(Dt);
        // Letting go doesn't return the butterfly to its pool: it stays active while it flies.
        Assert.Equal(PoolableObject.State.Active, p.currentState);
        // at least 2.5 units a second from the middle: off the screen within three seconds
        Assert.True(host.RunUntil(() => p.currentState == PoolableObject.State.InActive, 200, Dt));
        // Going home means both being listed as inactive in the pool and being switched off.
        Assert.Contains(p, b.pool.inActiveList);
        Assert.False(p.gameObject.activeSelf);
        // The next release lists the new butterfly and lets go of the entry of the one gone home.
        host.BeginTouch(2, new Vector2(100, 100));
        host.Step(Dt);
        var next = b.clicks.spawnedEffect!;
        // The pool began with two butterflies, so another one can be handed out while the returned
        // one waits.
        Assert.NotSame(p, next);
        host.EndTouch(2);
        host.Step(Dt);
        // Exactly one entry is left: the one for the returned butterfly was dropped when this one
        // was added.
        Assert.Same(next, b.clicks.ActivePool.Single().particle);
    }

    [Fact]
    public void Small_ripple_clicks_fill_the_three_slots_in_order_and_the_fourth_restarts_the_first()
    {
        // Of the four material slots just the first is filled, which is enough for the small
        // ripple. Its shader is a stub, because the test reads the values set on the material and
        // not a picture.
        CameraEffect effect = null!;
        var small = new Material(new Shader("small", "#version 330\nvoid main() {}"));
        using var host = Hosts.WithScene(() =>
        {
            var cam = MainCamera();
            effect = cam.gameObject.AddComponent<CameraEffect>(e => e.m_Mat = new Material?[] { small, null, null, null });
        });
        host.Step(Dt);
        Assert.Same(small, Camera.main!.effectMaterial);
        // The effect makes a second camera of its own at start and leaves it disabled.
        Assert.Equal(CameraEffect.MaskCameraName, effect.m_RTCam!.gameObject.name);
        Assert.False(effect.m_RTCam.enabled);
        Assert.Equal("Screen Ripple Demo --- Small Ripple", effect.OverlayText);

        // Two mouse releases and a finger lifting, on consecutive frames.
        var points = new[] { new Vector2(192, 108), new Vector2(960, 540), new Vector2(1728, 972) };
        Release(host, points[0], mouse: true);
        Release(host, points[1], mouse: true);
        Release(host, points[2], mouse: false);
        // A click is stored as a share of the screen, without turning y round: (192, 108) becomes
        // (0.1, 0.1). Slot i goes to the shader as _Ripple1 to _Ripple3, holding x, y, progress
        // and 0.
        for (int i = 0; i < 3; i++)
        {
            var c = effect.m_RippleClick[i];
            Assert.Equal(points[i].X / 1920f, c.MouseX, 1e-4f);
            Assert.Equal(points[i].Y / 1080f, c.MouseY, 1e-4f);
            Assert.Equal(new Vector4(c.MouseX, c.MouseY, c.Progress, 0), small.GetVector("_Ripple" + (i + 1)));
        }
        // Progress grows by 0.01 a frame, so five frames add 0.05.
        float p0 = effect.m_RippleClick[0].Progress;
        host.RunFrames(5, Dt);
        Assert.Equal(p0 + 0.05f, effect.m_RippleClick[0].Progress, 1e-4f);
        Assert.Equal((0.3f, 0.8f, 0.1f), (small.GetFloat("_Spread"), small.GetFloat("_Amplitude"), small.GetFloat("_Gap")));

        // The fourth click finds all slots used and goes back to slot 0, where 480 / 1920 gives
        // 0.25.
        Release(host, new Vector2(480, 270), mouse: true);
        Assert.Equal(0.25f, effect.m_RippleClick[0].MouseX, 1e-4f);
        Assert.Equal(0.01f, effect.m_RippleClick[0].Progress, 1e-4f); // set to 0, then the frame's step
        // The index already points at the slot for the next click: after four clicks on three
        // slots it is 1.
        Assert.Equal(1, effect.m_CurrentRippleClick);
    }

    /// <summary>
    /// Presses and lifts in two separate frames, so that the effect can see the button or finger
    /// down before it goes up. The last step lets it handle the release; without it the caller
    /// would read the slots too early.
    /// </summary>
    private static void Release(HeadlessHost host, Vector2 at, bool mouse)
    {
        if (mouse)
        {
            host.MoveMouse(at);
            host.SetMouseButton(0, true);
            host.Step(Dt);
            host.SetMouseButton(0, false);
        }
        else
        {
            host.BeginTouch(7, at);
            host.Step(Dt);
            host.EndTouch(7);
        }
        host.Step(Dt);
    }

    [Fact]
    public void Key_2_switches_day_and_dusk_and_a_weather_in_state_2_ignores_it()
    {
        WeatherSystem weather = null!;
        Animator animator = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("Weather");
            var c = new PlaySurface.Engine.Animation.AnimatorController("weather");
            // The two clips bear the names of their states, so the name of the current clip shows
            // which transition was played.
            c.AddState("Idle");
            c.AddState("toDusk", new AnimationClip("toDusk", 1f));
            c.AddState("toDay", new AnimationClip("toDay", 1f));
            animator = go.AddComponent<Animator>(a => a.controller = c);
            var anim = go.AddComponent<GameAnimatorController>(a => a.animator = animator);
            weather = go.AddComponent<WeatherSystem>(w => w.anim = anim);
        });
        host.Step(Dt);
        foreach (var (from, to, clip) in new[] { (WeatherSystem.State.Day, WeatherSystem.State.Dusk, "toDusk"), (WeatherSystem.State.Dusk, WeatherSystem.State.Day, "toDay") })
        {
            // The state is set directly, so each round starts from a known state whatever the
            // round before left behind.
            weather.currentState = from;
            host.PressKey(KeyCode.Alpha2);
            host.RunFrames(2, Dt);
            Assert.Equal(to, weather.currentState);
            Assert.Equal(clip, animator.GetCurrentClip(0)?.name);
        }
        // Count is neither Day nor Dusk, so the key has no state to switch to and must leave it
        // alone.
        weather.SetState(WeatherSystem.State.Count, 0f);
        host.PressKey(KeyCode.Alpha2);
        host.RunFrames(2, Dt);
        Assert.Equal(WeatherSystem.State.Count, weather.currentState);
    }

    [Fact]
    public void Drifting_scenery_comes_round_again_from_the_right()
    {
        Paralax cloud = null!;
        using var host = Hosts.WithScene(() =>
        {
            cloud = new GameObject("Cloud").AddComponent<Paralax>(p => { p.xStart = 2f; p.speed = 1f; });
            // Height 3 and depth 5 lie outside what a wrap gives (height from -1 to 1, depth 0),
            // so the last check shows that both were replaced.
            cloud.transform.localPosition = new Vector3(-1.5f, 3f, 5f);
        });
        // 25 frames at one unit a second move it 25 / 60 to the left, to about -1.92, still short
        // of the wrap.
        host.RunFrames(25, Dt);
        Assert.Equal(-1.5f - 25f / 60f, cloud.transform.localPosition.X, 1e-3f);
        // Ten more frames reach about -2.08 at most, so the jump has to come near minus xStart.
        Assert.True(host.RunUntil(() => cloud.transform.localPosition.X > 0f, 10, Dt));
        var p = cloud.transform.localPosition;
        Assert.True(p.X > 1.9f && p.Z == 0f && p.Y is >= -1f and <= 1f, "wrapped to " + p);
    }

    [Fact]
    public void A_coin_flies_from_the_runner_to_the_coin_icon_in_half_a_second_and_goes()
    {
        TwoDimensionalEffectsController coins = null!;
        Transform runner = null!;
        using var host = Hosts.WithScene(() =>
        {
            MainCamera();
            var coin = new GameObject("Coin");
            coin.SetActive(false);
            // the HUD icon in the top right corner of the screen (screen-space UI: its position is in pixels)
            var icon = new GameObject("CoinIcon");
            // The corner (1920, 1080) in pixels is (9.6, 5.4) in world units with this camera.
            // Taken as a world position, it would send the coin far off the screen.
            icon.transform.position = new Vector3(1920, 1080, 0);
            runner = new GameObject("Runner").transform;
            runner.position = new Vector3(-2, -1, 0);
            coins = new GameObject("Coins").AddComponent<TwoDimensionalEffectsController>(t => { t.coinTemplate = coin; t.coinIcon = icon.transform; });
        });
        host.Step(Dt);
        coins.DoIt(runner, null);
        // The copy hangs under the controller, and it must be active although its template is not.
        var flying = coins.transform.GetChild(0).gameObject;
        Assert.True(flying.activeSelf);
        host.RunFrames(15, Dt);
        // half-way from (-2, -1) to the icon's world point (9.6, 5.4)
        Assert.Equal(new Vector2(3.8f, 2.2f), new Vector2(flying.transform.position.X, flying.transform.position.Y), new Near(0.05f));
        // 15 + 17 = 32 frames are 0.53 seconds, a little past the flight time; by then the coin is
        // destroyed, not just hidden.
        host.RunFrames(17, Dt);
        Assert.False(flying.IsAlive);
    }

    /// <summary>
    /// Lets Assert.Equal accept points up to the tolerance apart, measured as a straight distance.
    /// </summary>
    private sealed class Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Points that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
