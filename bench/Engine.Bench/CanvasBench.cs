/*
 * Builds a grid of images with a text on each, then times CanvasSystem.Update directly in three
 * states per round. One step of the loop beforehand keeps the first build out of the figures. The
 * order within a round matters, because each state counts on the previous Update having dealt with
 * the earlier changes. When DISPLAY is set, the same loop goes to DrawBench, which opens a window
 * of its own.
 */
using System.Numerics;
using Bench;
using Engine;
using Engine.UI;

/// <summary>
/// A canvas of 2,000 images and texts: a full layout and mesh rebuild, a rebuild after one text changes, and a frame
/// with nothing changed; with a display, the same quads drawn by the window beside drawing them straight through the
/// window library (the limit).
/// </summary>
static class CanvasBench
{
    public static void Run()
    {
        var clock = new ManualClock();
        var loop = new FrameLoop(new DeviceProfile { ScreenWidth = 1920, ScreenHeight = 1080 }, clock);
        Log.Console = null;
        Font.Default = Font.FromFiles("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        var canvasObj = new SceneObject("Canvas", ui: true);
        canvasObj.AddComponent<Canvas>();
        var texts = new List<Text>();
        for (int i = 0; i < 1000; i++)
        {
            // Twenty-five images a row: number 999 lands at x = 20 + 24 * 75 = 1820 and y = 20 +
            // 39 * 26 = 1034, still inside the 1920 by 1080 screen.
            float x = 20 + i % 25 * 75, y = 20 + i / 25 * 26;
            var img = new SceneObject("img" + i, ui: true);
            img.Node.SetParent(canvasObj.Node, false);
            img.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(70, 24), new Vector2(x, y));
            img.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.5f, 1);
            var txt = new SceneObject("txt" + i, ui: true);
            txt.Node.SetParent(img.Node, false);
            txt.Rect!.Stretch();
            var t = txt.AddComponent<Text>();
            t.FontSize = 14;
            t.text = "物品 " + i;
            texts.Add(t);
        }
        var ui = loop.GetSystem<CanvasSystem>()!;
        loop.Step(clock, 1f / 30);

        const int Rounds = 20;
        double full = 0, one = 0, idle = 0;
        long idleBytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            // Marking the texts happens before the meter starts, so only the rebuild is timed.
            foreach (var t in texts) t.SetVerticesDirty();
            var meter = Meter.Start();
            ui.Update();
            full += meter.Elapsed.TotalMilliseconds;

            // r picks a different text each round.
            texts[r].text = "改变 " + r;
            meter = Meter.Start();
            ui.Update();
            one += meter.Elapsed.TotalMilliseconds;

            // Nothing has been touched since the Update above, so this is the cost of an idle
            // frame.
            meter = Meter.Start();
            ui.Update();
            idle += meter.Elapsed.TotalMilliseconds;
            idleBytes += meter.AllocatedBytes;
        }
        var report = new Report("canvas");
        report.Note($"{texts.Count:N0} images and {texts.Count:N0} texts, {ui.Vertices.Count:N0} vertices, {ui.Batches.Count} batches; rebuilds are the mean of {Rounds} rounds");
        report.Row("full rebuild", full / Rounds, "ms");
        report.Row("one text changed", one / Rounds, "ms");
        report.Row("nothing changed", idle / Rounds, "ms");
        // With a bound of 0, a single byte allocated in any round misses the target.
        report.Row("nothing changed, allocated", idleBytes / (double)Rounds, "bytes", target: Target.AtMost(0));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            report.Note("no display: the drawing comparison needs one (run under xvfb-run or ./scripts/xvfb.sh)");
        }
        else
        {
            const int DrawFrames = 120;
            // The engine's figure includes an Update of the unchanged canvas; the straight one
            // draws from arrays copied beforehand.
            var (engineMs, rawMs) = DrawBench.Compare(loop, DrawFrames);
            report.Row("draw a frame through the engine (gather + submit)", engineMs, "ms", new("straight through the window library (limit)", rawMs));
            report.Note($"drawing: mean of {DrawFrames} frames after 10 untimed ones");
        }
        report.Print();
    }
}
