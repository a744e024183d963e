namespace Engine;

/// <summary>A shader by name; the window maps the built-in names to its own programs.</summary>
public sealed class Shader : Asset
{
    public Shader(string name) : base(name) { }

    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    /// <summary>The shader of that name, made on first request.</summary>
    public static Shader Find(string name)
    {
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(name, out var s) || s.IsDestroyed) s_byName[name] = s = new Shader(name);
            return s;
        }
    }
}
