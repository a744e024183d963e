using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's programs for UI materials, compiled on first use: a batch whose material names one of them draws
/// through it with the material's properties as uniforms. Unknown shader names draw in the plain look (logged once).
/// </summary>
public sealed class UiMaterialShaders : IDisposable
{
    private readonly ShaderPrograms<ShaderProgram> _programs =
        new(UiShaderSources.Programs, (shader, uniforms) => new ShaderProgram(shader, uniforms), "UI", "its graphics draw plainly");

    /// <summary>Starts drawing with the material's program; false (and nothing changed) when it has none.</summary>
    public bool Begin(Material material)
    {
        var program = _programs.Get(material.Shader);
        if (program == null) return false;
        Raylib.BeginShaderMode(program.Shader);
        ShaderProperty.SetAll(program.Shader, program.Uniforms, material);
        return true;
    }

    public static void End() => Raylib.EndShaderMode();

    public void Dispose() => _programs.Dispose();
}
