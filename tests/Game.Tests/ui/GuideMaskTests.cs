/*
 * Tests a mask that darkens the screen except for a window round a target button and lets touches
 * through only in a smaller click area. Build lays out the button, the mask over it and the click
 * node, then runs two frames so that the mask has placed window and click area before a test reads
 * them. The tests read the mask's mesh as quads of four vertices, click at screen positions and
 * count the button's presses, or move the target and count mesh rebuilds.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui;

public class GuideMaskTests
{
    private sealed class Scene
    {
        public required GuideMask Mask;
        public required UiRect Target;
        public required UiRect Click;
        public int Presses;
    }

    // A button of 100 x 50 centred at (250, 225) under a full-screen mask with a click area of 0.8 of it.
    private static Scene Build(UiWorld ui)
    {
        // The position given here becomes the centre once the pivot moves to 0.5, so the button
        // spans 200 to 300 across and 200 to 250 upwards.
        var button = ui.Place("button", 250, 225, 100, 50);
        // Pivoted at its centre, so the scaled click area stays centred on it.
        button.Rect!.Pivot = new Vector2(0.5f);
        var image = button.AddComponent<Image>();
        image.Sprite = EmojiFixture.Frames[0];
        // The listener below captures the scene, so it has to exist before the mask and the click
        // node, which are filled in at the end.
        var scene = new Scene { Mask = null!, Target = button.Rect!, Click = null! };
        button.AddComponent<Button>().onClick.AddListener(() => scene.Presses++);
        var maskObj = ui.Place("mask", 0, 0, 1000, 600);
        var mask = maskObj.AddComponent<GuideMask>();
        mask.Color = new Color(0, 0, 0, 0.7f);
        // The size of 10 x 10 is meant to be overwritten: the mask itself has to bring the node to
        // 80 x 40.
        var click = ui.Place("click", 0, 0, 10, 10, maskObj.Node);
        mask.m_Rect = button.Rect;
        mask.m_ClickNode = click.Rect;
        mask.m_ClickScale = 0.8f;
        mask.m_Offset = new Vector2(20, 10);
        ui.Frames(2);
        scene.Mask = mask;
        scene.Click = click.Rect!;
        return scene;
    }

    /// <summary>
    /// Quad n owns the vertices 4n to 4n + 3. The box starts at the first of them with no size, so
    /// the origin is not drawn in.
    /// </summary>
    private static Bounds QuadBox(Graphic g, int quad)
    {
        var v = g.MeshVertices;
        var b = new Bounds(v[quad * 4].position, Vector3.Zero);
        for (int i = 1; i < 4; i++) b.Encapsulate(v[quad * 4 + i].position);
        return b;
    }

    [Fact]
    public void The_dark_layer_leaves_a_window_grown_by_the_offset_round_the_target()
    {
        using var ui = new UiWorld();
        var s = Build(ui);
        // Four quads of four vertices: left, above, right and below the window.
        Assert.Equal(16, s.Mask.MeshVertices.Count);
        // The mask's space is the screen's: it sits at the bottom-left corner.
        var left = QuadBox(s.Mask, 0);
        var above = QuadBox(s.Mask, 1);
        var right = QuadBox(s.Mask, 2);
        var below = QuadBox(s.Mask, 3);
        // The offset is the growth in total, half on each side: 20 across moves the button's left
        // edge from 200 to 190, and 10 upwards moves its top from 250 to 255.
        Assert.Equal((0f, 190f), (left.min.X, left.max.X));
        Assert.Equal((255f, 600f), (above.min.Y, above.max.Y));
        Assert.Equal((310f, 1000f), (right.min.X, right.max.X));
        Assert.Equal((0f, 195f), (below.min.Y, below.max.Y));
        // The strip below is only as wide as the window and so meets its neighbours without
        // overlapping them; two half-transparent layers would look darker where they cross.
        Assert.Equal((190f, 310f), (below.min.X, below.max.X));
        // The scale applies to the button and not to the grown window: 100 x 50 times 0.8.
        Assert.Equal(new Vector2(80, 40), s.Click.Size);
        Assert.Equal(new Vector3(250, 225, 0), s.Click.TransformPoint(new Vector3(s.Click.LocalRect.center, 0)));
    }

    [Theory]
    [InlineData(250, 225, 1)] // in the click area: the button takes it
    [InlineData(205, 225, 0)] // in the window but outside the click area: the mask catches it
    [InlineData(600, 500, 0)] // on the dark layer
    public void Touches_pass_only_inside_the_click_area(float x, float y, int presses)
    {
        using var ui = new UiWorld();
        var s = Build(ui);
        // The click area spans 210 to 290 across, so x = 205 misses it although the window begins
        // at 190.
        ui.Click(x, y);
        Assert.Equal(presses, s.Presses);
    }

    [Fact]
    public void Moving_the_target_moves_window_and_click_area_in_the_same_frame_and_a_still_target_rebuilds_nothing()
    {
        using var ui = new UiWorld();
        var s = Build(ui);
        ui.Frame();
        // The count is that of the last frame alone: building the scene made meshes too, yet it
        // reads 0 after a frame in which nothing moved.
        Assert.Equal(0, ui.Canvases.MeshRebuilds);
        s.Target.AnchoredPosition = new Vector2(500, 300);
        ui.Frame();
        Assert.Equal(1, ui.Canvases.MeshRebuilds);
        // Half the button and half the offset, 50 + 10, lie left of the new centre: 500 - 60 =
        // 440.
        Assert.Equal(440f, QuadBox(s.Mask, 0).max.X, 3);
        Assert.Equal(new Vector3(500, 300, 0), s.Click.TransformPoint(new Vector3(s.Click.LocalRect.center, 0)));
    }

    [Fact]
    public void Showing_the_image_darkens_everything_under_a_copy_of_it_and_switching_back_brings_the_window_back()
    {
        using var ui = new UiWorld();
        var s = Build(ui);
        s.Mask.m_ShowImg = true;
        ui.Frames(2);
        var copy = s.Mask.m_CopyImage!;
        Assert.Equal("icon", copy.SceneObject.Name);
        Assert.Same(EmojiFixture.Frames[0], copy.Sprite);
        Assert.Equal(new Vector2(100, 50), copy.Rect.Size);
        Assert.Equal(s.Target.Position, copy.Rect.Position);
        // With the image shown there is no window to leave open, so one quad covers the screen.
        Assert.Equal(4, s.Mask.MeshVertices.Count);
        s.Mask.m_ShowImg = false;
        ui.Frames(2);
        // The copy was kept in a local variable because the mask drops its own reference when the
        // window returns.
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.Null(s.Mask.m_CopyImage);
        Assert.Equal(16, s.Mask.MeshVertices.Count);
    }
}
