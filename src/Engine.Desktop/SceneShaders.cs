using System.Numerics;
using System.Reflection;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The window's programs for the engine's shader names: the character dye shader ("Character/Dye", with the nine dye
/// properties and a mask texture), the receiver of a projected shadow ("Unlit/ProjectedShadow"), unlit shaders
/// ("Unlit/..." and "UI/...") and a lit one for everything else; the shadow replacement ("ShadowReplaceOpaque") and
/// the depth-and-normals pass that cameras draw with instead of the objects' own. Each has a plain and a skinning
/// variant.
/// </summary>
internal sealed unsafe class SceneShaders : IDisposable
{
    public const string DyeShader = "Character/Dye";
    public const string ShadowReplacement = "ShadowReplaceOpaque";
    public const int MaxBones = 64;

    public sealed class Program
    {
        public Raylib_cs.Material Material;
        public int Unlit = -1, DyeR = -1, DyeG = -1, DyeB = -1, DyeOn = -1, CameraClip = -1;
        public bool IsDye;
    }

    private readonly Program _lit, _litSkinned, _dye, _dyeSkinned, _receiver, _receiverSkinned, _caster, _casterSkinned, _depthNormals, _depthNormalsSkinned;

    public SceneShaders()
    {
        string vs = Source("scene.vs"), skinned = Source("skinned.vs"), lit = Source("lit.fs"), dye = Source("dye.fs");
        string receiver = Source("projectedshadow.fs"), caster = Source("shadowcaster.fs"), depthNormals = Source("depthnormals.fs");
        _lit = Load(vs, lit, false);
        _litSkinned = Load(skinned, lit, false);
        _dye = Load(vs, dye, true);
        _dyeSkinned = Load(skinned, dye, true);
        _receiver = Load(vs, receiver, false);
        _receiverSkinned = Load(skinned, receiver, false);
        _caster = Load(vs, caster, false);
        _casterSkinned = Load(skinned, caster, false);
        _depthNormals = Load(vs, depthNormals, false);
        _depthNormalsSkinned = Load(skinned, depthNormals, false);
    }

    private IEnumerable<Program> All => [_lit, _litSkinned, _dye, _dyeSkinned, _receiver, _receiverSkinned, _caster, _casterSkinned, _depthNormals, _depthNormalsSkinned];

    public Program For(string shader, bool skinned) => shader switch
    {
        DyeShader => skinned ? _dyeSkinned : _dye,
        Engine.Shader.ProjectedShadow => skinned ? _receiverSkinned : _receiver,
        _ => skinned ? _litSkinned : _lit,
    };

    /// <summary>The program of a camera's replacement shader, or null when the window has none by that name (objects then draw as they are).</summary>
    public Program? Replacement(string shader, bool skinned) => shader == ShadowReplacement ? skinned ? _casterSkinned : _caster : null;

    public Program DepthNormals(bool skinned) => skinned ? _depthNormalsSkinned : _depthNormals;

    /// <summary>Tells the depth-and-normals programs the camera's clip planes.</summary>
    public void SetCamera(Camera cam)
    {
        var clip = new Vector3(cam.NearClip, cam.FarClip, cam.Orthographic ? 1 : 0);
        foreach (var p in new[] { _depthNormals, _depthNormalsSkinned })
            Raylib.SetShaderValue(p.Material.Shader, p.CameraClip, clip, ShaderUniformDataType.Vec3);
    }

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
            CameraClip = Raylib.GetShaderLocation(shader, "cameraClip"),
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
        foreach (var p in All) Raylib.UnloadShader(p.Material.Shader);
    }
}
