/*
 * Builds a rigged four-legged animal in code: first a bone tree, then shapes placed from the
 * bones' bind positions, then three clips. Bones must come first, because shapes and attachments
 * look them up by name and an unknown name throws. The clips hold functions of bone name and time:
 * Stand gives the idle pose, Stride both gaits, and Wave their periodic motion. A bone name is
 * therefore a contract between the skeleton and the pose switches, and one that no case matches
 * simply keeps its bind pose.
 */
using System.Numerics;

namespace ContentArt.Models;

/// <summary>The demo's mount: a four-legged strider of 21 bones with a mane, a tail and a saddle to ride on.</summary>
public static class Mount
{
    public static SkinnedModel Build(string name, string prefix)
    {
        // A parent has to be added before its children, since AddBone resolves the parent's name
        // at once. Positions are relative to the parent, with +z forward and negative x for the
        // left side.
        var m = new SkinnedModel(name);
        m.AddBone("Body", null, new Vector3(0, 1.0f, 0));
        m.AddBone("Neck", "Body", new Vector3(0, 0.15f, 0.55f));
        m.AddBone("Head", "Neck", new Vector3(0, 0.4f, 0.15f));
        m.AddBone("L_Ear", "Head", new Vector3(-0.08f, 0.12f, -0.05f));
        m.AddBone("R_Ear", "Head", new Vector3(0.08f, 0.12f, -0.05f));
        m.AddBone("Tail1", "Body", new Vector3(0, 0.08f, -0.6f));
        m.AddBone("Tail2", "Tail1", new Vector3(0, -0.05f, -0.2f));
        m.AddBone("Tail3", "Tail2", new Vector3(0, -0.1f, -0.2f));
        foreach (var (leg, x, z) in new[] { ("FL", -0.2f, 0.42f), ("FR", 0.2f, 0.42f), ("BL", -0.2f, -0.45f), ("BR", 0.2f, -0.45f) })
        {
            // The offsets add up to the leg's height: 1.0 - 0.1 - 0.42 - 0.4 puts the foot joint
            // 0.08 above the ground. The suffixes _Upper and _Lower are what Stride matches on.
            m.AddBone(leg + "_Upper", "Body", new Vector3(x, -0.1f, z));
            m.AddBone(leg + "_Lower", leg + "_Upper", new Vector3(0, -0.42f, 0));
            m.AddBone(leg + "_Foot", leg + "_Lower", new Vector3(0, -0.4f, 0));
        }
        m.Attach("Saddle", "Body", new Vector3(0, 0.22f, -0.02f));
        m.Attach("HeadTop", "Head", new Vector3(0, 0.35f, 0));

        // Parts given the same material name share one material, so the hooves below go in with
        // the saddle and the tail with the mane.
        string body = prefix + "_body", mane = prefix + "_kami", eye = prefix + "_eye", saddle = prefix + "_saddle_weapon";
        // Index 0 is Body because it was the first bone added.
        var b = m.BindPosition(0);
        m.Sphere(body, "Body", b, new Vector3(0.26f, 0.26f, 0.62f), Atlas.Fur, slices: 12, stacks: 8);
        var neck = m.BindPosition(m.IndexOf("Neck"));
        var head = m.BindPosition(m.IndexOf("Head"));
        // With 3 rings the weight of Head along the tube is 0, 0.17, 0.83 and 1, so the neck bends
        // smoothly between the two joints.
        m.Tube(body, "Neck", "Head", neck + new Vector3(0, -0.05f, -0.05f), head, 0.15f, 0.1f, Atlas.Fur, sides: 8, rings: 3);
        m.Sphere(body, "Head", head + new Vector3(0, 0.02f, 0.1f), new Vector3(0.1f, 0.11f, 0.2f), Atlas.Fur, slices: 8, stacks: 6);
        foreach (float x in new[] { -0.075f, 0.075f })
            m.Box(eye, "Head", head + new Vector3(x, 0.07f, 0.12f), new Vector3(0.03f, 0.035f, 0.04f), Atlas.Eye);
        foreach (var ear in new[] { "L_Ear", "R_Ear" })
            m.Box(body, ear, m.BindPosition(m.IndexOf(ear)) + new Vector3(0, 0.05f, 0), new Vector3(0.04f, 0.12f, 0.03f), Atlas.Fur);
        // Bound to Neck alone, so the mane stays rigid and doesn't follow the head's own turning.
        m.Box(mane, "Neck", neck + new Vector3(0, 0.22f, -0.05f), new Vector3(0.05f, 0.42f, 0.14f), Atlas.Mane);
        var t1 = m.BindPosition(m.IndexOf("Tail1"));
        var t2 = m.BindPosition(m.IndexOf("Tail2"));
        var t3 = m.BindPosition(m.IndexOf("Tail3"));
        m.Tube(mane, "Tail1", "Tail2", t1, t2, 0.05f, 0.06f, Atlas.Mane, sides: 6, rings: 2);
        // Runs on past the Tail3 joint, so that the tip has some length that belongs to that bone.
        m.Tube(mane, "Tail2", "Tail3", t2, t3 + new Vector3(0, -0.12f, -0.1f), 0.06f, 0.02f, Atlas.Mane, sides: 6, rings: 2);
        foreach (var leg in new[] { "FL", "FR", "BL", "BR" })
        {
            var up = m.BindPosition(m.IndexOf(leg + "_Upper"));
            var low = m.BindPosition(m.IndexOf(leg + "_Lower"));
            var foot = m.BindPosition(m.IndexOf(leg + "_Foot"));
            // Starts 0.08 above the hip joint so that the leg overlaps the body and no gap opens
            // when it swings.
            m.Tube(body, leg + "_Upper", leg + "_Lower", up + new Vector3(0, 0.08f, 0), low, 0.09f, 0.055f, Atlas.Fur, sides: 8, rings: 3);
            m.Tube(body, leg + "_Lower", leg + "_Foot", low, foot, 0.05f, 0.04f, Atlas.Fur, sides: 8, rings: 3);
            m.Box(saddle, leg + "_Foot", foot + new Vector3(0, -0.06f, 0.02f), new Vector3(0.09f, 0.08f, 0.11f), Atlas.Hoof);
        }
        var seat = b + new Vector3(0, 0.2f, -0.02f);
        m.Box(saddle, "Body", seat, new Vector3(0.42f, 0.08f, 0.4f), Atlas.Leather);
        m.Box(saddle, "Body", seat + new Vector3(0, 0.02f, 0), new Vector3(0.44f, 0.04f, 0.3f), Atlas.Trim);

        // The length is given twice, to the clip and to its pose function. Keep the two equal, or
        // the last pose no longer meets the first when the clip loops.
        Clip(m, "WAIT", 2.4f, (bone, t) => Stand(bone, t, 2.4f));
        Clip(m, "walk", 1.2f, (bone, t) => Stride(bone, t, 1.2f, 22, 0.02f));
        Clip(m, "RUN", 0.6f, (bone, t) => Stride(bone, t, 0.6f, 40, 0.06f));
        return m;
    }

