/*
 * Drives the event system with simulated pointer input and checks which UI objects receive events
 * and in what order. Each test has its own UiFixture and places rectangles measured from the
 * parent's bottom-left corner. Hits are read straight from RaycastAll, or Mouse sets the pointer
 * state and steps one frame, so a gesture is a run of Mouse calls whose order matters. PointerLog
 * and ClickOnly collect what was delivered, and the tests check those lists.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void Ray_casts_hit_the_topmost_graphic_first_and_skip_blocked_clipped_and_non_target_ones()
    {
        using var ui = new UiFixture();
        var below = ui.Place("below", 100, 100, 200, 200).AddComponent<Image>();
        var above = ui.Place("above", 150, 150, 200, 200).AddComponent<Image>();
        var ghost = ui.Place("ghost", 150, 150, 50, 50).AddComponent<Image>();
        // Ghost covers (160, 160) and is a later sibling than "above", so it would be the first
        // hit there if it were still a raycast target.
        ghost.RaycastTarget = false;
        // A nested canvas that overrides sorting draws above the later siblings of its parent canvas.
        var popup = ui.Place("popup", 280, 280, 100, 100);
        // The popup gets no raycaster of its own; the one on the fixture's canvas has to report
        // graphics of nested canvases too.
        popup.AddComponent<Canvas>().OverrideSorting = true;
        popup.GetComponent<Canvas>()!.SortingOrder = 5;
        popup.AddComponent<Image>();
        var late = ui.Place("late", 290, 290, 20, 20).AddComponent<Image>();
        ui.Frame();

        var hits = new List<RaycastResult>();
        ui.Events.RaycastAll(new Vector2(160, 160), hits);
        Assert.Equal(["above", "below"], hits.Select(h => h.gameObject!.Name));
        // All four rectangles contain (295, 295): popup spans 280 to 380, late 290 to 310, above
        // 150 to 350 and below 100 to 300. The list is reused, so RaycastAll must replace its
        // contents, not append.
        ui.Events.RaycastAll(new Vector2(295, 295), hits);
        Assert.Equal(["popup", "late", "above", "below"], hits.Select(h => h.gameObject!.Name));

        var group = above.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var clipper = ui.Place("clip", 0, 0, 120, 120);
        // Passing true keeps "below" at 100 to 300 on screen under its new parent. The clip spans
        // 0 to 120, so (160, 160) is inside the image but clipped away, while (110, 110) is inside
        // both.
        below.Node.SetParent(clipper.Node, true);
        clipper.AddComponent<RectClip>();
        ui.Frame();
        ui.Events.RaycastAll(new Vector2(160, 160), hits);
        Assert.Empty(hits);
        ui.Events.RaycastAll(new Vector2(110, 110), hits);
        Assert.Equal(["below"], hits.Select(h => h.gameObject!.Name));
    }

    [Fact]
    public void A_press_and_release_in_place_give_down_up_and_click_and_moving_gives_enter_and_exit()
    {
        using var ui = new UiFixture();
        var target = ui.Place("t", 100, 100, 100, 100);
        target.AddComponent<Image>();
        var log = target.AddComponent<PointerLog>();
        ui.Frame();
        ui.Mouse(10, 10, false);
        ui.Mouse(150, 150, false);
        ui.Mouse(150, 150, true);
        // A move of (2, 1) pixels must stay under the drag threshold. PointerLog also takes drag
        // events, so a drag that started here would add "begin" to the log and cost the click.
        ui.Mouse(152, 151, true);
        ui.Mouse(152, 151, false);
        ui.Mouse(500, 400, false);
        Assert.Equal(["enter", "down", "potential", "up", "click", "exit"], log.Events);
    }

    [Fact]
    public void A_drag_past_the_threshold_goes_to_the_dragging_ancestor_and_the_press_target_gets_up_without_a_click()
    {
        using var ui = new UiFixture();
        var list = ui.Place("list", 0, 0, 400, 400);
        list.AddComponent<Image>();
        var drag = list.AddComponent<PointerLog>();
        var item = ui.Place("item", 50, 50, 100, 100, list.Node);
        item.AddComponent<Image>();
        var click = item.AddComponent<ClickOnly>();
        ui.Frame();
        ui.Mouse(100, 100, true);
        ui.Mouse(105, 100, true);
        Assert.DoesNotContain("begin", drag.Events);
        // Now 30 pixels from the press, the drag starts, and this same frame delivers both "begin"
        // and the first "drag". The next move gives the second.
        ui.Mouse(130, 100, true);
        ui.Mouse(160, 100, true);
        ui.Mouse(160, 100, false);
        // The item spans x 50 to 150, so the release at 160 is outside it, yet the object that
        // took the press must still get its "up".
        Assert.Equal(["down", "up"], click.Events);
        Assert.Equal(["enter", "potential", "begin", "drag", "drag", "end"], drag.Events);
    }

    [Fact]
    public void Scroll_goes_to_the_nearest_handler_and_delivery_to_one_object_does_not_go_upwards()
    {
        using var ui = new UiFixture();
        var outer = ui.Place("outer", 0, 0, 400, 400);
        outer.AddComponent<Image>();
        var log = outer.AddComponent<PointerLog>();
        var inner = ui.Place("inner", 10, 10, 50, 50, outer.Node);
        inner.AddComponent<Image>();
        ui.Frame();
        ui.Mouse(20, 20, false, scroll: 1);
        Assert.Contains("scroll", log.Events);
        // Inner has no click receiver, so Execute returns false although its parent has one.
        // FindHandler is the call that climbs to the parent.
        Assert.False(ui.Events.Execute<IPointerClickReceiver>(inner, new PointerEvent(), static (r, e) => r.OnPointerClick(e)));
        Assert.True(ui.Events.Execute<IPointerClickReceiver>(outer, new PointerEvent(), static (r, e) => r.OnPointerClick(e)));
        Assert.Same(outer, EventSystem.FindHandler<IPointerClickReceiver>(inner));
    }

    [Fact]
    public void Buttons_click_listeners_may_remove_themselves_and_toggles_in_a_group_keep_one_on()
    {
        using var ui = new UiFixture();
        var b = ui.Place("b", 0, 0, 100, 50);
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        int first = 0, second = 0;
        Action? once = null;
        // The lambda removes itself while the button is calling its listeners. The second listener
        // must still run in that same click, hence the counts 1 and 2 after two clicks.
        once = () => { first++; button.onClick.RemoveListener(once!); };
        button.onClick.AddListener(once);
        button.onClick.AddListener(() => second++);
        ui.Frame();
        for (int i = 0; i < 2; i++) { ui.Mouse(10, 10, true); ui.Mouse(10, 10, false); }
        Assert.Equal((1, 2), (first, second));

        var group = ui.Place("g", 0, 0, 1, 1).AddComponent<ToggleGroup>();
        var a = ui.Place("a", 0, 100, 50, 50).AddComponent<Toggle>();
        var c = ui.Place("c", 0, 200, 50, 50).AddComponent<Toggle>();
        a.Group = group;
        c.Group = group;
        // No frame is stepped from here on: the group has to settle its toggles inside the
        // setters. Of the two, the last to join is the one left on.
        Assert.False(a.isOn);
        Assert.True(c.isOn);
        a.isOn = true;
        Assert.False(c.isOn);
        // Turning off the only toggle that is on must be refused, so a stays on.
        a.isOn = false;
        Assert.True(a.isOn);
    }
}
