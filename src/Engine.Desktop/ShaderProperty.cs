using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

internal enum PropertyKind { Float, Vector, Color }

/// <summary>A material property that a window program reads as a uniform of the same name, and what it reads when the material lacks it.</summary>
internal readonly record struct ShaderProperty(string Name, PropertyKind Kind, Vector4 Fallback)
{
    /// <summary>Sets each located uniform from the material.</summary>
    public static void SetAll(Raylib_cs.Shader shader, (ShaderProperty property, int location)[] uniforms, Material material)
    {
        foreach (var (p, loc) in uniforms)
        {
            if (loc < 0) continue;
            switch (p.Kind)
            {
                case PropertyKind.Float:
                    Raylib.SetShaderValue(shader, loc, material.HasProperty(p.Name) ? material.GetFloat(p.Name) : p.Fallback.X, ShaderUniformDataType.Float);
                    break;
                case PropertyKind.Vector:
                    Raylib.SetShaderValue(shader, loc, material.HasProperty(p.Name) ? material.GetVector(p.Name) : p.Fallback, ShaderUniformDataType.Vec4);
                    break;
                case PropertyKind.Color:
                    var c = material.GetColor(p.Name, new Engine.Color(p.Fallback.X, p.Fallback.Y, p.Fallback.Z, p.Fallback.W));
                    Raylib.SetShaderValue(shader, loc, new Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
                    break;
            }
        }
    }
}
