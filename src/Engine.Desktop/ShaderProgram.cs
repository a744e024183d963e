using GpuShader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>A compiled window program with the locations of the material properties it reads.</summary>
internal class ShaderProgram(GpuShader shader, (ShaderProperty property, int location)[] uniforms)
{
    public readonly GpuShader Shader = shader;
    public readonly (ShaderProperty property, int location)[] Uniforms = uniforms;
}
