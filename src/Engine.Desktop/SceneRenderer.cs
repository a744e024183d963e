using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws each camera's view of the mesh renderers, cameras in depth order.</summary>
internal sealed class SceneRenderer
{
    private readonly TextureCache _textures;

    public SceneRenderer(TextureCache textures) => _textures = textures;

    public void Draw(FrameLoop loop, float scale)
    {
        foreach (var cam in Camera.All)
        {
            if (!cam.IsActiveAndEnabled) continue;
            if (cam.ClearFlags == CameraClear.SolidColor)
            {
                var c = cam.BackgroundColor.To32();
                Raylib.ClearBackground(new Raylib_cs.Color(c.r, c.g, c.b, c.a));
            }

            var pos = Flip(cam.Node.Position);
            var cam3 = new Camera3D
            {
                Position = pos,
                Target = pos + Flip(cam.Node.Forward),
                Up = Flip(cam.Node.Up),
                FovY = cam.Orthographic ? cam.OrthographicSize * 2 : cam.FieldOfView,
                Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
            };
            Raylib.BeginMode3D(cam3);
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableDepthTest();
            foreach (var r in loop.Renderers)
            {
                if (!r.IsActiveAndEnabled || r.Mesh == null) continue;
                if ((cam.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
                DrawMesh(r);
            }
            Raylib.EndMode3D();
            Rlgl.DisableDepthTest();
        }
    }

    // The engine's world is left-handed (z forward); the window library's is right-handed.
    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private void DrawMesh(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var mat = r.SharedMaterial;
        var tint = (mat?.Color ?? Engine.Color.White).To32();
        var tex = mat?.MainTexture ?? Engine.Texture2D.White;
        var m = r.Node.LocalToWorld;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(_textures.Get(tex));
        var verts = mesh.Vertices;
        bool hasUv = mesh.Uv.Length == verts.Length, hasColor = mesh.Colors.Length == verts.Length;
        foreach (int i in mesh.Triangles)
        {
            var c = hasColor ? mesh.Colors[i] : new Color32(255, 255, 255, 255);
            Rlgl.Color4ub((byte)(c.r * tint.r / 255), (byte)(c.g * tint.g / 255), (byte)(c.b * tint.b / 255), (byte)(c.a * tint.a / 255));
            if (hasUv) Rlgl.TexCoord2f(mesh.Uv[i].X, mesh.Uv[i].Y);
            var p = Flip(Vector3.Transform(verts[i], m));
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }
}
