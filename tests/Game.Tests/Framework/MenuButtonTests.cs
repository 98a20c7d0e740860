/*
 * Tests the menu buttons and the ButtonManager that draws attention to them, first alone and then
 * with the curtain. A press sets the animator trigger, raises OnPress and, in a CurtainRig, starts
 * a transition whose begin disables the whole menu until the curtain has gone. The main scene is
 * built anew on each return, so tests that come back to the menu must look at the newest buttons.
 * Triggers are read with GetBool and reset by hand.
 */
using Norv;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using AnimController = PlaySurface.Engine.Animation.AnimatorController;

namespace PlaySurface.Game.Tests.Framework;

public class MenuButtonTests
{
    /// <summary>
    /// The controller has one state without a clip and no transitions, so nothing uses up a
    /// trigger. Once set it stays set until a test resets it.
    /// </summary>
    internal static AnimController ButtonController()
    {
        var c = new AnimController("button").AddTrigger("press").AddTrigger("attention");
        c.AddState("Idle", null);
        return c;
    }

    private static MenuButton MakeButton(string name, int target)
    {
        var go = new GameObject(name);
        // The tests read the button's animator without assigning it, so the Animator is put on the
        // object before the button is added.
        go.AddComponent<Animator>(a => a.controller = ButtonController());
        return go.AddComponent<MenuButton>(b => b.targetScene = target);
    }

    [Fact]
    public void Attention_cycle_takes_turns_and_pauses_after_the_last_button()
    {
        var entices = new List<string>();
        MenuButton[] buttons = null!;
        using var host = Hosts.WithScene(() =>
        {
            buttons = new[] { MakeButton("b0", 1), MakeButton("b1", 2), MakeButton("b2", 3) };
            new GameObject("manager").AddComponent<ButtonManager>(m => { m.attentionInterval = 2f; m.waitInterval = 5f; });
        });
        // 120 steps of 0.125 s reach exactly 15 s. The step is a binary fraction, so times add up
        // without error and print as "2" or "13".
        for (int i = 0; i < 15 * 8; i++)
        {
            host.Step(0.125);
            foreach (var b in buttons)
                if (b.animator!.GetBool("attention")) { entices.Add(b.name + "@" + Time.time); b.animator.ResetTrigger("attention"); }
        }
        // Turns come every 2 s: 2, 4, 6. After the last button the 5 s wait is added to the
        // interval, 6 + 5 + 2 = 13, and the cycle starts again at b0.
        Assert.Equal(new[] { "b0@2", "b1@4", "b2@6", "b0@13", "b1@15" }, entices);
    }

    [Fact]
    public void A_pressed_button_gets_no_attention_and_a_disabled_one_ignores_presses()
    {
        MenuButton a = null!, b = null!;
        using var host = Hosts.WithScene(() => { a = MakeButton("a", 1); b = MakeButton("b", 2); });
        int presses = 0;
        b.OnPress.AddListener(_ => presses++);
        a.Press();
        a.animator!.ResetTrigger("press");
        // The button has been hit and is no longer idle, so it must not ask for attention.
        a.Entice();
        Assert.False(a.animator.GetBool("attention"));

        b.enabled = false;
        b.Press();
        Assert.Equal(0, presses);
        Assert.False(b.animator!.GetBool("press"));   // not even the animation
        Assert.Equal(ButtonState.BTN_IDLE, b.currentState);
        b.enabled = true;
        b.Press();
        // The second press finds the button already hit and raises nothing, so the count stays at
        // 1.
        b.Press();
        Assert.Equal(1, presses);
        Assert.True(b.animator.GetBool("press"));
    }

    [Fact]
    public void A_press_leads_through_the_curtain_and_all_buttons_wait_until_it_is_gone()
    {
        var pressed = new List<int>();
        MenuButton[] buttons = null!;
        using var rig = new CurtainRig(r => r.extraMainScene = () =>
        {
            buttons = new[] { MakeButton("b1", 1), MakeButton("b2", 2) };
            new GameObject("manager").AddComponent<ButtonManager>(m => { m.attentionInterval = 1f; m.waitInterval = 1f; });
        });
        // The manager gets one frame before the press, so that it is running when the transition
        // begins.
        rig.host.Step(CurtainRig.Dt);
        buttons[1].Press();
        Assert.Equal("begin:OffScreen", rig.journal[0]);
        // Checked before any step: the press has begun the transition and disabled both buttons
        // within one call.
        Assert.All(buttons, b => Assert.False(b.enabled));
        buttons[0].Press();                               // ignored: disabled by the transition's begin
        Assert.Equal(ButtonState.BTN_IDLE, buttons[0].currentState);
        rig.RunTransition();
        // buttons[1] has target 2, so the scene reached is Game2; the ignored press on the other
        // button would have led to scene 1.
        Assert.Equal("Game2", rig.ActiveScene);
        Assert.Single(rig.journal, j => j.StartsWith("begin"));
    }

