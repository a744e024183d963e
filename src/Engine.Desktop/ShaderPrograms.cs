using Raylib_cs;
using GpuShader = Raylib_cs.Shader;

namespace Engine.Desktop;

/// <summary>
/// Window programs by shader name, compiled from their sources on first use. A name without a source, or a source
/// that does not compile, is logged once and gives null, and the caller falls back to its plain drawing.
/// </summary>
internal sealed class ShaderPrograms<T>(
    IReadOnlyDictionary<string, UiShaderSources.Program> sources,
    Func<GpuShader, (ShaderProperty property, int location)[], T> make,
    string kind,
    string fallback) : IDisposable where T : ShaderProgram
{
    private readonly Dictionary<string, T?> _programs = new(StringComparer.Ordinal);

    public T? Get(string name)
    {
        if (_programs.TryGetValue(name, out var found)) return found;
        T? made = null;
        if (sources.TryGetValue(name, out var source))
        {
            var shader = Raylib.LoadShaderFromMemory(UiShaderSources.Vertex, source.Fragment);
            if (Raylib.IsShaderValid(shader)) made = make(shader, source.Properties.Select(p => (p, Raylib.GetShaderLocation(shader, p.Name))).ToArray());
            else Log.Error("{0} shader {1} did not compile; {2}", kind, name, fallback);
        }
        else Log.Warning("no {0} shader {1}; {2}", kind, name, fallback);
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
