/*
 * Drives the scene curtain, the level loading bar and the home button through a simulated game and
 * checks what a player would see or touch. The curtain tests build a CurtainRig, call
 * TransitionToScene or TransitionToMain, then step frames by CurtainRig.Dt and read the rig's
 * journal, the log or a panel's position. The loading bar test needs no curtain and runs on a
 * plain host with three scenes. Whatever is asserted before the next step must have happened
 * inside the call itself.
 */
using System.Numerics;
using Norv;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Game.Tests.Framework;

public class CurtainUiTests
{
    /// <summary>
    /// The name is set on the texture, yet the listeners read it from the sprite, so these tests
    /// rely on the sprite reporting its texture's name.
    /// </summary>
    internal static Sprite Picture(string name, int w = 8, int h = 8)
    {
        var t = new Texture2D(w, h) { name = name };
        return Sprite.Create(t);
    }

    [Fact]
    public void Target_pictures_go_out_for_game_scenes_even_when_refused_and_never_for_the_main_scene()
    {
        var raised = new List<string>();
        using var rig = new CurtainRig(r => r.extraMainScene = () => { });
        var c = rig.curtain;
        // Build index 0 is the main scene and has no picture, so scene n uses element n - 1: scene
        // 2 raises "curtain2" and "button2".
        c.sprites = new[] { Picture("curtain1"), Picture("curtain2") };
        c.btnSprites = new[] { Picture("button1"), Picture("button2") };
        c.OnSetSprite = new SpriteEvent();
        c.OnSetSprite.AddListener(s => raised.Add(s.name));
        c.OnSetBtnSprite = new SpriteEvent();
        c.OnSetBtnSprite.AddListener(s => raised.Add(s.name));

        c.TransitionToScene(2);
        Assert.Equal(new[] { "curtain2", "button2" }, raised);
        // Stopping in Entering puts the next call in the middle of a running transition, which is
        // the state in which it is refused.
        rig.host.RunUntil(() => c.CurrentState == TransitionMaster.State.Entering, 50, CurtainRig.Dt);
        c.TransitionToScene(1);                           // refused, but the pictures go out first
        Assert.Equal(new[] { "curtain2", "button2", "curtain1", "button1" }, raised);
        rig.RunTransition();

        // Clearing first makes the empty check below speak for TransitionToMain alone.
        raised.Clear();
        c.TransitionToMain();
        Assert.Empty(raised);
        rig.RunTransition();
        Assert.Equal("_MainScene", rig.ActiveScene);
    }

    [Fact]
    public void A_scene_without_a_picture_fails_before_anything_starts()
    {
        using var rig = new CurtainRig();
        var c = rig.curtain;
        // Scene 2 needs element 1, which a one-element array lacks. The call must log the error
        // and leave the journal empty even after ten frames, so no transition has begun.
        c.sprites = new[] { Picture("only1") };
        c.OnSetSprite = new SpriteEvent();
        c.TransitionToScene(2);
        rig.host.RunFrames(10, CurtainRig.Dt);
        Assert.Empty(rig.journal);
        Assert.True(rig.host.Log.Contains("no curtain picture for scene index 2", LogLevel.Error));
    }

