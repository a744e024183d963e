using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws the frame's UI triangles, gathered by the canvas system in screen pixels, over the scene.</summary>
public sealed class UiRenderer
{
    private readonly TextureCache _textures;

    public UiRenderer(TextureCache textures) => _textures = textures;

    public void Draw(FrameLoop loop, float scale)
    {
        var ui = loop.GetSystem<CanvasSystem>();
        if (ui == null || ui.Batches.Count == 0) return;
        float winH = Raylib.GetScreenHeight();
        var verts = ui.Vertices;
        var idx = ui.Indices;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (var batch in ui.Batches)
        {
            if (batch.Clipped)
            {
                // Clip rectangles are in screen pixels with y up; scissors take window pixels from the top-left.
                var c = batch.Clip;
                Raylib.BeginScissorMode((int)MathF.Floor(c.xMin * scale), (int)MathF.Floor(winH - c.yMax * scale),
                    (int)MathF.Ceiling(c.width * scale), (int)MathF.Ceiling(c.height * scale));
            }
            // Begin resets the texture of a new draw call, so the texture is set after it.
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(_textures.Get(batch.Texture));
            int end = batch.FirstIndex + batch.IndexCount;
            for (int i = batch.FirstIndex; i < end; i++)
            {
                var v = verts[idx[i]];
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rlgl.TexCoord2f(v.uv0.X, v.uv0.Y);
                // Screen pixels have y up; the window's have y down.
                Rlgl.Vertex2f(v.position.X * scale, winH - v.position.Y * scale);
            }
            Rlgl.End();
            // Each batch draws before the texture or the clip changes.
            Rlgl.DrawRenderBatchActive();
            if (batch.Clipped) Raylib.EndScissorMode();
        }
        Rlgl.SetTexture(0);
    }
}
