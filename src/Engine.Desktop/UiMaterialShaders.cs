using Raylib_cs;
using GpuShader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>
/// The window's programs for UI materials, compiled on first use: a batch whose material names one of them draws
/// through it with the material's properties as uniforms. Unknown shader names draw in the plain look (logged once).
/// </summary>
public sealed class UiMaterialShaders : IDisposable
{
    private readonly Dictionary<string, Compiled?> _programs = new(StringComparer.Ordinal);

    private sealed class Compiled(GpuShader shader, (ShaderProperty property, int location)[] uniforms)
    {
        public readonly GpuShader Shader = shader;
        public readonly (ShaderProperty property, int location)[] Uniforms = uniforms;
    }

    /// <summary>Starts drawing with the material's program; false (and nothing changed) when it has none.</summary>
    public bool Begin(Material material)
    {
        var program = Get(material.Shader);
        if (program == null) return false;
        Raylib.BeginShaderMode(program.Shader);
        ShaderProperty.SetAll(program.Shader, program.Uniforms, material);
        return true;
    }

    public static void End() => Raylib.EndShaderMode();

    private Compiled? Get(string name)
    {
        if (_programs.TryGetValue(name, out var found)) return found;
        Compiled? made = null;
        if (UiShaderSources.Programs.TryGetValue(name, out var source))
        {
            var shader = Raylib.LoadShaderFromMemory(UiShaderSources.Vertex, source.Fragment);
            if (Raylib.IsShaderValid(shader))
            {
                var uniforms = source.Properties.Select(p => (p, Raylib.GetShaderLocation(shader, p.Name))).ToArray();
                made = new Compiled(shader, uniforms);
            }
            else Log.Error("UI shader {0} did not compile; its graphics draw plainly", name);
        }
        else Log.Warning("no UI shader {0}; its graphics draw plainly", name);
        _programs[name] = made;
        return made;
    }

    public void Dispose()
    {
        foreach (var p in _programs.Values)
            if (p != null) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
