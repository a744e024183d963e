/*
 * Pins down how a UiRect derives its size, corners and offsets from anchors, pivot, size delta and
 * anchored position. Children hang under the 400 by 200 rectangle made by Parent, so the expected
 * numbers can be worked out from its edges. One test reads world corners for a table of layouts,
 * the other follows edge offsets through a resize and a scaling of the parent.
 */
using System.Numerics;

namespace Engine.Tests;

public class UiRectTests
{
    private static UiRect Parent(TestWorld w)
    {
        var p = new SceneObject("parent", ui: true).Rect!;
        p.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 200), Vector2.Zero);
        // With the pivot in the middle this is the centre, so the edges lie at x 800 and 1200, y
        // 400 and 600.
        p.LocalPosition = new Vector3(1000, 500, 0);
        return p;
    }

    public static TheoryData<float[], float[]> CornerCases => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> world corners bottom-left and top-right
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0], [950, 475, 1050, 525] },
        { [0, 0, 0, 0, 0, 0, 100, 50, 10, 20], [810, 420, 910, 470] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [800, 400, 1200, 600] },
        { [0, 0, 1, 1, 0.5f, 0.5f, -20, -40, 0, 0], [810, 420, 1190, 580] },
        { [1, 1, 1, 1, 1, 1, 80, 60, 0, 0], [1120, 540, 1200, 600] },
        { [0, 0.5f, 1, 0.5f, 0, 1, -100, 30, 5, 0], [805, 470, 1105, 500] },
    };

    [Theory]
    [MemberData(nameof(CornerCases))]
    public void World_corners_follow_anchors_pivot_size_delta_and_anchored_position(float[] v, float[] expected)
    {
        using var w = new TestWorld();
        var parent = Parent(w);
        var child = new SceneObject("child", ui: true).Rect!;
        child.SetParent(parent, false);
        // In the last case the anchors span the width: 400 - 100 = 300 wide, with the left edge at
        // 800 + 5 and the top at mid-height 500, which gives 805,470 to 1105,500.
        child.Set(new(v[0], v[1]), new(v[2], v[3]), new(v[4], v[5]), new(v[6], v[7]), new(v[8], v[9]));
        var c = child.GetWorldCorners();
        Assert.Equal(new Vector3(expected[0], expected[1], 0), c[0]);
        Assert.Equal(new Vector3(expected[0], expected[3], 0), c[1]);
        Assert.Equal(new Vector3(expected[2], expected[3], 0), c[2]);
        Assert.Equal(new Vector3(expected[2], expected[1], 0), c[3]);
    }

    [Fact]
    public void Offsets_move_the_edges_and_a_parent_resize_moves_stretched_children()
    {
        using var w = new TestWorld();
        var parent = Parent(w);
        var child = new SceneObject("child", ui: true).Rect!;
        child.SetParent(parent, false);
        child.Stretch();
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // The edges lie at -190, -80, 170 and 60 from the parent's centre, so the size is 360 by
        // 140; the rectangle itself is measured from the child's pivot, hence -180, -70.
        Assert.Equal(new Rect(-180, -70, 360, 140), child.LocalRect);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);

        int notices = 0;
        // Subscribed after the offsets are set, so the count covers the parent's resize alone.
        child.DimensionsChanged += _ => notices++;
        parent.SizeDelta = new Vector2(600, 200);
        Assert.Equal(560, child.LocalRect.width);
        Assert.Equal(1, notices);
        // The rotation and scale of the parent carry into the corners.
        parent.LocalScale = new Vector3(2, 2, 1);
        var c = child.GetWorldCorners();
        Assert.Equal(1000 + 2 * (-300 + 10), c[0].X, 3);
    }
}
