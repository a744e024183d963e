using System.Diagnostics;
using System.Numerics;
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
            foreach (var t in texts) t.SetVerticesDirty();
            var sw = Stopwatch.StartNew();
            ui.Update();
            full += sw.Elapsed.TotalMilliseconds;

            texts[r].text = "改变 " + r;
            sw.Restart();
            ui.Update();
            one += sw.Elapsed.TotalMilliseconds;

            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            ui.Update();
            idle += sw.Elapsed.TotalMilliseconds;
            idleBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Console.WriteLine($"canvas: {texts.Count} images and {texts.Count} texts, {ui.Vertices.Count} vertices, {ui.Batches.Count} batches");
        Console.WriteLine($"full rebuild       {full / Rounds,8:F2} ms");
        Console.WriteLine($"one text changed   {one / Rounds,8:F2} ms");
        Console.WriteLine($"nothing changed    {idle / Rounds,8:F2} ms, {idleBytes / Rounds} bytes allocated");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no display: the drawing comparison needs one (run under xvfb-run or ./scripts/xvfb.sh)");
            return;
        }
        var (engineMs, rawMs) = Engine.Desktop.DrawBench.Compare(loop, 120);
        Console.WriteLine($"draw through the engine  {engineMs,8:F2} ms per frame (gather + submit)");
        Console.WriteLine($"draw straight (limit)    {rawMs,8:F2} ms per frame");
        Console.WriteLine($"ratio                    {engineMs / rawMs,8:F2} x the limit");
    }
}