    /// <summary>
    /// The extra lambda turns the plain tuple into the nullable one that the model's clip expects.
    /// These poses never return null, so each clip drives all of the mount's bones.
    /// </summary>
    private static void Clip(SkinnedModel m, string name, float length, Func<string, float, (Vector3, Vector3)> pose) =>
        m.Clips.Add(new SkinnedModel.Clip(name, length, (bone, t) => pose(bone, t)));

    /// <summary>
    /// The phase counts in whole turns, so 0.25 turns the sine into a cosine. With period 1.2, t =
    /// 0.3 gives 1.
    /// </summary>
    private static float Wave(float t, float period, float phase = 0) => MathF.Sin((t / period + phase) * MathF.Tau);

    private static (Vector3, Vector3) Stand(string bone, float t, float len) => bone switch
    {
        "Body" => (Vector3.Zero, new Vector3(0, 0.008f * Wave(t, len), 0)),
        "Neck" => (new Vector3(-4 + 3 * Wave(t, len), 0, 0), Vector3.Zero),
        "Head" => (new Vector3(8, 10 * Wave(t, len, 0.3f), 0), Vector3.Zero),
        "Tail1" => (new Vector3(20, 15 * Wave(t, len), 0), Vector3.Zero),
        "Tail2" => (new Vector3(10, 10 * Wave(t, len, 0.2f), 0), Vector3.Zero),
        "L_Ear" or "R_Ear" => (new Vector3(8 * MathF.Max(0, Wave(t, len / 2)), 0, 0), Vector3.Zero),
        _ => (Vector3.Zero, Vector3.Zero),
    };

    // A trot: diagonal legs together (front left with back right).
    private static (Vector3, Vector3) Stride(string bone, float t, float len, float swing, float bob)
    {
        // Both fit whole cycles into len, which makes the gait loop without a jump.
        float s = Wave(t, len), c = Wave(t, len, 0.25f);
        float phase = bone.StartsWith("FL") || bone.StartsWith("BR") ? s : -s;
        // Bends the lower leg only in one half of the cycle, while the upper leg swings from
        // +swing to -swing. In the walk at t = 0, FL_Lower is at 22 * 1.2 = 26.4 degrees and
        // FR_Lower at 0.
        float lift = bone.StartsWith("FL") || bone.StartsWith("BR") ? MathF.Max(0, c) : MathF.Max(0, -c);
        // The body rises twice per cycle, from -bob when the legs are at full swing to +bob when
        // they pass each other. The suffix cases must stay above the last one, which leaves feet,
        // ears and Tail3 to follow their parents.
        return bone switch
        {
            "Body" => (new Vector3(2 * Wave(t, len / 2), 0, 0), new Vector3(0, -bob + bob * 2 * MathF.Abs(c), 0)),
            "Neck" => (new Vector3(-10 + 6 * Wave(t, len / 2), 0, 0), Vector3.Zero),
            "Head" => (new Vector3(12, 0, 0), Vector3.Zero),
            "Tail1" => (new Vector3(-10, 20 * s, 0), Vector3.Zero),
            "Tail2" => (new Vector3(-5, 15 * s, 0), Vector3.Zero),
            _ when bone.EndsWith("_Upper") => (new Vector3(-swing * phase, 0, 0), Vector3.Zero),
            _ when bone.EndsWith("_Lower") => (new Vector3(swing * 1.2f * lift, 0, 0), Vector3.Zero),
            _ => (Vector3.Zero, Vector3.Zero),
        };
    }
}
