/*
 * Checks how a scroll view moves its content under pointer drags, with hard and with elastic ends.
 * Build makes a 200 high view over 1000 high content, and the tests then drag with one Mouse call
 * per frame and read the content's anchored Y. That value is 0 at the top end and grows to 1000 -
 * 200 = 800 at the bottom.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests
{
    private static (ScrollRect view, UiRect content) Build(UiFixture ui, MovementType movement)
    {
        var viewObj = ui.Place("view", 100, 100, 200, 200);
        viewObj.AddComponent<Image>();
        viewObj.AddComponent<RectClip>();
        var contentObj = ui.Place("content", 0, 0, 200, 1000, viewObj.Node);
        // Content hangs from the top of the view.
        contentObj.Rect!.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, 1000), Vector2.Zero);
        var view = viewObj.AddComponent<ScrollRect>();
        // The view must know its content before the frame below runs. Horizontal movement is off,
        // so only Y changes in the tests.
        view.content = contentObj.Rect;
        view.horizontal = false;
        view.movementType = movement;
        ui.Frame();
        return (view, contentObj.Rect);
    }

    [Fact]
    public void Clamped_content_stops_at_its_ends_and_the_normalised_position_follows()
    {
        using var ui = new UiFixture();
        var (view, content) = Build(ui, MovementType.Clamped);
        Assert.Equal(1, view.verticalNormalizedPosition, 3);
        ui.Mouse(200, 150, true);
        ui.Mouse(200, 250, true);
        ui.Mouse(200, 280, true);
        // The drag starts where it passed the threshold, so the first 100 pixels only start it.
        Assert.Equal(30, content.AnchoredPosition.Y, 1);
        // Dragging down past the top end moves nothing further.
        ui.Mouse(200, 100, true);
        ui.Mouse(200, 150, false);
        ui.Frame();
        Assert.True(content.AnchoredPosition.Y >= 0);
        // Position 0 is the bottom end and 1 the top, so this has to move the content by the full
        // 800 at once, without a frame.
        view.verticalNormalizedPosition = 0;
        Assert.Equal(800, content.AnchoredPosition.Y, 1);
        view.StopMovement();
    }

    [Fact]
    public void Elastic_content_pulled_past_an_end_springs_back_and_a_zero_frame_moves_nothing()
    {
        using var ui = new UiFixture();
        var (view, content) = Build(ui, MovementType.Elastic);
        ui.Mouse(200, 250, true);
        ui.Mouse(200, 150, true);
        ui.Mouse(200, 120, true);
        float stretched = content.AnchoredPosition.Y;
        // The pointer travels 130 pixels in all. The content must follow it past the end, but by
        // less than that.
        Assert.True(stretched < 0 && stretched > -130, $"rubber band: {stretched}");
        ui.Mouse(200, 120, false);
        float pulled = content.AnchoredPosition.Y;
        // A frame of zero seconds is the risky case for code that divides by the time step; a NaN
        // made here would persist into the velocity checked at the end.
        ui.Loop.Step(ui.Clock, 0);
        Assert.Equal(pulled, content.AnchoredPosition.Y, 3);
        for (int i = 0; i < 30; i++) ui.Frame();
        // Thirty frames of 1/30 second give the spring one second to return, and precision 0
        // accepts what rounds to zero.
        Assert.Equal(0, content.AnchoredPosition.Y, 0);
        Assert.False(float.IsNaN(view.velocity.Y));
    }
}
