/*
 * Checks when canvas elements are told to rebuild, how driven rectangle properties are recorded,
 * and that a canvas update can be forced between frames. StepLog acts as both a canvas element and
 * a layout controller, so registry steps and layout passes land in one journal in order. UiFixture
 * supplies the canvas, and its Frame call runs the queued work.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasUpdateTests
{
    /// <summary>Writes each step it is told into a journal, with whether layout is being rebuilt at that moment.</summary>
    private sealed class StepLog : Behaviour, ICanvasElement, ILayoutController
    {
        public readonly List<string> Journal = new();
        public Action<CanvasUpdate>? OnStep;

        public void Rebuild(CanvasUpdate executing)
        {
            // The star records that the registry reported a layout rebuild in progress during this
            // step.
            Journal.Add(executing + (CanvasUpdateRegistry.IsRebuildingLayoutNow() ? "*" : ""));
            OnStep?.Invoke(executing);
        }
        public void LayoutComplete() => Journal.Add("layout complete");
        public void GraphicUpdateComplete() => Journal.Add("graphic complete");
        bool ICanvasElement.IsDestroyed() => IsDestroyed;
        public void SetLayoutHorizontal() => Journal.Add("layout pass");
        /// <summary>
        /// Left unlogged, so a layout pass leaves a single journal entry from the horizontal call.
        /// </summary>
        public void SetLayoutVertical() { }
    }

    [Fact]
    public void Registered_elements_get_each_step_once_in_order_around_the_layout_pass_and_the_mesh_rebuild()
    {
        using var ui = new UiFixture();
        var element = ui.Place("e", 0, 0, 10, 10).AddComponent<StepLog>();
        ui.Frame();
        // Drops whatever the set-up frame recorded.
        element.Journal.Clear();
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(element);
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(element);
        // The element is already queued, so registering it again returns false and must not double
        // its steps.
        Assert.False(CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(element));
        LayoutSystem.MarkDirty();
        // A registration made during a pass waits for the next one.
        element.OnStep = step => { if (step == CanvasUpdate.PostLayout) CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(element); };
        ui.Frame();
        Assert.Equal(["Prelayout*", "layout pass", "Layout*", "PostLayout*", "layout complete", "PreRender", "LatePreRender", "graphic complete"],
            element.Journal);
        element.OnStep = null;
        element.Journal.Clear();
        ui.Frame();
        // This is the registration made during PostLayout. It was for layout alone and nothing
        // marked the layout dirty, so neither graphic steps nor a layout pass appear.
        Assert.Equal(["Prelayout*", "Layout*", "PostLayout*", "layout complete"], element.Journal);
        element.Journal.Clear();
        ui.Frame();
        Assert.Empty(element.Journal);

        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(element);
        // Unregistering before the frame withdraws the queued rebuild, so no step is run.
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(element);
        ui.Frame();
        Assert.Empty(element.Journal);
        Assert.False(CanvasUpdateRegistry.IsRebuildingLayoutNow());
    }

    [Fact]
    public void The_driven_record_collects_properties_per_rectangle_until_cleared()
    {
        using var ui = new UiFixture();
        var a = ui.Place("a", 0, 0, 10, 10).Rect!;
        var b = ui.Place("b", 0, 0, 10, 10).Rect!;
        var tracker = new DrivenRectTransformTracker();
        tracker.Add(this, a, DrivenTransformProperties.Anchors);
        tracker.Add(this, a, DrivenTransformProperties.SizeDeltaX);
        tracker.Add(this, b, DrivenTransformProperties.AnchoredPositionY);
        // Properties added for the same rectangle are combined as flags, and the count is of
        // rectangles: three additions give 2.
        Assert.Equal(DrivenTransformProperties.Anchors | DrivenTransformProperties.SizeDeltaX, tracker.DrivenOn(a));
        Assert.Equal(2, tracker.Count);
        tracker.Clear();
        Assert.Equal(DrivenTransformProperties.None, tracker.DrivenOn(b));
    }

    [Fact]
    public void Forcing_a_canvas_update_lays_out_at_once()
    {
        using var ui = new UiFixture();
        var parent = ui.Place("p", 0, 0, 300, 100);
        var group = parent.AddComponent<HorizontalLayoutGroup>();
        // Keeps the group from stretching the child into the spare width of 300, so the child's
        // width shows its preferred width.
        group.ChildForceExpandWidth = false;
        var child = ui.Place("c", 0, 0, 50, 50, parent.Node);
        child.AddComponent<LayoutElement>().PreferredWidth = 80;
        ui.Frame();
        var before = ui.Canvases.Layout.Passes;
        child.GetComponent<LayoutElement>()!.PreferredWidth = 120;
        LayoutSystem.MarkDirty();
        Canvas.ForceUpdateCanvases();
        // No frame runs after the change, so the forced update must have done exactly one pass and
        // widened the child from 80 to 120.
        Assert.Equal(before + 1, ui.Canvases.Layout.Passes);
        Assert.Equal(120, child.Rect!.Size.X, 1);
    }
}
