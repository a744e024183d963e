namespace Engine.Tweening;

/// <summary>Tweens of material properties by name.</summary>
public static class MaterialTweens
{
    /// <summary>Tweens a colour property; one the material has not set starts from white, as its main colour does.</summary>
    public static PropertyTween ColorTo(this Material material, string property, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        return new ValueTween<Color, ColorMath>(material, () => material.GetColor(property, Color.White),
            c => material.SetColor(property, c), color, duration);
    }

    /// <summary>Tweens a float property; one the material has not set starts from 0.</summary>
    public static PropertyTween FloatTo(this Material material, string property, float value, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        return new ValueTween<float, FloatMath>(material, () => material.GetFloat(property),
            v => material.SetFloat(property, v), value, duration);
    }
}
