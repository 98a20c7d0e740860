/*
 * Checks which graphic lies under a screen point and which events and clicks follow from pointer
 * input. Raycasts go through the host's Ui object and depend on canvas order, sibling order and
 * group settings. PointerDown, PointerMove and PointerUp pass through the same object, and
 * PointerLog records what reaches a handler so that whole sequences can be compared. The button
 * test adds the interactable flags and the tint that goes with each state.
 */
using System.Numerics;
using PlaySurface.Engine.Tests.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Engine.Tests.Ui;

/// <summary>Records the pointer events an object gets.</summary>
internal sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Entries are kept in order of arrival, so a test can compare the order of events as well as
    /// their presence. Only the down entry carries the pointer id.
    /// </summary>
    public List<string> events = new();
    public void OnPointerDown(PointerEventData e) => events.Add(name + " down " + e.pointerId);
    public void OnPointerUp(PointerEventData e) => events.Add(name + " up");
    public void OnPointerClick(PointerEventData e) => events.Add(name + " click");
    public void OnPointerEnter(PointerEventData e) => events.Add(name + " enter");
    public void OnPointerExit(PointerEventData e) => events.Add(name + " exit");
}

public class RaycastTests
{
    // a 1920 x 1080 screen: canvas units are pixels; images are 100 x 100 around the given centre offsets
    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void The_topmost_target_wins_by_canvas_order_then_sibling_order_then_child_over_parent()
    {
        Image back = null!, front = null!, child = null!, overlay = null!, noTarget = null!;
        using var host = Hosts.WithScene(() =>
        {
            // The canvas with order 5 is created first, so the overlay can win only by its order
            // and not by being added last.
            UiBuilder.Canvas("high", 5, ui => overlay = UiBuilder.Image(ui, "overlay", Color.white, new Vector2(300, 0)));
            UiBuilder.Canvas("low", 0, ui =>
            {
                back = UiBuilder.Image(ui, "back", Color.white);
                // Shifted by 40, this image covers x from −10 to 90 around the centre and overlaps
                // back, which covers −50 to 50, between −10 and 50.
                front = UiBuilder.Image(ui, "front", Color.white, new Vector2(40, 0));
                // The child covers x from −50 to −30 and y from −10 to 10, clear of front, so a
                // hit there compares child and parent alone.
                child = UiBuilder.Image(back.transform, "child", Color.white, new Vector2(-40, 0), new Vector2(20, 20));
                UiBuilder.Image(ui, "under-overlay", Color.white, new Vector2(300, 0));
                noTarget = UiBuilder.Image(ui, "no-target", Color.white, new Vector2(-300, 0));
                noTarget.raycastTarget = false;
            });
        });
        var ui = host.Context.Render.Ui;
        Assert.Same(front, ui.RaycastGraphic(Centre + new Vector2(20, 0)));   // later sibling over the earlier one
        Assert.Same(child, ui.RaycastGraphic(Centre + new Vector2(-40, 0)));  // a child over its parent
        // The point is above the child's top edge at 10 and left of front's edge at −10, so only
        // back remains.
        Assert.Same(back, ui.RaycastGraphic(Centre + new Vector2(-30, 40)));
        Assert.Same(overlay, ui.RaycastGraphic(Centre + new Vector2(300, 0))); // higher canvas on top
        // An image is drawn here, but with raycastTarget off it is passed over.
        Assert.Null(ui.RaycastGraphic(Centre + new Vector2(-300, 0)));
        Assert.Null(ui.RaycastGraphic(new Vector2(5, 5)));

        // Moving front to the first place puts it behind back, and the next raycast must see this
        // without a step.
        front.transform.SetAsFirstSibling();
        Assert.Same(back, ui.RaycastGraphic(Centre + new Vector2(20, 0)));
        back.gameObject.SetActive(false);
        Assert.Same(front, ui.RaycastGraphic(Centre + new Vector2(20, 0)));
        Assert.Null(ui.RaycastGraphic(Centre + new Vector2(-40, 0))); // the child went with its parent
        // Disabling the component alone, with its object still active, is enough to uncover the
        // image on the lower canvas.
        overlay.enabled = false;
        Assert.Equal("under-overlay", ui.Raycast(Centre + new Vector2(300, 0))!.name);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_hits_through_to_what_lies_below()
    {
        Image below = null!, inGroup = null!;
        CanvasGroup group = null!;
        using var host = Hosts.WithScene(() => UiBuilder.Canvas("c", 0, ui =>
        {
            below = UiBuilder.Image(ui, "below", Color.white);
            var panel = UiBuilder.Image(ui, "panel", Color.white);
            // The three images share one place and size, so only stacking and the group decide the
            // hit.
            group = panel.gameObject.AddComponent<CanvasGroup>();
            inGroup = UiBuilder.Image(panel.transform, "in-group", Color.white);
        }));
        var ui = host.Context.Render.Ui;
        Assert.Same(inGroup, ui.RaycastGraphic(Centre));
        group.blocksRaycasts = false;
        // The result is below and not panel: the group's setting covers the object it sits on as
        // well as the children.
        Assert.Same(below, ui.RaycastGraphic(Centre));
    }
}

public class PointerTests
{
    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void Down_and_up_over_the_same_object_click_and_handlers_are_found_up_the_hierarchy()
    {
        PointerLog log = null!;
        using var host = Hosts.WithScene(() => UiBuilder.Canvas("c", 0, ui =>
        {
            var panel = UiBuilder.Image(ui, "panel", Color.white, size: new Vector2(400, 400));
            log = panel.gameObject.AddComponent<PointerLog>();
            // The icon is the graphic that gets hit and it has no handlers, so the events must
            // climb to the panel.
            UiBuilder.Image(panel.transform, "icon", Color.white); // a plain child graphic over the panel
            UiBuilder.Image(ui, "elsewhere", Color.white, new Vector2(600, 0));
        }));
        var ui = host.Context.Render.Ui;
        ui.PointerDown(3, Centre);
        ui.PointerUp(3, Centre + new Vector2(10, 10));
        // The release is 10 pixels away but still on the icon, so it counts as a click. Pointer 3
        // then ceases to hover, which gives the closing exit.
        Assert.Equal(new[] { "panel enter", "panel down 3", "panel up", "panel click", "panel exit" }, log.events);

        log.events.Clear();
        ui.PointerDown(4, Centre);
        // The panel reaches 200 units from the centre, so a move of 600 leaves it and lands on the
        // other image.
        ui.PointerMove(4, Centre + new Vector2(600, 0));
        ui.PointerUp(4, Centre + new Vector2(600, 0));
        // The up event still goes to the object that took the down, after its exit, but no click
        // follows because the release was over something else.
        Assert.Equal(new[] { "panel enter", "panel down 4", "panel exit", "panel up" }, log.events);
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_tints_its_graphic()
    {
        Button button = null!;
        CanvasGroup group = null!;
        int clicks = 0;
        using var host = Hosts.WithScene(() => UiBuilder.Canvas("c", 0, ui =>
        {
            var img = UiBuilder.Image(ui, "button", Color.white);
            group = img.gameObject.AddComponent<CanvasGroup>();
            button = img.gameObject.AddComponent<Button>();
        }));
        button.onClick.AddListener(() => clicks++);
        var ui = host.Context.Render.Ui;
        // The test never assigns targetGraphic; it relies on the button having one by itself.
        var graphic = button.targetGraphic!;

        ui.PointerDown(-1, Centre);
        // The tint is read without a step in between, so the pressed colour has to be set as part
        // of PointerDown.
        Assert.Equal(button.colors.pressedColor, graphic.tintColor);
        ui.PointerUp(-1, Centre);
        Assert.Equal(1, clicks);
        Assert.Equal(button.colors.highlightedColor, graphic.tintColor); // the mouse still hovers

        group.interactable = false;
        ui.PointerDown(-1, Centre);
        ui.PointerUp(-1, Centre);
        // The step lets the button take up the group's change before its disabled tint is read.
        host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(button.colors.disabledColor, graphic.tintColor);

        // The group is switched back on first, so that the button's own flag is the only thing
        // that can stop Press.
        group.interactable = true;
        button.interactable = false;
        button.Press();
        Assert.Equal(1, clicks);
        button.interactable = true;
        button.Press();
        Assert.Equal(2, clicks);
    }
}
