using System.Diagnostics;
using Engine;
using Engine.Desktop;
using Engine.UI;
using Raylib_cs;

/// <summary>Times drawing a frame loop's UI through the window beside submitting the same triangles straight to the window library.</summary>
static class DrawBench
{
    /// <summary>Milliseconds per frame: the engine's gather and draw, and the straight submission of the same quads.</summary>
    public static (double engine, double raw) Compare(FrameLoop loop, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeWindow.Open(loop.Device.Width, loop.Device.Height, "draw bench");
        try
        {
            var textures = new TextureCache();
            var ui = new UiRenderer(textures);
            var canvases = loop.GetSystem<CanvasSystem>()!;
            canvases.Update();
            var verts = canvases.Vertices.ToArray();
            var idx = canvases.Indices.ToArray();
            var batches = canvases.Batches.ToArray();
            double engine = Time(frames, () => { canvases.Update(); ui.Draw(loop, 1); });
            float h = Raylib.GetScreenHeight();
            double raw = Time(frames, () =>
            {
                foreach (var b in batches)
                {
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture(textures.Get(b.Texture));
                    for (int i = b.FirstIndex; i < b.FirstIndex + b.IndexCount; i++)
                    {
                        var v = verts[idx[i]];
                        Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                        Rlgl.TexCoord2f(v.uv0.X, v.uv0.Y);
                        Rlgl.Vertex2f(v.position.X, h - v.position.Y);
                    }
                    Rlgl.End();
                    Rlgl.DrawRenderBatchActive();
                }
            });
            return (engine, raw);
        }
        finally { Raylib.CloseWindow(); }
    }

    private static double Time(int frames, Action draw)
    {
        var sw = new Stopwatch();
        for (int f = 0; f < frames + 10; f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            if (f == 10) sw.Start();
            draw();
            // Wait for the frame, so that both measure the same work on the GPU side too.
            Raylib.EndDrawing();
        }
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