    [Fact]
    public void Entering_the_menu_while_the_curtain_withdraws_leaves_it_disabled_until_the_end()
    {
        // Each build of the main scene adds its button here, so the last entry belongs to the menu
        // now on screen.
        var menus = new List<MenuButton>();
        using var rig = new CurtainRig(r => r.extraMainScene = () =>
        {
            menus.Add(MakeButton("b1", 1));
            new GameObject("manager").AddComponent<ButtonManager>(m => m.shouldEntice = false);
        });
        rig.curtain.TransitionToScene(1);
        rig.RunTransition();
        rig.curtain.TransitionToMain();
        // Stops at the moment the main scene becomes active, which is before the curtain has
        // finished leaving.
        rig.host.RunUntil(() => rig.ActiveScene == "_MainScene", 200, CurtainRig.Dt);
        var button = menus[^1];
        rig.host.Step(CurtainRig.Dt);                     // its first frame: the curtain is still leaving
        Assert.Equal(TransitionMaster.State.Exiting, rig.curtain.CurrentState);
        Assert.False(button.enabled);
        rig.RunTransition();
        // The end of the transition enables the button, though this menu did not exist when the
        // transition began.
        Assert.True(button.enabled);
    }

    [Fact]
    public void Ten_fingers_at_once_on_the_menu_start_one_transition_and_nothing_sticks()
    {
        var buttons = new List<MenuButton>();
        using var rig = new CurtainRig(r => r.extraMainScene = () =>
        {
            // The list is emptied on each build, so after the return it holds the two new buttons
            // and none of the destroyed ones.
            buttons.Clear();
            var canvas = new GameObject("menu");
            canvas.AddComponent<PlaySurface.Engine.Ui.Canvas>();
            for (int i = 0; i < 2; i++)
            {
                var b = MakeButton("game" + (i + 1), i + 1);
                b.transform.SetParent(canvas.transform);
                // The offsets count from the canvas centre at x = 960, which puts the buttons at
                // 660 and 1260, where the fingers go down.
                b.transform.localPosition = new System.Numerics.Vector3(i == 0 ? -300 : 300, 0, 0);
                b.gameObject.AddComponent<PlaySurface.Engine.Ui.Image>();
                buttons.Add(b);
            }
            new GameObject("manager").AddComponent<ButtonManager>(m => m.attentionInterval = 1f);
        });
        rig.host.Step(CurtainRig.Dt);
        for (int f = 0; f < 10; f++)
            rig.host.BeginTouch(f, new System.Numerics.Vector2(f % 2 == 0 ? 660 : 1260, 540));
        rig.host.Step(CurtainRig.Dt);
        Assert.Single(rig.journal, j => j.StartsWith("begin"));
        Assert.Equal(ButtonState.BTN_HIT, buttons[0].currentState);
        // Finger 0 comes first and starts the transition, which disables the menu, so the fingers
        // on the second button find it disabled and leave it idle.
        Assert.Equal(ButtonState.BTN_IDLE, buttons[1].currentState);
        for (int f = 0; f < 10; f++) rig.host.EndTouch(f);
        rig.RunTransition();
        Assert.Equal("Game", rig.ActiveScene);

        rig.curtain.TransitionToMain();
        rig.RunTransition();
        Assert.All(buttons, b => Assert.True(b.enabled && b.currentState == ButtonState.BTN_IDLE)); // a fresh menu, ready
        // A single tap on the second button shows that the ten earlier fingers left nothing behind
        // that blocks a new press.
        rig.host.Tap(new System.Numerics.Vector2(1260, 540));
        rig.host.Step(CurtainRig.Dt);
        rig.host.Step(CurtainRig.Dt);
        Assert.Equal(ButtonState.BTN_HIT, buttons[1].currentState);
    }
}
