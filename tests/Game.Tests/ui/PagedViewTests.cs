/*
 * Drives a paged scroll view and a strip of photo cells with a simulated mouse and hand-stepped
 * frames, and checks where they come to rest. A test makes its own UiWorld, has BuildPager or
 * BuildPhotos assemble the widget and run two frames, then acts and reads positions, target pages
 * and dots. The target page is known as soon as the button is released, but a glide needs frames
 * to pass, so resting positions are compared only after the world has been stepped.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui;

public class PagedViewTests
{
    private sealed class Pager
    {
        public required ScrollRect Scroll;
        public required PageScroll Pages;
    }

    // A 300 x 200 pager at (100, 100) over pages of 300 x 200 laid side by side, with a row of page dots.
    private static Pager BuildPager(UiWorld ui, int pages)
    {
        var view = ui.Place("pager", 100, 100, 300, 200);
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<RectClip>();
        var content = ui.Place("content", 0, 0, 300 * pages, 200, view.Node);
        for (int i = 0; i < pages; i++) ui.Place("page" + i, 300 * i, 0, 300, 200, content.Node).AddComponent<Image>();
        var dots = ui.Place("dots", 100, 60, 300, 20);
        var dot = ui.Place("dot", 0, 0, 20, 20, dots.Node);
        dot.AddComponent<Image>();
        var toggle = dot.AddComponent<Toggle>();
        toggle.Group = dots.AddComponent<ToggleGroup>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.Rect;
        scroll.vertical = false;
        var pager = view.AddComponent<PageScroll>();
        pager.m_ToggleNode = toggle;
        // The dot given to the pager is only a pattern, so it is switched off here; DotsOn skips
        // inactive dots and would otherwise risk counting it. All fields are set before the first
        // frame runs, so start-up code sees a complete pager.
        dot.SetActive(false);
        ui.Frames(2);
        return new Pager { Scroll = scroll, Pages = pager };
    }

    /// <summary>
    /// Gives one number per visible dot, 1 for on and 0 for off, in page order, so a single
    /// comparison checks both the count and which dot is lit.
    /// </summary>
    private static int[] DotsOn(PageScroll p) => p.Toggles.Where(t => t.SceneObject.ActiveSelf).Select(t => t.isOn ? 1 : 0).ToArray();

    [Fact]
    public void A_slow_drag_released_at_three_tenths_of_three_pages_settles_on_the_middle_page_with_its_dot()
    {
        using var ui = new UiWorld();
        var p = BuildPager(ui, 3);
        Assert.Equal([1, 0, 0], DotsOn(p.Pages));
        // Press, pass the drag threshold, then 60 units to the right over a second, so the view ends at 0.3.
        ui.Mouse(200, 200, true);
        // Three pages of 300 leave 600 units hidden, so 0.4 puts the content at -240. The 60 units
        // of dragging bring it to -180, which is 0.3. The position is set before the drag starts,
        // because the drag measures from where the content is at that moment.
        p.Scroll.horizontalNormalizedPosition = 0.4f;
        ui.Mouse(210, 200, true);
        for (int i = 1; i <= 10; i++) ui.Mouse(210 + 6 * i, 200, true, seconds: 0.1f);
        Assert.Equal(0.3f, p.Scroll.horizontalNormalizedPosition, 2);
        ui.Mouse(270, 200, false);
        // Pages rest at 0, 0.5 and 1. From 0.3 the middle one is 0.2 away and the first 0.3, and
        // the drag is too slow to count as a swipe.
        Assert.Equal(1, p.Pages.m_TargetPage);
        ui.Frames(90);
        Assert.Equal(0.5f, p.Scroll.horizontalNormalizedPosition, 1);
        Assert.Equal([0, 1, 0], DotsOn(p.Pages));
    }

    /// <summary>
    /// Both rows move the same 60 units, in two frames of the given time: 0.1 s turns the page, 0.2
    /// s does not. The content ends no further than 0.1, nearer to page 0 than to page 1, so only
    /// the swipe rule can explain a target of 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.1f, 0)]
    public void A_swipe_of_sixty_units_in_a_tenth_of_a_second_turns_a_page_and_the_same_in_a_fifth_does_not(float frameTime, int page)
    {
        using var ui = new UiWorld();
        var p = BuildPager(ui, 3);
        // Starts as null so that an event that is never raised fails the test in the row that
        // expects page 0 too.
        int? reported = null;
        p.Pages.PageChosen += i => reported = i;
        ui.Mouse(300, 200, true);
        ui.Mouse(290, 200, true);
        ui.Mouse(260, 200, true, seconds: frameTime);
        ui.Mouse(230, 200, false, seconds: frameTime);
        Assert.Equal(page, p.Pages.m_TargetPage);
        Assert.Equal(page, reported);
        ui.Frames(60);
        Assert.Equal(page * 0.5f, p.Scroll.horizontalNormalizedPosition, 1);
        Assert.Equal(page == 1 ? [0, 1, 0] : new[] { 1, 0, 0 }, DotsOn(p.Pages));
    }

    [Fact]
    public void One_page_turns_the_scroll_view_off_and_shows_no_dot_and_set_page_jumps_or_glides()
    {
        using var ui = new UiWorld();
        var single = BuildPager(ui, 1);
        Assert.False(single.Scroll.Enabled);
        Assert.Empty(DotsOn(single.Pages));

        using var ui2 = new UiWorld();
        var p = BuildPager(ui2, 4);
        // Page 9 of 4 is clamped to the last index, 3, and without a glide the position is there
        // at once, before any frame.
        p.Pages.SetPage(9, false);
        Assert.Equal(3, p.Pages.m_TargetPage);
        Assert.Equal(1, p.Scroll.horizontalNormalizedPosition, 3);
        Assert.Equal([0, 0, 0, 1], DotsOn(p.Pages));
        p.Pages.SetPage(1, true);
        // A glide changes the target but not yet the position, which moves only as frames pass.
        Assert.Equal(1, p.Scroll.horizontalNormalizedPosition, 3);
        ui2.Frames(90);
        Assert.Equal(1 / 3f, p.Scroll.horizontalNormalizedPosition, 1);
        // Half way between two pages the lower one wins.
        Assert.Equal(0, p.Pages.NearestPage(0.5f / 3));
        Assert.Equal(1, p.Pages.NearestPage(0.5f / 3 + 0.01f));
    }

    // Five cells in a horizontal view 500 wide, a fifth of it apart.
    private static PhotoScrollView BuildPhotos(UiWorld ui, out ScrollPositionController controller)
    {
        var view = ui.Place("photos", 250, 100, 500, 300);
        view.AddComponent<Image>().Color = Color.Clear;
        controller = view.AddComponent<ScrollPositionController>();
        controller.directionOfRecognize = 0;
        var photos = view.AddComponent<PhotoScrollView>();
        photos.viewport = view.Rect;
        photos.directionOfRecognize = 0;
        // A fifth of the 500-wide viewport puts neighbouring cells 100 units apart.
        photos.cellInterval = 0.2f;
        photos.controller = controller;
        for (int i = 0; i < 5; i++)
        {
            var cell = ui.Place("cell" + i, 0, 0, 80, 80, view.Node).AddComponent<PhotoScrollCell>();
            cell.dataIndex = i;
        }
        ui.Frames(2);
        return photos;
    }

    /// <summary>
    /// x is (cell - position) * 100, as in (4 - 1.5) * 100 = 250. The scale fits 1.2 less a
    /// thousandth of the distance, so 250 gives 0.95. At 500 that would be 0.7, but the last row
    /// expects 0.8, the lower limit. That row also shows that cells do not wrap round: cell 0 stays
    /// at -500.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f, 1.2f)]
    [InlineData(0f, 2, 200f, 1.0f)]
    [InlineData(1.5f, 0, -150f, 1.05f)]
    [InlineData(1.5f, 4, 250f, 0.95f)]
    [InlineData(5f, 0, -500f, 0.8f)]
    public void Photo_cells_sit_an_interval_apart_round_the_position_and_shrink_with_their_distance(float position, int cell, float x, float scale)
    {
        using var ui = new UiWorld();
        var photos = BuildPhotos(ui, out _);
        photos.UpdatePosition(position);
        var c = photos.cells[cell];
        Assert.Equal(x, c.Node.LocalPosition.X, 2);
        Assert.Equal(scale, c.Node.LocalScale.X, 3);
    }

    [Fact]
    public void Pressing_a_cell_glides_to_it_and_selects_it_and_a_drag_of_one_cell_moves_on_by_one()
    {
        using var ui = new UiWorld();
        var lua = LuaHost.Start(ui);
        var photos = BuildPhotos(ui, out var controller);
        // The cells are found by the names BuildPhotos gave them. Each callback appends its index
        // to one list, so the final "3 4" proves the order and that no cell was reported twice.
        lua.Run(ui, """
            picked = {}
            local view = Engine.SceneObject.Find("photos")
            for i = 0, 4 do
              local cell = view.Node:Find("cell" .. i).SceneObject:GetComponent("PhotoScrollCell")
              cell.selectFunction = function(c) picked[#picked + 1] = c.dataIndex end
            end
            """);
        photos.OnPressedCell(photos.cells[3]);
        ui.Frames(30);
        Assert.Equal(3, controller.Position, 3);
        Assert.Equal(3, photos.SelectedIndex);
        Assert.Equal(0, photos.cells[3].Node.LocalPosition.X, 2);
        // The drag covers 100 of the view's 500 units, a fifth, and a sensitivity of 5 makes that
        // one whole cell.
        controller.scrollSensitivity = 5;
        ui.Drag(new Vector2(500, 250), new Vector2(400, 250), steps: 5);
        ui.Frames(60);
        Assert.Equal(4, controller.Position, 3);
        Assert.Equal("3 4", string.Join(" ", lua.DoStringResults("return unpack(picked)")));
        photos.RemoveCellByIdx(4);
        // Destroyed objects may go only when a frame ends, so one is run before checking that
        // removal took the cell off the list but left its scene object alive.
        ui.Frame();
        Assert.Equal(4, photos.cells.Count);
        Assert.NotNull(SceneObject.Find("cell4"));
    }
}
