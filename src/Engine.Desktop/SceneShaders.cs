using System.Numerics;
using System.Reflection;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's programs for the engine's shader names: the character dye shader ("Character/Dye", with the nine dye
/// properties and a mask texture), unlit shaders ("Unlit/..." and "UI/..."), and a lit one for everything else, each
/// in a plain and a skinning variant.
/// </summary>
internal sealed unsafe class SceneShaders : IDisposable
{
    public const string DyeShader = "Character/Dye";
    public const int MaxBones = 64;

    public sealed class Program
    {
        public Raylib_cs.Material Material;
        public int Unlit = -1, DyeR = -1, DyeG = -1, DyeB = -1, DyeOn = -1;
        public bool IsDye;
    }

    private readonly Program _lit, _litSkinned, _dye, _dyeSkinned;

    public SceneShaders()
    {
        string vs = Source("scene.vs"), skinned = Source("skinned.vs"), lit = Source("lit.fs"), dye = Source("dye.fs");
        _lit = Load(vs, lit, false);
        _litSkinned = Load(skinned, lit, false);
        _dye = Load(vs, dye, true);
        _dyeSkinned = Load(skinned, dye, true);
    }

    public Program For(string shader, bool skinned) => shader == DyeShader
        ? skinned ? _dyeSkinned : _dye
        : skinned ? _litSkinned : _lit;

    /// <summary>Sets the uniforms that the engine material gives beyond texture and colour.</summary>
    public static void Apply(Program p, Engine.Material m, bool unlit)
    {
        var shader = p.Material.Shader;
        if (p.Unlit >= 0) Raylib.SetShaderValue(shader, p.Unlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        if (!p.IsDye) return;
        Raylib.SetShaderValue(shader, p.DyeR, Dye(m, "_RH", "_RS", "_RV"), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.DyeG, Dye(m, "_GH", "_GS", "_GV"), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, p.DyeB, Dye(m, "_BH", "_BS", "_BV"), ShaderUniformDataType.Vec3);
        // A channel whose value the material never set leaves the base colour alone.
        var on = new Vector3(m.HasProperty("_RV") ? 1 : 0, m.HasProperty("_GV") ? 1 : 0, m.HasProperty("_BV") ? 1 : 0);
        if (m.GetTexture("_MaskTex") == null) on = Vector3.Zero;
        Raylib.SetShaderValue(shader, p.DyeOn, on, ShaderUniformDataType.Vec3);
    }

    private static Vector3 Dye(Engine.Material m, string h, string s, string v) => new(m.GetFloat(h), m.GetFloat(s), m.GetFloat(v));

    private static Program Load(string vs, string fs, bool dye)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        shader.Locs[(int)ShaderLocationIndex.MapSpecular] = Raylib.GetShaderLocation(shader, "texture1");
        shader.Locs[(int)ShaderLocationIndex.BoneMatrices] = Raylib.GetShaderLocation(shader, "boneMatrices");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return new Program
        {
            Material = material,
            IsDye = dye,
            Unlit = Raylib.GetShaderLocation(shader, "unlit"),
            DyeR = Raylib.GetShaderLocation(shader, "dyeR"),
            DyeG = Raylib.GetShaderLocation(shader, "dyeG"),
            DyeB = Raylib.GetShaderLocation(shader, "dyeB"),
            DyeOn = Raylib.GetShaderLocation(shader, "dyeOn"),
        };
    }

    /// <summary>A built-in shader's text.</summary>
    public static string Source(string file)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Engine.Desktop.Shaders." + file)
            ?? throw new InvalidOperationException($"shader {file} is not built in");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    public void Dispose()
    {
        foreach (var p in new[] { _lit, _litSkinned, _dye, _dyeSkinned }) Raylib.UnloadShader(p.Material.Shader);
    }
}
