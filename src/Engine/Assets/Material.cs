using System.Numerics;

namespace Engine;

/// <summary>A shader by name and a bag of named properties; unknown names are kept and ignored by the shader.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);

    public Material(string shader, string name = "") : base(name == "" ? shader : name) => Shader = shader;

    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        CopyPropertiesFrom(source);
    }

    public string Shader { get; set; }

    public Color Color { get => GetColor("_Color", Color.White); set => SetColor("_Color", value); }
    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetFloat(string name, float v) => _props[name] = v;
    public void SetColor(string name, Color v) => _props[name] = v;
    public void SetVector(string name, Vector4 v) => _props[name] = v;
    public void SetTexture(string name, Texture2D? v)
    {
        if (v == null) _props.Remove(name);
        else _props[name] = v;
    }

    public float GetFloat(string name, float fallback = 0) => _props.TryGetValue(name, out var v) && v is float f ? f : fallback;
    public Color GetColor(string name, Color fallback) => _props.TryGetValue(name, out var v) && v is Color c ? c : fallback;
    public Vector4 GetVector(string name) => _props.TryGetValue(name, out var v) && v is Vector4 c ? c : default;
    public Texture2D? GetTexture(string name) => _props.TryGetValue(name, out var v) ? v as Texture2D : null;
    public bool HasProperty(string name) => _props.ContainsKey(name);

    /// <summary>The textures among the properties.</summary>
    public IEnumerable<Texture2D> Textures()
    {
        foreach (var v in _props.Values)
            if (v is Texture2D t) yield return t;
    }

    public void CopyPropertiesFrom(Material other)
    {
        _props.Clear();
        foreach (var (k, v) in other._props) _props[k] = v;
    }
}
