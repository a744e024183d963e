using System.Numerics;

namespace Engine;

/// <summary>A shader by name and a bag of named properties; unknown names are kept and ignored by the shader.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _overrideTags;

    public Material(string shader, string name = "") : base(name == "" ? shader : name) => Shader = shader;

    public Material(Material source) : base(source.Name)
    {
        Shader = source.Shader;
        CopyPropertiesFrom(source);
        if (source._overrideTags != null) _overrideTags = new(source._overrideTags, StringComparer.Ordinal);
    }

    public string Shader { get; set; }

    public Color Color { get => GetColor("_Color", Color.White); set => SetColor("_Color", value); }
    /// <summary>A picture or a render texture that a camera draws into.</summary>
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>A tag of the material: its own override, else its shader's first subshader's, else the default.</summary>
    public string GetTag(string tag, string defaultValue = "")
    {
        if (_overrideTags != null && _overrideTags.TryGetValue(tag, out var own)) return own;
        var value = Engine.Shader.Find(Shader).GetTag(0, tag);
        return value == "" ? defaultValue : value;
    }

    /// <summary>Gives the material its own value of a tag (an empty value removes it).</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (value == "") _overrideTags?.Remove(tag);
        else (_overrideTags ??= new(StringComparer.Ordinal))[tag] = value;
    }

    /// <summary>Drawn after every opaque thing, blending over it and testing depth without writing it.</summary>
    public bool IsTransparent => GetTag("Queue") == "Transparent";

    public void SetFloat(string name, float v) => _props[name] = v;
    public void SetColor(string name, Color v) => _props[name] = v;
    public void SetVector(string name, Vector4 v) => _props[name] = v;
    public void SetTexture(string name, Texture? v)
    {
        if (v == null) _props.Remove(name);
        else _props[name] = v;
    }

    public float GetFloat(string name, float fallback = 0) => _props.TryGetValue(name, out var v) && v is float f ? f : fallback;
    public Color GetColor(string name, Color fallback) => _props.TryGetValue(name, out var v) && v is Color c ? c : fallback;
    public Vector4 GetVector(string name) => _props.TryGetValue(name, out var v) && v is Vector4 c ? c : default;
    public Texture? GetTexture(string name) => _props.TryGetValue(name, out var v) ? v as Texture : null;
    public bool HasProperty(string name) => _props.ContainsKey(name);

    /// <summary>The textures among the properties.</summary>
    public IEnumerable<Texture> Textures()
    {
        foreach (var v in _props.Values)
            if (v is Texture t) yield return t;
    }

    public void CopyPropertiesFrom(Material other)
    {
        _props.Clear();
        foreach (var (k, v) in other._props) _props[k] = v;
    }
}
