/*
 * Tests a vertical scroll view with insets at its top and bottom: its rest positions, elastic
 * pull, flings, scrollbar and change events. Build assembles the view, viewport, content and bar
 * by hand and runs two frames; the tests then drag, set a position or velocity, or step time, and
 * read the content's anchored Y. That Y is 0 with the content's top at the viewport's top and
 * grows as the view scrolls down, while the normalised position runs the other way, from 1 at the
 * top to 0 at the bottom. Setting a position clears the velocity, so a test that wants a fling
 * sets the velocity last.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui;

public class ScrollRectEdgeTests
{
    /// <summary>A 300 x 400 scroll view at (100, 100) with a viewport filling it, a content hanging from its top, and a 20-wide vertical bar on its right.</summary>
    private sealed class Fixture
    {
        public required ScrollRect View;
        public required UiRect Viewport;
        public required UiRect Content;
        public required Scrollbar Bar;
    }

    /// <summary>
    /// With the defaults the content is 1000 high in a 400-high viewport, which leaves 600 units of
    /// travel. The insets are used only when plain is false, as the plain view has no such fields.
    /// </summary>
    private static Fixture Build(UiWorld ui, float top = 0, float bottom = 0, float contentHeight = 1000, bool plain = false,
        MovementType movement = MovementType.Elastic, ScrollbarVisibility bar = ScrollbarVisibility.Permanent)
    {
        var viewObj = ui.Place("view", 100, 100, 300, 400);
        viewObj.AddComponent<Image>().Color = Color.Clear;
        var viewportObj = new SceneObject("viewport", ui: true);
        viewportObj.Node.SetParent(viewObj.Node, false);
        viewportObj.Rect!.Stretch();
        viewportObj.AddComponent<RectClip>();
        var contentObj = new SceneObject("content", ui: true);
        contentObj.Node.SetParent(viewportObj.Node, false);
        // Anchored and pivoted at the viewport's top edge, so the anchored Y reads directly as the
        // distance scrolled down, and the height can change without moving the top.
        contentObj.Rect!.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, contentHeight), Vector2.Zero);
        var barObj = new SceneObject("bar", ui: true);
        barObj.Node.SetParent(viewObj.Node, false);
        barObj.Rect!.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 1), new Vector2(20, 0), Vector2.Zero);
        var handle = new SceneObject("handle", ui: true);
        handle.Node.SetParent(barObj.Node, false);
        handle.Rect!.Stretch();
        var scrollbar = barObj.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle.Rect;
        scrollbar.Direction = SliderDirection.BottomToTop;

        ScrollRect view;
        if (plain) view = viewObj.AddComponent<ScrollRect>();
        else
        {
            var edge = viewObj.AddComponent<ScrollRectEdge>();
            edge.m_TopEdge = top;
            edge.m_BottomEdge = bottom;
            view = edge;
        }
        view.content = contentObj.Rect;
        view.viewport = viewportObj.Rect;
        view.horizontal = false;
        view.movementType = movement;
        view.verticalScrollbar = scrollbar;
        view.verticalScrollbarVisibility = bar;
        view.verticalScrollbarSpacing = 4;
        ui.Frames(2);
        return new Fixture { View = view, Viewport = viewportObj.Rect, Content = contentObj.Rect, Bar = scrollbar };
    }

    /// <summary>
    /// In the last row the height is 400 + (40 - 0) / 2 = 420 about centre 0, so the window runs
    /// from -210 to 210. The viewport's top is at 200, so the content's top rests 10 above it. At
    /// the other end its bottom sits at -210, its top at 790, which is 590 above 200. With 40 and
    /// 40 the height stays 400 and everything drops by 40.
    /// </summary>
    [Theory]
    // The view window: moved down by the top inset, its height changed by half the difference of the insets.
    [InlineData(0, 0, 0, 400, 0, 600)]
    [InlineData(40, 40, -40, 400, -40, 560)]
    [InlineData(0, 40, 0, 420, 10, 590)]
    public void The_insets_move_the_view_window_and_with_it_where_the_content_rests_at_each_end(
        float top, float bottom, float windowCentre, float windowHeight, float restAtTop, float restAtBottom)
    {
        using var ui = new UiWorld();
        var f = Build(ui, top, bottom, movement: MovementType.Clamped);
        f.View.verticalNormalizedPosition = 1;
        Assert.Equal(windowCentre, f.View.ViewBounds.center.Y, 2);
        Assert.Equal(windowHeight, f.View.ViewBounds.size.Y, 2);
        Assert.Equal(restAtTop, f.Content.AnchoredPosition.Y, 2);
        f.View.verticalNormalizedPosition = 0;
        Assert.Equal(restAtBottom, f.Content.AnchoredPosition.Y, 2);
        // Dragging past an end of a clamped view stops at that end.
        ui.Drag(new Vector2(250, 200), new Vector2(250, 450));
        Assert.Equal(restAtBottom, f.Content.AnchoredPosition.Y, 2);
        // The travel is 600 units and a pull is 300 less what the drag threshold takes, so two
        // pulls would fall short and a third is needed.
        for (int i = 0; i < 3; i++) ui.Drag(new Vector2(250, 450), new Vector2(250, 150));
        Assert.Equal(restAtTop, f.Content.AnchoredPosition.Y, 2);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(40, 40)]
    public void An_elastic_view_pulled_by_its_own_height_past_the_top_gives_a_third_of_it_and_springs_back(float top, float bottom)
    {
        using var ui = new UiWorld();
        var f = Build(ui, top, bottom);
        f.View.verticalNormalizedPosition = 1;
        float rest = f.Content.AnchoredPosition.Y;
        // Down 10 to start the drag (the threshold), then down by the view's height.
        ui.Mouse(250, 300, true);
        ui.Mouse(250, 290, true);
        ui.Mouse(250, 290 - 400, true);
        // The resistance formula is size * (1 - 1 / (pull * 0.55 / size + 1)). A pull equal to the
        // size of 400 gives 400 * (1 - 1 / 1.55), about 142 units. Equal insets leave the window
        // 400 high, so both rows share the number and differ only in the rest position it is taken
        // from.
        Assert.Equal(rest - 400 * (1 - 1 / 1.55f), f.Content.AnchoredPosition.Y, 1);
        ui.Mouse(250, 290 - 400, false);
        ui.Frames(60);
        Assert.Equal(rest, f.Content.AnchoredPosition.Y, 0);
        // Compared exactly: the spring has to finish and clear its speed, not merely become slow.
        Assert.Equal(Vector2.Zero, f.View.velocity);
    }

    [Fact]
    public void A_fling_keeps_going_losing_all_but_a_seventh_of_its_speed_each_second_and_stops_below_one_unit_a_second()
    {
        using var ui = new UiWorld();
        // Content this long leaves nearly 50000 units on either side of the middle, so no end can
        // stop the fling early.
        var f = Build(ui, contentHeight: 100000);
        f.View.verticalNormalizedPosition = 0.5f;
        f.View.velocity = new Vector2(0, 1000);
        float start = f.Content.AnchoredPosition.Y;
        ui.Frames(10, 0.1f);
        // The speed is multiplied by 0.135 for each second, spread over the frames: 1000 becomes
        // 135 after ten frames of 0.1 s.
        Assert.Equal(135, f.View.velocity.Y, 1);
        // The speed does not drop below 135 during that second, so the content must have covered
        // more than 135 units.
        Assert.True(f.Content.AnchoredPosition.Y - start > 135 * 1, "the content moved on with the fling");
        // Decay alone reaches 1 unit a second after about 3.5 s and would still leave 0.04 at 5 s.
        // An exact zero therefore proves the cut-off.
        ui.Frames(40, 0.1f);
        Assert.Equal(0, f.View.velocity.Y);
        float stopped = f.Content.AnchoredPosition.Y;
        ui.Frames(3, 0.1f);
        Assert.Equal(stopped, f.Content.AnchoredPosition.Y);
    }

    [Fact]
    public void Letting_go_after_a_drag_flings_in_its_direction_and_a_frame_of_no_time_moves_nothing()
    {
        using var ui = new UiWorld();
        var f = Build(ui, contentHeight: 5000);
        f.View.verticalNormalizedPosition = 0.5f;
        ui.Drag(new Vector2(250, 150), new Vector2(250, 400), steps: 5, release: false);
        // The button is still held here. Drag speed is distance divided by frame time, so a frame
        // of zero seconds would give NaN or infinity if it were not guarded against.
        Loop(ui).Step(ui.Clock, 0);
        Assert.False(float.IsNaN(f.View.velocity.Y) || float.IsInfinity(f.View.velocity.Y));
        ui.Mouse(250, 400, false);
        // The drag rises 50 units a frame, 1500 a second. The reported speed may lag behind that,
        // so only a lower bound is checked.
        Assert.True(f.View.velocity.Y > 500, $"upward fling: {f.View.velocity.Y}");
        float released = f.Content.AnchoredPosition.Y;
        Loop(ui).Step(ui.Clock, 0);
        // No time means no movement, yet the fling must survive the empty frame; the normal frame
        // that follows proves it by moving the content on.
        Assert.Equal(released, f.Content.AnchoredPosition.Y);
        ui.Frame();
        Assert.True(f.Content.AnchoredPosition.Y > released);
    }

    private static FrameLoop Loop(UiWorld ui) => ui.Loop;

    /// <summary>
    /// Content of 200 fits in the 400-high view, so there is nothing to scroll and both hiding
    /// modes drop the bar. The -24 is the bar's width of 20 plus the spacing of 4, taken from the
    /// viewport only in the expanding mode and only while the bar shows.
    /// </summary>
    [Theory]
    [InlineData(ScrollbarVisibility.Permanent, 1000, true, 0)]
    [InlineData(ScrollbarVisibility.Permanent, 200, true, 0)]
    [InlineData(ScrollbarVisibility.AutoHide, 1000, true, 0)]
    [InlineData(ScrollbarVisibility.AutoHide, 200, false, 0)]
    [InlineData(ScrollbarVisibility.AutoHideAndExpandViewport, 1000, true, -24)]
    [InlineData(ScrollbarVisibility.AutoHideAndExpandViewport, 200, false, 0)]
    public void Scrollbars_hide_when_asked_and_a_hidden_bar_gives_its_room_back_to_the_viewport(
        ScrollbarVisibility mode, float contentHeight, bool barShown, float viewportWidthChange)
    {
        using var ui = new UiWorld();
        var f = Build(ui, contentHeight: contentHeight, bar: mode);
        ui.Frames(2);
        Assert.Equal(barShown, f.Bar.SceneObject.ActiveSelf);
        Assert.Equal(viewportWidthChange, f.Viewport.SizeDelta.X, 2);
        // In this mode the view controls the viewport's anchors, size and position itself, and
        // keeps hold of them even when the bar is hidden, so values set on them by hand would not
        // last.
        if (mode == ScrollbarVisibility.AutoHideAndExpandViewport)
            Assert.Equal(DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDelta | DrivenTransformProperties.AnchoredPosition,
                f.View.DrivenProperties.DrivenOn(f.Viewport));
        // The handle covers the visible share of the content: 400 / 1000 = 0.4.
        if (barShown && contentHeight > 400) Assert.Equal(400f / contentHeight, f.Bar.size, 2);
    }

    [Fact]
    public void A_bar_drag_scrolls_the_view_and_the_view_moves_its_bar()
    {
        using var ui = new UiWorld();
        var f = Build(ui);
        f.View.verticalNormalizedPosition = 1;
        ui.Frame();
        Assert.Equal(1, f.Bar.value, 3);
        // The bar is moved through its value and the view follows at once, without a frame. The
        // other way round, the bar catches up when the next frame runs.
        f.Bar.value = 0.25f;
        Assert.Equal(0.25f, f.View.verticalNormalizedPosition, 3);
        f.View.verticalNormalizedPosition = 0.75f;
        ui.Frame();
        Assert.Equal(0.75f, f.Bar.value, 3);
    }

    [Fact]
    public void Small_content_reads_zero_or_one_and_a_set_position_of_a_hundredth_or_less_does_nothing()
    {
        using var ui = new UiWorld();
        var small = Build(ui, contentHeight: 300);
        float n = small.View.verticalNormalizedPosition;
        // Content shorter than the view has no hidden length to divide by, so the position can
        // only be one end or the other.
        Assert.True(n is 0 or 1, $"{n}");

        var f = Build(ui, contentHeight: 1400);
        f.View.verticalNormalizedPosition = 0.5f;
        f.View.velocity = new Vector2(0, 50);
        float y = f.Content.AnchoredPosition.Y;
        // 1000 hidden units: a change of 0.000008 would move the content by less than a hundredth of a unit.
        f.View.verticalNormalizedPosition = 0.500008f;
        // Compared exactly, and with the velocity, to show that the tiny change was dropped whole:
        // a position that is really applied stops the movement, as the step to 0.6 does below.
        Assert.Equal(y, f.Content.AnchoredPosition.Y);
        Assert.Equal(50, f.View.velocity.Y);
        f.View.verticalNormalizedPosition = 0.6f;
        // A tenth of the 1000 hidden units is 100, and scrolling towards the top lowers the
        // content's Y.
        Assert.Equal(y - 100, f.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0, f.View.velocity.Y);
    }

    [Fact]
    public void Without_insets_it_moves_exactly_as_the_plain_scroll_view_through_drags_wheel_and_flings()
    {
        using var edgeWorld = new UiWorld();
        var edge = Build(edgeWorld);
        var edgeTrace = Trace(edgeWorld, edge);
        using var plainWorld = new UiWorld();
        var plain = Build(plainWorld, plain: true);
        var plainTrace = Trace(plainWorld, plain);
        // The traces are compared without tolerance, so any difference in the order of the
        // arithmetic between the two views shows up. The two worlds get the same input and frame
        // times.
        Assert.Equal(plainTrace, edgeTrace);
        Assert.IsType<ScrollRectEdge>(edge.View);
    }

    /// <summary>
    /// Records the content's Y only in the frames after an input, 70 values in all, so it captures
    /// the fling, the wheel step and any spring-back. The input must stay fixed, since two runs are
    /// compared value by value.
    /// </summary>
    private static List<float> Trace(UiWorld ui, Fixture f)
    {
        var trace = new List<float>();
        f.View.scrollSensitivity = 30;
        ui.Drag(new Vector2(250, 150), new Vector2(250, 420), steps: 6);
        for (int i = 0; i < 20; i++) { ui.Frame(); trace.Add(f.Content.AnchoredPosition.Y); }
        ui.Mouse(250, 300, false, scroll: -3);
        for (int i = 0; i < 10; i++) { ui.Frame(); trace.Add(f.Content.AnchoredPosition.Y); }
        ui.Drag(new Vector2(250, 420), new Vector2(250, 100), steps: 4);
        for (int i = 0; i < 40; i++) { ui.Frame(); trace.Add(f.Content.AnchoredPosition.Y); }
        return trace;
    }

    [Fact]
    public void Value_changes_are_reported_with_the_normalised_position()
    {
        using var ui = new UiWorld();
        var f = Build(ui);
        var seen = new List<Vector2>();
        // Added after Build has run its frames, so changes made while the layout settled are not
        // counted.
        f.View.onValueChanged.AddListener(seen.Add);
        f.View.verticalNormalizedPosition = 0.5f;
        ui.Frame();
        Assert.Equal(0.5f, Assert.Single(seen).Y, 3);
        ui.Frame();
        // A frame in which nothing moved must not report again.
        Assert.Single(seen);
    }
}
