using System.Numerics;
using Raylib_cs;
using GpuShader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>
/// Draws the full-screen passes of image effects (<see cref="Graphics.Blit"/>): the source over the whole
/// destination through the program of the material's shader, with the depth textures of the camera whose effects
/// run. Materials whose shader the window lacks copy (logged once).
/// </summary>
internal sealed class FullScreenPass : IBlitter, IDisposable
{
    private readonly TextureCache _textures;
    private readonly ShaderPrograms<EffectProgram> _programs =
        new(ImageEffectSources.Programs, (shader, uniforms) => new EffectProgram(shader, uniforms), "image effect", "its pass copies");

    private sealed class EffectProgram(GpuShader shader, (ShaderProperty property, int location)[] uniforms) : ShaderProgram(shader, uniforms)
    {
        public readonly int Depth = Raylib.GetShaderLocation(shader, "_CameraDepthTexture");
        public readonly int DepthNormals = Raylib.GetShaderLocation(shader, "_CameraDepthNormalsTexture");
        public readonly int Clip = Raylib.GetShaderLocation(shader, "cameraClip");
    }

    public FullScreenPass(TextureCache textures) => _textures = textures;

    /// <summary>The camera whose image the passes work on, with its depth textures (0 when it keeps none).</summary>
    public Camera? Camera { get; set; }
    public uint DepthTexture { get; set; }
    public uint DepthNormalsTexture { get; set; }

    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        var program = (material == null ? null : _programs.Get(material.Shader)) ?? _programs.Get(ImageEffectSources.Copy)!;
        int w = destination?.Width ?? Raylib.GetScreenWidth(), h = destination?.Height ?? Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        if (destination != null) Raylib.BeginTextureMode(_textures.Targets.Get(destination));
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(program.Shader);
        if (material != null) ShaderProperty.SetAll(program.Shader, program.Uniforms, material);
        if (Camera is { } cam && program.Clip >= 0)
            Raylib.SetShaderValue(program.Shader, program.Clip, new Vector3(cam.NearClip, cam.FarClip, cam.Orthographic ? 1 : 0), ShaderUniformDataType.Vec3);
        if (program.Depth >= 0) Raylib.SetShaderValueTexture(program.Shader, program.Depth, Window(DepthTexture, w, h));
        if (program.DepthNormals >= 0) Raylib.SetShaderValueTexture(program.Shader, program.DepthNormals, Window(DepthNormalsTexture, w, h));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(_textures.Get(source));
        Rlgl.Color4ub(255, 255, 255, 255);
        // The window's y runs down and textures' v runs up: the top edge reads the top row.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.SetTexture(0);
        if (destination != null) Raylib.EndTextureMode();
    }

    private static Raylib_cs.Texture2D Window(uint id, int w, int h) => new() { Id = id == 0 ? Rlgl.GetTextureIdDefault() : id, Width = w, Height = h, Mipmaps = 1 };

    public void Dispose() => _programs.Dispose();
}
