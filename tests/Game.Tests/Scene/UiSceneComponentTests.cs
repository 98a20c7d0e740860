/*
 * Checks the navigation controller that outlives its scene, a looping progress value, and helpers
 * for rectangles and buttons. Scenes are built in callbacks that hand their components out through
 * locals, and the host is stepped before reading whatever is updated per frame. Rectangle results
 * are worked out by hand from a 200 by 100 panel.
 */
using System.Numerics;
using Norv;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Game.Tests.Scene;

public class UiSceneComponentTests
{
    [Fact]
    public void Scene_nav_controller_shows_its_home_button_in_every_scene_but_the_main_one()
    {
        SceneNavController? nav = null;
        Runner? home = null;
        var main = new DelegateScene("_MainScene", () =>
        {
            var button = Runner.New("home");
            var go = new GameObject("nav");
            // As a child of the controller's object, the button is carried along with it when
            // scenes change.
            button.transform.SetParent(go.transform);
            var n = go.AddComponent<SceneNavController>(n => { n.homeButton = button; n.homeButtonVisible = false; });
            nav ??= n;   // the first one; a reloaded main scene brings another
            home ??= button;
        });
        using var host = Hosts.WithScenes(main, new DelegateScene("Puzzle", () => { }), new DelegateScene("Match2", () => { }));
        // The button's own component was left enabled, so the controller has applied
        // homeButtonVisible = false while loading.
        Assert.False(home!.enabled);
        Assert.Equal(10000f, nav!.inactivityTime);
        // The round ends back at scene 0 on purpose: building the main scene again creates a
        // second controller, which the checks after the loop depend on.
        foreach (var (index, shown) in new[] { (1, true), (2, true), (0, false) })
        {
            SceneManager.LoadScene(index);
            // Lets the loaded scene run a frame before the button is read.
            host.Step();
            Assert.Equal(shown, home.enabled);
        }
        Assert.Same(nav, SceneNavController.instance);
        Assert.Single(GameObject.FindObjectsOfType<SceneNavController>()); // the reloaded main scene's one removed itself
    }

    [Fact]
    public void Looping_bar_raises_the_fraction_of_each_second()
    {
        var seen = new List<float>();
        using var host = Hosts.WithScene(() => new GameObject("bar").AddComponent<LoadingBarFromTime>(b => b.OnSetFloat.AddListener(seen.Add)));
        host.RunFrames(6, 0.25);
        // One value is raised per frame. The fourth frame reaches a full second and gives 0, not
        // 1, so a listener never sees a completely full bar here.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f }, seen);
    }

    [Fact]
    public void Rectangle_helpers_collider_sizing_and_the_picture_toggle()
    {
        RectTransform rt = null!;
        BoxCollider2D box = null!;
        PlaySurface.Engine.Ui.Button button = null!;
        Image picture = null!;
        PressSpriteToggle toggle = null!;
        MimicBoundsFromRect mimic = null!;
        // Two separate sprites, so that the reference checks below can tell them apart.
        var pressed = Sprite.Create(new Texture2D(2, 2));
        var idle = Sprite.Create(new Texture2D(2, 2));
        using var host = Hosts.WithScene(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("panel");
            go.transform.SetParent(canvas.transform);
            picture = go.AddComponent<Image>();
            button = go.AddComponent<PlaySurface.Engine.Ui.Button>();
            toggle = go.AddComponent<PressSpriteToggle>(t => { t.button = button; t.buttonImage = picture; t.pressed = pressed; t.notPressed = idle; });
            box = new GameObject("box").AddComponent<BoxCollider2D>();
            mimic = new GameObject("mimic").AddComponent<MimicBoundsFromRect>(m => m.collider = box);
        });
        rt = picture.rectTransform;
        // Assigned after the scene exists, so the mimic must cope with having no rectangle until
        // now.
        mimic.rect = rt;
        rt.sizeDelta = new Vector2(200, 100);
        rt.pivot = new Vector2(0.5f, 0f);
        // The pivot's share of the size is added: x = 10 + 0.5 * 200 = 110, y = 10 + 0 * 100 = 10.
        Assert.Equal(new Vector2(110, 10), VectorUtilities.OffsetByPivot(rt, new Vector2(10, 10)));
        for (int i = 0; i < 20; i++)
        {
            // Positions are counted from the rectangle's corner, not from its pivot, so x runs
            // from 0 to 200 even with the pivot in the middle. Several draws are made because the
            // result is random.
            var p = VectorUtilities.RandomPositionInsideRectTransform(rt);
            Assert.InRange(p.X, 0, 200);
            Assert.InRange(p.Y, 0, 100);
        }
        // The collider takes its size during a frame, not when the rectangle changes.
        host.Step();
        Assert.Equal(new Vector2(200, 100), box.size);

        button.Press();
        Assert.Same(pressed, picture.sprite);
        button.Press();
        Assert.Same(idle, picture.sprite);
        // Two presses bring the flag back to where it began, in step with the picture.
        Assert.False(toggle.toggle);
    }
}
