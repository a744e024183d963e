using System.Numerics;
using Bench;
using Engine;
using Engine.UI;
using Game;

/// <summary>
/// The bag of the demo built the way its prefab builds it (a scroll view with edge insets, a clipping area, a grid of
/// 1,000 slots each with an icon and a count): frames of dragging its list up and down through the pointer, beside
/// frames of the same canvas standing still (the limit), with the allocations of each frame.
/// </summary>
static class BagBench
{
    private const int Items = 1000, Frames = 600, Rounds = 5;

    public static void Run()
    {
        var w = new BenchWorld();
        var slot = BenchWorld.Solid(new Color32(40, 50, 80, 255));
        var icons = Enumerable.Range(0, 32).Select(i => BenchWorld.Solid(new Color32((byte)(i * 8), 120, 200, 255))).ToArray();
        var area = w.Place("Scroll", 420, 120, 1500, 760);
        area.AddComponent<Image>().Color = Color.Clear;
        area.AddComponent<RectClip>();
        var viewport = w.Place("Viewport", 0, 70, 1476, 690, area.Node);
        var content = w.Place("Content", 0, 690, 1476, 0, viewport.Node);
        content.Rect!.Pivot = new Vector2(0, 1);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(124, 144);
        grid.Spacing = new Vector2(14, 14);
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < Items; i++)
        {
            var item = w.Place("Item" + i, 0, 0, 124, 144, content.Node);
            item.AddComponent<Image>().Sprite = slot;
            item.AddComponent<Button>();
            var icon = w.Place("Icon", 18, 38, 88, 88, item.Node);
            icon.AddComponent<Image>().Sprite = icons[i % 32];
            icon.GetComponent<Image>()!.RaycastTarget = false;
            var count = w.Place("Count", 8, 4, 108, 34, item.Node).AddComponent<Text>();
            count.text = ((i * 7) % 99 + 1).ToString();
            count.FontSize = 24;
            count.RaycastTarget = false;
        }
        var view = area.AddComponent<ScrollRectEdge>();
        view.content = content.Rect;
        view.viewport = viewport.Rect;
        view.horizontal = false;
        view.m_TopEdge = 70;
        view.m_BottomEdge = 70;
        for (int i = 0; i < 10; i++) w.Frame();
        // Every row scrolls into view once, so that the measured frames see built meshes, as a player's bag does.
        for (float p = 1; p >= 0; p -= 0.05f) { view.verticalNormalizedPosition = p; w.Frame(); }
        view.verticalNormalizedPosition = 0.5f;
        w.Frame();

        var input = w.Loop.Input;
        double dragMs = 0, stillMs = 0;
        long dragBytes = 0, stillBytes = 0;
        int graphics = w.Loop.GetSystem<CanvasSystem>()!.DrawOrder.Count;
        for (int round = 0; round < Rounds; round++)
        {
            // Press in the middle of the list, drag up and down by 300 units, 10 a frame.
            input.SetMouse(new Vector2(1170, 500), true);
            w.Frame();
            var meter = Meter.Start();
            for (int f = 0; f < Frames; f++)
            {
                float y = 500 + 300 * MathF.Sin(f * MathF.PI / 30);
                input.SetMouse(new Vector2(1170, y), true);
                w.Frame();
            }
            dragMs = meter.Elapsed.TotalMilliseconds / Frames;
            dragBytes = meter.AllocatedBytes;
            input.SetMouse(new Vector2(1170, 500), false);
            for (int i = 0; i < 60; i++) w.Frame();

            meter = Meter.Start();
            for (int f = 0; f < Frames; f++) w.Frame();
            stillMs = meter.Elapsed.TotalMilliseconds / Frames;
            stillBytes = meter.AllocatedBytes;
        }
        var report = new Report("bag scroll view");
        report.Note($"{Items:N0} slots with an icon and a count ({graphics:N0} graphics drawn in the view), a scroll view with 70-unit edges over a grid, on a 2340 x 1080 screen");
        report.Note($"{Frames} frames of dragging (the pointer 300 units up and down) and {Frames} frames standing still a round; the last of {Rounds} rounds");
        report.Row("frame while dragging", dragMs, "ms", new("the same canvas standing still (limit)", stillMs), Target.RatioAtMost(2));
        report.Row("allocated per frame while dragging", dragBytes / (double)Frames, "bytes", new("standing still", stillBytes / (double)Frames), Target.AtMost(0));
        report.Print();
    }
}
