/*
 * Builds a small character for the model tests and reports which body clip it shows. Build
 * assembles nodes, clips, materials and the Model component on an inactive object, lets the caller
 * adjust the model, and only then activates it. Tests step the world afterwards and ask Playing
 * for the result.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.world;

/// <summary>A character built in code: clips by name, one renderer with the named materials, and its Model component.</summary>
internal static class ModelFixture
{
    /// <summary>
    /// The two face clips are not listed, because Build adds them whatever clip names it is given.
    /// </summary>
    public static readonly string[] AllClips =
    [
        "WAIT", "RUN", "BTL_WAIT", "BTL_WAIT2", "BTL_MOVE", "BTL_DEAD", "BTL_ARIA", "BTL_WEAK",
        "MOUNT_WAIT", "MOUNT_RUN", "MOUNT_WAIT3", "MOUNT_RUN3", "attack", "dance",
    ];

    public static AnimationClip Clip(string name, WrapMode mode = WrapMode.Loop, float length = 2f) => new(name)
    {
        Length = length,
        WrapMode = mode,
        Tracks = [new TransformTrack("") { PositionTimes = [0, length], Positions = [Vector3.Zero, Vector3.UnitX] }],
    };

    /// <summary>A face clip of 40 frames moving the node "Brow" (or "Mouth") up y by the frame number.</summary>
    public static AnimationClip FaceClip(string name, string node) => new(name)
    {
        Length = 40 / 30f,
        WrapMode = WrapMode.Once,
        Tracks = [new TransformTrack(node) { PositionTimes = [0, 40 / 30f], Positions = [Vector3.Zero, new Vector3(0, 40, 0)] }],
    };

    public static Model Build(IEnumerable<string>? clips = null, string[]? materials = null, bool renderers = true, Action<Model>? configure = null)
    {
        var obj = new SceneObject("Hero");
        // Kept inactive so that the Model does not start before its clips, renderers and settings
        // exist.
        obj.SetActive(false);
        var brow = new SceneObject("Brow");
        brow.Node.SetParent(obj.Node, false);
        var mouth = new SceneObject("Mouth");
        mouth.Node.SetParent(obj.Node, false);
        var anim = obj.AddComponent<Engine.Animation>();
        anim.PlayAutomatically = false;
        var all = new List<AnimationClip>();
        // Only "attack" plays once, for 2 seconds; all other names become loops of the default
        // length.
        foreach (var c in clips ?? AllClips) all.Add(c == "attack" ? Clip(c, WrapMode.Once, 2f) : Clip(c));
        all.Add(FaceClip(Model.EyebrowClip, "Brow"));
        all.Add(FaceClip(Model.MouthClip, "Mouth"));
        anim.Clips = all.ToArray();
        var model = obj.AddComponent<Model>();
        if (renderers)
        {
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube();
            var names = materials ?? ["hero_cloth", "hero_kami", "hero_eye", "hero_face", "hero_weapon"];
            r.SharedMaterials = names.Select(n => new Material("Character/Dye", n)).ToArray();
            // Without renderers this field is left unset, which is the case the configuration
            // error test relies on.
            model.m_Renderers = [r];
        }
        model.m_AutoChangeAni = true;
        model.modelNodeList = [new Model.ModelNode { name = "head", obj = brow.Node }];
        // Runs after the defaults and before activation, so a caller can override them and the
        // model still starts with the caller's values.
        configure?.Invoke(model);
        obj.SetActive(true);
        return model;
    }

    /// <summary>The clip playing on the body's layer at full weight, or null.</summary>
    public static string? Playing(Model m)
    {
        // The layer test leaves out the face clips, and the weight test leaves out clips still
        // fading, so the answer is null in the middle of a cross fade.
        foreach (var s in m.m_Animation!.States)
            if (s.Enabled && s.Layer == 0 && s.Weight >= 0.999f) return s.Name;
        return null;
    }
}
