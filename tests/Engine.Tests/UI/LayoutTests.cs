/*
 * Checks the sizes and positions that layout components give to rectangles, and the scale that a
 * canvas takes from the screen size. Each test sets components up, steps a frame so that the
 * layout system runs, and then reads local rectangles or world corners. World corners are indexed
 * from the bottom-left: 0 is bottom-left, 1 top-left and 2 top-right. Y grows upwards, so rows
 * further down have smaller values.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void A_vertical_group_stacks_children_from_the_top_with_padding_and_spacing_and_a_fitter_sizes_to_them()
    {
        using var ui = new UiFixture();
        var panel = ui.Place("panel", 0, 0, 300, 10);
        // With the pivot at the top-left, the panel keeps its top edge and grows downwards when
        // the fitter changes its height.
        panel.Rect!.Pivot = new Vector2(0, 1);
        var group = panel.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, as the expected values show: rows are 300 - 10 -
        // 10 = 280 wide, the first starts 20 below the top, and 5 remains under the last.
        group.Padding = new Padding(10, 10, 20, 5);
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        panel.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
        {
            var row = ui.Place("row" + i, 0, 0, 50, 50, panel.Node);
            var le = row.AddComponent<LayoutElement>();
            le.PreferredHeight = 30;
        }
        ui.Frame();
        // Top padding 20, three rows of 30, two gaps of 4 and bottom padding 5 make 123. The
        // preferred height of 30 wins over the 50 the rows were placed with.
        Assert.Equal(20 + 30 * 3 + 4 * 2 + 5, panel.Rect.LocalRect.height, 3);
        var rows = Enumerable.Range(0, 3).Select(i => panel.Node.Find("row" + i)!.SceneObject.Rect!).ToList();
        Assert.All(rows, r => Assert.Equal(280, r.LocalRect.width, 3));
        var top = panel.Rect.GetWorldCorners()[1].Y;
        Assert.Equal(top - 20, rows[0].GetWorldCorners()[1].Y, 3);
        Assert.Equal(top - 20 - 34, rows[1].GetWorldCorners()[1].Y, 3);
        Assert.Equal(10, rows[2].GetWorldCorners()[0].X - panel.Rect.GetWorldCorners()[0].X, 3);

        // Hiding a row lays the group out again on the next frame; a frame with no change does no layout.
        int passes = ui.Canvases.Layout.Passes;
        ui.Frame();
        Assert.Equal(passes, ui.Canvases.Layout.Passes);
        rows[1].SceneObject.SetActive(false);
        ui.Frame();
        // A hidden row takes its gap with it: two rows leave one gap, so the height is 89.
        Assert.Equal(20 + 30 * 2 + 4 + 5, panel.Rect.LocalRect.height, 3);
    }

    [Fact]
    public void A_text_with_a_fitter_grows_with_its_content()
    {
        using var ui = new UiFixture();
        var t = ui.Place("t", 0, 0, 200, 10);
        var text = t.AddComponent<Text>();
        text.FontSize = 20;
        t.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        text.text = "one";
        ui.Frame();
        float one = t.Rect!.LocalRect.height;
        // Only the string changes here, so the text itself has to ask for a new layout. At a width
        // of 200 the words wrap onto several lines.
        text.text = "one two three four five six seven eight nine ten eleven twelve";
        ui.Frame();
        Assert.True(t.Rect.LocalRect.height > one * 2.5f, $"{one} -> {t.Rect.LocalRect.height}");
    }

    [Fact]
    public void A_grid_places_cells_row_by_row_and_a_horizontal_group_shares_free_space_by_flexibility()
    {
        using var ui = new UiFixture();
        var grid = ui.Place("grid", 0, 0, 230, 400);
        grid.Rect!.Pivot = new Vector2(0, 1);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        for (int i = 0; i < 5; i++) ui.Place("c" + i, 0, 0, 1, 1, grid.Node);
        ui.Frame();
        // Two cells and a gap take 210 of the 230 width and a third would need 320, so there are
        // two columns. Cell 3 is then in the second row and column: 100 + 10 to the right and 50 +
        // 10 down.
        var origin = grid.Rect.GetWorldCorners()[1];
        var c3 = grid.Node.Find("c3")!.SceneObject.Rect!.GetWorldCorners()[1];
        Assert.Equal(new Vector2(origin.X + 110, origin.Y - 60), new Vector2(c3.X, c3.Y));

        var row = ui.Place("row", 0, 0, 400, 50);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.ChildForceExpandWidth = false;
        var a = ui.Place("a", 0, 0, 1, 1, row.Node).AddComponent<LayoutElement>();
        a.PreferredWidth = 100; a.FlexibleWidth = 1;
        var b = ui.Place("b", 0, 0, 1, 1, row.Node).AddComponent<LayoutElement>();
        b.PreferredWidth = 100; b.FlexibleWidth = 3;
        ui.Frame();
        // The preferred widths use 200 of 400. The other 200 is shared 1 to 3, adding 50 to a and
        // 150 to b.
        Assert.Equal(150, a.SceneObject.Rect!.LocalRect.width, 3);
        Assert.Equal(250, b.SceneObject.Rect!.LocalRect.width, 3);
    }

    [Theory]
    [InlineData(2340, 1080, 1f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(3840, 2160, 0f, 2f)]
    [InlineData(960, 1080, 0f, 0.5f)]
    public void The_scaler_fits_the_reference_resolution_to_the_screen(int w, int h, float match, float factor)
    {
        using var ui = new UiFixture(w, h);
        var scaler = ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = match;
        ui.Frame();
        // Match 0 takes the width ratio, as in 960 / 1920 = 0.5, and match 1 the height ratio, as
        // in 1080 / 1080 = 1 on the 2340 wide screen.
        Assert.Equal(factor, ui.Canvas.ScaleFactor, 3);
        // Whatever the factor, the top-right corner must stay at the screen's size in pixels, so
        // the canvas still covers the whole screen.
        var corners = ((UiRect)ui.Canvas.Node).GetWorldCorners();
        Assert.Equal(new Vector3(w, h, 0), corners[2]);
    }
}
