using System.Numerics;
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

    private sealed class Compiled(GpuShader shader, (UiShaderSources.Property property, int location)[] uniforms)
    {
        public readonly GpuShader Shader = shader;
        public readonly (UiShaderSources.Property property, int location)[] Uniforms = uniforms;
    }

    /// <summary>Starts drawing with the material's program; false (and nothing changed) when it has none.</summary>
    public bool Begin(Material material)
    {
        var program = Get(material.Shader);
        if (program == null) return false;
        Raylib.BeginShaderMode(program.Shader);
        foreach (var (p, loc) in program.Uniforms)
        {
            if (loc < 0) continue;
            switch (p.Kind)
            {
                case UiShaderSources.Kind.Float:
                    Raylib.SetShaderValue(program.Shader, loc, material.HasProperty(p.Name) ? material.GetFloat(p.Name) : p.Fallback.X, ShaderUniformDataType.Float);
                    break;
                case UiShaderSources.Kind.Vector:
                    Raylib.SetShaderValue(program.Shader, loc, material.HasProperty(p.Name) ? material.GetVector(p.Name) : p.Fallback, ShaderUniformDataType.Vec4);
                    break;
                case UiShaderSources.Kind.Color:
                    var c = material.GetColor(p.Name, new Engine.Color(p.Fallback.X, p.Fallback.Y, p.Fallback.Z, p.Fallback.W));
                    Raylib.SetShaderValue(program.Shader, loc, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
                    break;
            }
        }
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