    [Fact]
    public void The_curtain_graphic_slides_on_its_anchored_position()
    {
        Image panel = null!;
        using var rig = new CurtainRig(r => r.extraMainScene = () =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            // The panel is read on frames after scene 1 has replaced the main scene, so its canvas
            // has to survive the change.
            canvas.AddComponent<PersistAcrossScenes>();
            var go = new GameObject("panel");
            go.transform.SetParent(canvas.transform);
            panel = go.AddComponent<Image>();
        });
        var c = rig.curtain;
        c.graphic = panel;
        // Setting the state by hand places the panel at once, with no frame stepped: OffScreen
        // means y = 1000.
        c.CurrentState = TransitionMaster.State.OffScreen;
        Assert.Equal(new Vector2(0, 1000), panel.rectTransform.anchoredPosition);
        c.TransitionToScene(1);
        var ys = new List<float>();
        // Sampling after each of 60 steps catches the whole path, from 1000 down to 0 and back.
        // The end values are compared exactly, so the slide must land on them and not merely come
        // close.
        for (int i = 0; i < 60; i++) { rig.host.Step(CurtainRig.Dt); ys.Add(panel.rectTransform.anchoredPosition.Y); }
        Assert.Contains(0f, ys);                          // covered the screen
        Assert.Equal(1000f, ys[^1]);                      // and withdrew
        Assert.Contains(ys, y => y > 0 && y < 1000);      // moving in between
    }

    [Fact]
    public void The_loading_bar_is_red_while_unloading_and_green_while_loading()
    {
        var seen = new List<string>();
        Image bar = null!;
        var loading = new DelegateScene("levelloader", () =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("bar");
            go.transform.SetParent(canvas.transform);
            bar = go.AddComponent<Image>(i => i.type = Image.Type.Filled);
            new GameObject("loader").AddComponent<LevelLoader>(l => l.loadingBar = bar);
        });
        // The order gives the build indices: Start is 0, Target 1 and levelloader 2, hence the 1
        // expected in nextSceneToLoadIndex.
        using var host = Hosts.WithScenes(new DelegateScene("Start", () => { }), new DelegateScene("Target", () => { }), loading);
        LevelLoader.LoadLevel("Target");
        // The limit of 20 frames ends the loop if Target never becomes active; the name check
        // below then fails.
        for (int i = 0; i < 20 && SceneManager.GetActiveScene().name != "Target"; i++)
        {
            host.Step();
            // The bar belongs to the loading scene and dies with it, so it is sampled only while
            // alive. It is null until that scene is built, which the first step has to do.
            if (bar.IsAlive) seen.Add((bar.color == Color.red ? "red" : bar.color == Color.green ? "green" : "?") + " " + bar.fillAmount.ToString("0.00"));
        }
        Assert.Equal("Target", SceneManager.GetActiveScene().name);
        Assert.Equal(1, LevelLoader.nextSceneToLoadIndex);
        Assert.Contains("red 0.50", seen);
        Assert.Contains(seen, s => s.StartsWith("green 0.", StringComparison.Ordinal) && s != "green 0.00");
        // The two checks above prove that both entries exist. Without them a missing red entry
        // would give -1 and pass this comparison.
        Assert.True(seen.IndexOf("red 0.50") < seen.FindIndex(s => s.StartsWith("green", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_finger_coming_down_on_the_home_button_presses_it()
    {
        using var rig = new CurtainRig();
        var home = rig.curtain.homeButton!;
        var canvas = rig.curtain.gameObject.AddComponent<Canvas>();
        var image = home.gameObject.AddComponent<Image>();
        // Anchors from zero to one with no size delta stretch the image over its parent, so the
        // touch at (960, 540) lands on it.
        image.rectTransform.anchorMin = Vector2.Zero;
        image.rectTransform.anchorMax = Vector2.One;
        image.rectTransform.sizeDelta = Vector2.Zero;
        rig.curtain.TransitionToScene(1);
        rig.RunTransition();

        UiSystem.current.UpdateLayout(force: true);
        UiSystem.current.PointerDown(1, new Vector2(960, 540));
        Assert.Equal(ButtonState.BTN_HIT, home.currentState);
        // No frame is stepped after PointerDown, so the press has started the transition within
        // that call.
        Assert.StartsWith("begin", rig.journal[^1]);

        home.enabled = false;                              // a disabled button ignores presses
        // The first press left the button in BTN_HIT. Only after a reset does BTN_IDLE prove that
        // the second press was ignored.
        home.Reset();
        UiSystem.current.PointerUp(1, new Vector2(960, 540));
        UiSystem.current.PointerDown(2, new Vector2(960, 540));
        Assert.Equal(ButtonState.BTN_IDLE, home.currentState);
    }
}
