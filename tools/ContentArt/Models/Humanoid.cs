/*
 * Builds a complete skinned character in code. Build lays out the skeleton, hangs simple shapes on
 * it at the bones' bind positions, and calls AddClips. Each clip is a function from bone name and
 * time to angles in degrees and an offset from rest; Body wraps the pose methods into such
 * functions, while the face clips are written directly. The pose methods keep no state and fill a
 * new dictionary from the time alone, so a clip can be sampled at any moment. GltfWriter later
 * reads the bones, shapes and clips.
 */
using System.Numerics;

namespace ContentArt.Models;

/// <summary>
/// The demo's people: a low-poly humanoid of 23 bones with a tunic, trousers, boots, hair and a sword, and its clips
/// (idle, walk, run, riding, battle stances, attack, hit, death, casting) plus the two face channels.
/// </summary>
public static class Humanoid
{
    /// <summary>Bones that only the face clips drive.</summary>
    private static readonly HashSet<string> FaceBones = ["Brow", "Jaw"];

    /// <summary>
    /// The prefix goes in front of the material names, so that characters can have materials of
    /// their own; hairLength affects only the box of hair at the back.
    /// </summary>
    public static SkinnedModel Build(string name, string prefix, float hairLength)
    {
        var m = new SkinnedModel(name);
        // Positions are relative to the parent, so the head ends up at 0.95 + 0.12 + 0.2 + 0.2 +
        // 0.08 = 1.55. Hips must stay first: GltfWriter takes bone 0 as the skeleton's root and
        // always keys its position. Parents come before their children for the same writer.
        m.AddBone("Hips", null, new Vector3(0, 0.95f, 0));
        m.AddBone("Spine", "Hips", new Vector3(0, 0.12f, 0));
        m.AddBone("Chest", "Spine", new Vector3(0, 0.2f, 0));
        m.AddBone("Neck", "Chest", new Vector3(0, 0.2f, 0));
        m.AddBone("Head", "Neck", new Vector3(0, 0.08f, 0));
        m.AddBone("Brow", "Head", new Vector3(0, 0.17f, 0.11f));
        m.AddBone("Jaw", "Head", new Vector3(0, 0.06f, 0.08f));
        // Only the sign of x differs between the sides: left is negative x, and the face and toes
        // point along positive z. The ankles come to 0.95 - 0.04 - 0.42 - 0.42 = 0.07 above the
        // ground.
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            m.AddBone(side + "_Shoulder", "Chest", new Vector3(0.09f * x, 0.15f, 0));
            m.AddBone(side + "_UpperArm", side + "_Shoulder", new Vector3(0.1f * x, 0, 0));
            m.AddBone(side + "_LowerArm", side + "_UpperArm", new Vector3(0, -0.27f, 0));
            m.AddBone(side + "_Hand", side + "_LowerArm", new Vector3(0, -0.25f, 0));
            m.AddBone(side + "_UpperLeg", "Hips", new Vector3(0.1f * x, -0.04f, 0));
            m.AddBone(side + "_LowerLeg", side + "_UpperLeg", new Vector3(0, -0.42f, 0));
            m.AddBone(side + "_Foot", side + "_LowerLeg", new Vector3(0, -0.42f, 0));
            m.AddBone(side + "_Toe", side + "_Foot", new Vector3(0, -0.05f, 0.1f));
        }
        m.Attach("HeadTop", "Head", new Vector3(0, 0.42f, 0));
        m.Attach("Weapon", "R_Hand", new Vector3(0, -0.06f, 0));
        m.Attach("Back", "Chest", new Vector3(0, 0.05f, -0.14f));

        string face = prefix + "_face", kami = prefix + "_kami", eye = prefix + "_eye", cloth = prefix + "_cloth", weapon = prefix + "_weapon";
        // Shapes are placed in model space, so each starts from a bone's bind position and not
        // from its offset to the parent. The bones must therefore all exist before this point.
        var head = m.BindPosition(m.IndexOf("Head"));
        m.Sphere(face, "Head", head + new Vector3(0, 0.12f, 0), new Vector3(0.13f, 0.15f, 0.13f), Atlas.Skin);
        // The hair is a slightly larger shell than the head, 0.145 against 0.13 across, so it lies
        // outside the skin; only the upper half is made, which leaves the face open.
        m.Sphere(kami, "Head", head + new Vector3(0, 0.15f, -0.01f), new Vector3(0.145f, 0.15f, 0.145f), Atlas.Hair, upperOnly: true);
        // The centre sits at 0.18 minus half the length, so longer hair grows downwards from a
        // fixed top: a length of 0.3 puts the centre at 0.03.
        m.Box(kami, "Head", head + new Vector3(0, 0.12f - hairLength / 2 + 0.06f, -0.1f), new Vector3(0.26f, hairLength, 0.06f), Atlas.Hair);
        foreach (float x in new[] { -0.05f, 0.05f })
        {
            m.Box(eye, "Head", head + new Vector3(x, 0.13f, 0.118f), new Vector3(0.045f, 0.04f, 0.02f), Atlas.Eye);
            // The eyebrows hang on Brow and the mouth on Jaw, while the eyes stay on Head; the
            // face clips can move the first two without touching the rest.
            m.Box(kami, "Brow", head + new Vector3(x, 0.175f, 0.12f), new Vector3(0.06f, 0.014f, 0.02f), Atlas.Hair);
        }
        m.Box(face, "Jaw", head + new Vector3(0, 0.06f, 0.115f), new Vector3(0.06f, 0.016f, 0.02f), Atlas.Mouth);
        var neck = m.BindPosition(m.IndexOf("Neck"));
        m.Tube(face, "Neck", "Head", neck, head + new Vector3(0, 0.02f, 0), 0.05f, 0.05f, Atlas.Skin, sides: 6, rings: 1);

        var hips = m.BindPosition(m.IndexOf("Hips"));
        var chest = m.BindPosition(m.IndexOf("Chest"));
        m.Tube(cloth, "Spine", "Chest", hips + new Vector3(0, 0.02f, 0), chest + new Vector3(0, 0.2f, 0), 0.16f, 0.19f, Atlas.Tunic, sides: 10, rings: 4);
        // Reaches up to 0.06 above the hips while the upper tunic starts at 0.02, so the two
        // pieces overlap where the waist bends.
        m.Tube(cloth, "Hips", "Spine", hips + new Vector3(0, -0.12f, 0), hips + new Vector3(0, 0.06f, 0), 0.17f, 0.165f, Atlas.Tunic, sides: 10, rings: 2, caps: false);
        // At a radius of 0.175 the belt is wider than both tunic pieces at the waist, which keeps
        // it from being buried in the cloth.
        m.Tube(cloth, "Hips", null, hips + new Vector3(0, 0.0f, 0), hips + new Vector3(0, 0.05f, 0), 0.175f, 0.175f, Atlas.Trim, sides: 10, rings: 1);
        foreach (var side in new[] { "L", "R" })
        {
            var shoulder = m.BindPosition(m.IndexOf(side + "_UpperArm"));
            var elbow = m.BindPosition(m.IndexOf(side + "_LowerArm"));
            var wrist = m.BindPosition(m.IndexOf(side + "_Hand"));
            // Wider than the top of the sleeve, 0.065 against 0.055, so it covers the joint when
            // the arm lifts.
            m.Sphere(cloth, side + "_UpperArm", shoulder, new Vector3(0.065f), Atlas.Tunic, slices: 8, stacks: 5);
            // Limbs run between the bind positions of their joints, so a change to the bone
            // offsets above carries over to the mesh.
            m.Tube(cloth, side + "_UpperArm", side + "_LowerArm", shoulder, elbow, 0.055f, 0.048f, Atlas.Tunic, sides: 8, rings: 3);
            m.Tube(cloth, side + "_LowerArm", side + "_Hand", elbow, wrist, 0.047f, 0.04f, Atlas.Tunic, sides: 8, rings: 3);
            m.Tube(cloth, side + "_LowerArm", null, wrist + new Vector3(0, 0.05f, 0), wrist + new Vector3(0, 0.01f, 0), 0.05f, 0.05f, Atlas.Trim, sides: 8, rings: 1);
            m.Box(face, side + "_Hand", wrist + new Vector3(0, -0.06f, 0.01f), new Vector3(0.06f, 0.1f, 0.07f), Atlas.Skin);
            var hip = m.BindPosition(m.IndexOf(side + "_UpperLeg"));
            var knee = m.BindPosition(m.IndexOf(side + "_LowerLeg"));
            var ankle = m.BindPosition(m.IndexOf(side + "_Foot"));
            m.Tube(cloth, side + "_UpperLeg", side + "_LowerLeg", hip + new Vector3(0, 0.02f, 0), knee, 0.085f, 0.065f, Atlas.Pants, sides: 8, rings: 3);
            m.Tube(cloth, side + "_LowerLeg", side + "_Foot", knee, ankle + new Vector3(0, 0.14f, 0), 0.064f, 0.055f, Atlas.Pants, sides: 8, rings: 3);
            // The boot starts 0.16 above the ankle and the trouser leg ends at 0.14, so they
            // overlap by 0.02, and the boot's wider top encloses the cloth.
            m.Tube(cloth, side + "_LowerLeg", side + "_Foot", ankle + new Vector3(0, 0.16f, 0), ankle, 0.062f, 0.055f, Atlas.Boots, sides: 8, rings: 2);
            m.Box(cloth, side + "_Foot", ankle + new Vector3(0, -0.03f, 0.04f), new Vector3(0.1f, 0.07f, 0.2f), Atlas.Boots);
        }
        var hand = m.BindPosition(m.IndexOf("R_Hand")) + new Vector3(0, -0.07f, 0.02f);
        // The blade points forward along z, centred 0.32 ahead of the grip. It is skinned to the
        // hand bone like the body, separately from the Weapon attachment.
        m.Box(weapon, "R_Hand", hand + new Vector3(0, 0, 0.32f), new Vector3(0.03f, 0.012f, 0.62f), Atlas.Metal);
        m.Box(weapon, "R_Hand", hand + new Vector3(0, 0, 0.02f), new Vector3(0.14f, 0.03f, 0.03f), Atlas.Leather);

        AddClips(m);
        return m;
    }

    /// <summary>
    /// Pose methods for looping clips get the clip's length as their wave period too. The two
    /// numbers on a line must agree, or the last key would not meet the first and the loop would
    /// jump. Attack, Hit and Dead take progress from 0 to 1 instead of seconds.
    /// </summary>
    private static void AddClips(SkinnedModel m)
    {
        Body(m, "WAIT", 2f, t => Idle(t, 2f));
        Body(m, "walk", 1f, t => Gait(t, 1f, stride: 28, bob: 0.025f, arms: 22));
        Body(m, "RUN", 0.6f, t => Gait(t, 0.6f, stride: 42, bob: 0.05f, arms: 40, lean: 10));
        Body(m, "BTL_MOVE", 0.6f, t => Gait(t, 0.6f, stride: 40, bob: 0.045f, arms: 15, lean: 14, sword: true));
        Body(m, "BTL_WAIT", 1.4f, t => Stance(t, 1.4f, 0));
        Body(m, "BTL_WAIT2", 1.4f, t => Stance(t, 1.4f, 15));
        Body(m, "MOUNT_WAIT", 2f, t => Seated(t, 2f, 0));
        Body(m, "MOUNT_RUN", 0.5f, t => Seated(t, 0.5f, 1));
        Body(m, "attack", 0.8f, t => Attack(t / 0.8f));
        Body(m, "hit", 0.5f, t => Hit(t / 0.5f));
        // The fall is over after 0.9 s, and the clamp holds the final pose for the remaining 0.3
        // s.
        Body(m, "BTL_DEAD", 1.2f, t => Dead(MathF.Min(1, t / 0.9f)));
        Body(m, "BTL_WEAK", 1.6f, t => Weak(t, 1.6f));
        Body(m, "BTL_ARIA", 1.2f, t => Aria(t, 1.2f));
        // The face channels: 40 frames at 30 per second each, from neutral to the fullest expression.
        m.Clips.Add(new SkinnedModel.Clip("face_anime_eyebrow", 40 / 30f, (bone, t) =>
            bone == "Brow" ? (new Vector3(0, 0, 0), new Vector3(0, -0.02f + 0.05f * (t * 30 / 40), 0)) : null));
        // The factor t * 30 / 40 runs from 0 to 1 over the clip, so the time chosen sets how wide
        // the mouth is: halfway, the jaw has turned 14 degrees.
        m.Clips.Add(new SkinnedModel.Clip("face_anime_mouth", 40 / 30f, (bone, t) =>
            bone == "Jaw" ? (new Vector3(28 * (t * 30 / 40), 0, 0), new Vector3(0, -0.015f * (t * 30 / 40), 0)) : null));
    }

    private delegate void PoseFill(Dictionary<string, (Vector3 euler, Vector3 offset)> pose);

    /// <summary>
    /// Adds a clip that drives the whole body from a pose method. Bones the pose does not mention
    /// return zero and so are keyed at rest, while face bones return null and get no key, which
    /// leaves them to the face clips.
    /// </summary>
    private static void Body(SkinnedModel m, string name, float length, Func<float, Dictionary<string, (Vector3, Vector3)>> pose)
    {
        // Poses are made once per key time and read bone by bone.
        var cache = new Dictionary<float, Dictionary<string, (Vector3, Vector3)>>();
        m.Clips.Add(new SkinnedModel.Clip(name, length, (bone, t) =>
        {
            if (FaceBones.Contains(bone)) return null;
            // The lookup needs exactly equal floats. That works because GltfWriter computes the
            // key times by the same expression for each bone, so later bones find the poses made
            // for the first one.
            if (!cache.TryGetValue(t, out var p)) cache[t] = p = pose(t);
            return p.TryGetValue(bone, out var v) ? v : (Vector3.Zero, Vector3.Zero);
        }));
    }

    private static Dictionary<string, (Vector3, Vector3)> Pose() => new();

    /// <summary>
    /// Replaces the bone's whole entry: a second call for the same bone would lose the angles and
    /// offset of the first, so everything for a bone goes into one call.
    /// </summary>
    private static void Set(Dictionary<string, (Vector3, Vector3)> p, string bone, float x, float y = 0, float z = 0, Vector3 offset = default) =>
        p[bone] = (new Vector3(x, y, z), offset);

    /// <summary>
    /// A sine from -1 to 1 that repeats after each period. The phase is a fraction of a period, so
    /// 0.25 gives a cosine.
    /// </summary>
    private static float Wave(float t, float period, float phase = 0) => MathF.Sin((t / period + phase) * MathF.Tau);

    /// <summary>
    /// A slow breath in which the chest tips by up to 2 degrees and the head by 1.5 the other way,
    /// which keeps the gaze nearly level.
    /// </summary>
    private static Dictionary<string, (Vector3, Vector3)> Idle(float t, float len)
    {
        var p = Pose();
        float b = Wave(t, len);
        Set(p, "Hips", 0, 0, 0, new Vector3(0, 0.005f * b, 0));
        Set(p, "Chest", 2 * b);
        Set(p, "Head", -1.5f * b, 3 * Wave(t, len, 0.25f));
        Set(p, "L_UpperArm", 0, 0, -8 - 2 * b);
        Set(p, "R_UpperArm", 0, 0, 8 + 2 * b);
        Set(p, "L_LowerArm", -10);
        Set(p, "R_LowerArm", -10);
        return p;
    }

    /// <summary>
    /// One clip length is a full cycle of two steps. Here s swings the limbs and c, a quarter cycle
    /// ahead, times the knees and the bounce. The right leg mirrors the left by using the opposite
    /// sign.
    /// </summary>
    private static Dictionary<string, (Vector3, Vector3)> Gait(float t, float len, float stride, float bob, float arms, float lean = 4, bool sword = false)
    {
        var p = Pose();
        float s = Wave(t, len);
        float c = Wave(t, len, 0.25f);
        // The absolute value gives two bounces per cycle, one for each step. With a bob of 0.025
        // the hips go from -0.025 when the legs are furthest apart to 0.025 as they pass each
        // other.
        Set(p, "Hips", 0, 6 * s, 0, new Vector3(0, -bob + bob * MathF.Abs(c) * 2, 0));
        // The spine cancels the hips' 6 degree turn and the chest adds 4 the other way, so the
        // shoulders turn against the hips.
        Set(p, "Spine", lean, -6 * s);
        Set(p, "Chest", 2, -4 * s);
        // Left leg forward when s > 0; the knee bends on the way back.
        Set(p, "L_UpperLeg", -stride * s);
        Set(p, "R_UpperLeg", stride * s);
        // Max cuts off half of the wave, so one knee bends while the other is straight; at a
        // stride of 28 the bend peaks at 30.8 degrees.
        Set(p, "L_LowerLeg", stride * 1.1f * MathF.Max(0, -c));
        Set(p, "R_LowerLeg", stride * 1.1f * MathF.Max(0, c));
        Set(p, "L_Foot", stride * 0.3f * s);
        Set(p, "R_Foot", -stride * 0.3f * s);
        // The sign is opposite to the left leg's, so arm and leg on one side swing against each
        // other.
        Set(p, "L_UpperArm", arms * s, 0, -8);
        Set(p, "L_LowerArm", -15 - 10 * MathF.Max(0, s));
        // With a sword the right arm is held at fixed angles in place of swinging; the left arm
        // keeps its swing.
        if (sword)
        {
            Set(p, "R_UpperArm", -30, 0, 15);
            Set(p, "R_LowerArm", -60);
        }
        else
        {
            Set(p, "R_UpperArm", -arms * s, 0, 8);
            Set(p, "R_LowerArm", -15 - 10 * MathF.Max(0, -s));
        }
        return p;
    }

    /// <summary>
    /// The turns of hips, spine and chest add up to (20 + twist) - (10 + twist) - 8 = 2 degrees
    /// whatever the twist is, so the body turns below while the shoulders go on facing ahead.
    /// </summary>
    private static Dictionary<string, (Vector3, Vector3)> Stance(float t, float len, float twist)
    {
        var p = Pose();
        float b = Wave(t, len);
        Set(p, "Hips", 0, 20 + twist, 0, new Vector3(0, -0.06f + 0.01f * b, 0));
        Set(p, "Spine", 8, -10 - twist);
        Set(p, "Chest", 2 * b, -8);
        Set(p, "L_UpperLeg", -25, -10);
        Set(p, "R_UpperLeg", 15, 10);
        Set(p, "L_LowerLeg", 30);
        Set(p, "R_LowerLeg", 20);
        Set(p, "L_UpperArm", -20, 0, -25);
        Set(p, "L_LowerArm", -50);
        Set(p, "R_UpperArm", -40, 0, 20);
        Set(p, "R_LowerArm", -70 + 5 * b);
        return p;
    }

    /// <summary>
    /// gallop scales the ride from resting at 0 to running at 1: the bounce grows from 0.009 to
    /// 0.039 and the forward lean from 5 to 11 degrees.
    /// </summary>
    private static Dictionary<string, (Vector3, Vector3)> Seated(float t, float len, float gallop)
    {
        var p = Pose();
        float b = Wave(t, len);
        Set(p, "Hips", 0, 0, 0, new Vector3(0, 0.03f * b * (0.3f + gallop), 0));
        Set(p, "Spine", 5 + 6 * gallop + 2 * b);
        Set(p, "L_UpperLeg", -75, -20);
        Set(p, "R_UpperLeg", -75, 20);
        // The knee's 80 degrees undo the thigh's -75, so the shins hang almost straight down
        // beside the mount.
        Set(p, "L_LowerLeg", 80);
        Set(p, "R_LowerLeg", 80);
        Set(p, "L_UpperArm", -35, 0, -12);
        Set(p, "R_UpperArm", -35, 0, 12);
        Set(p, "L_LowerArm", -45 - 5 * b);
        Set(p, "R_LowerArm", -45 - 5 * b);
        return p;
    }

    private static Dictionary<string, (Vector3, Vector3)> Attack(float u)
    {
        var p = Pose();
        // Wind up to 40 %, strike at 50 %, recover.
        float wind = Smooth(MathF.Min(1, u / 0.4f)), strike = Smooth(Math.Clamp((u - 0.4f) / 0.15f, 0, 1)), back = Smooth(Math.Clamp((u - 0.6f) / 0.4f, 0, 1));
        // raise climbs to 1 at 40 % and is gone by 55 %, just as swing reaches 1; swing then holds
        // until 60 % and fades to 0 at the end. In between they blend: at 47.5 % both are 0.5, and
        // the right upper arm is at -75 - 20 = -95 degrees.
        float raise = wind * (1 - strike);
        float swing = strike * (1 - back);
        Set(p, "Spine", 5 + 10 * swing, 25 * raise - 30 * swing);
        Set(p, "R_UpperArm", -150 * raise - 40 * swing, 0, 20);
        Set(p, "R_LowerArm", -40 * raise - 10 * swing);
        Set(p, "L_UpperArm", -20, 0, -20);
        Set(p, "L_UpperLeg", -30 * swing);
        Set(p, "R_UpperLeg", 15 * swing);
        Set(p, "L_LowerLeg", 20 * swing);
        return p;
    }

    private static Dictionary<string, (Vector3, Vector3)> Hit(float u)
    {
        var p = Pose();
        // Half a sine wave: the recoil is strongest halfway, at 0.25 s of the 0.5 s clip, and the
        // body is back at rest by the end.
        float k = MathF.Sin(MathF.Min(1, u) * MathF.PI);
        Set(p, "Spine", -18 * k);
        Set(p, "Head", -15 * k);
        Set(p, "Hips", 0, 0, 0, new Vector3(0, 0, -0.08f * k));
        Set(p, "L_UpperArm", -30 * k, 0, -30 * k);
        Set(p, "R_UpperArm", -30 * k, 0, 30 * k);
        return p;
    }

    private static Dictionary<string, (Vector3, Vector3)> Dead(float u)
    {
        var p = Pose();
        float k = Smooth(u);
        // The hips tip back by 85 degrees and drop 0.78 from their rest height of 0.95, so the
        // body ends lying 0.17 above the ground. Nothing brings k back down, so the last pose
        // stays.
        Set(p, "Hips", -85 * k, 0, 0, new Vector3(0, -0.78f * k, -0.3f * k));
        Set(p, "Spine", -5 * k);
        Set(p, "Head", -20 * k, 25 * k);
        Set(p, "L_UpperArm", 0, 0, -70 * k);
        Set(p, "R_UpperArm", 0, 0, 70 * k);
        Set(p, "L_UpperLeg", 10 * k);
        Set(p, "R_UpperLeg", -15 * k);
        Set(p, "R_LowerLeg", 30 * k);
        return p;
    }

    /// <summary>
    /// A bent, lowered posture in which only the spine moves, between 22 and 28 degrees; the
    /// remaining values are constant.
    /// </summary>
    private static Dictionary<string, (Vector3, Vector3)> Weak(float t, float len)
    {
        var p = Pose();
        float b = Wave(t, len);
        Set(p, "Hips", 0, 0, 0, new Vector3(0, -0.08f, 0));
        Set(p, "Spine", 25 + 3 * b);
        Set(p, "Head", 15);
        Set(p, "L_UpperLeg", -20);
        Set(p, "R_UpperLeg", -20);
        Set(p, "L_LowerLeg", 35);
        Set(p, "R_LowerLeg", 35);
        Set(p, "L_UpperArm", -10, 0, -5);
        Set(p, "R_UpperArm", -25, 0, 10);
        Set(p, "R_LowerArm", -50);
        return p;
    }

    /// <summary>
    /// The raised arms sway in opposite directions: when one is at -152 degrees, the other is at
    /// -168.
    /// </summary>
    private static Dictionary<string, (Vector3, Vector3)> Aria(float t, float len)
    {
        var p = Pose();
        float b = Wave(t, len);
        Set(p, "Spine", -8);
        Set(p, "Head", -12);
        Set(p, "L_UpperArm", -160 + 8 * b, 0, -20);
        Set(p, "R_UpperArm", -160 - 8 * b, 0, 20);
        Set(p, "L_LowerArm", -15);
        Set(p, "R_LowerArm", -15);
        return p;
    }

    /// <summary>
    /// Eases in and out with zero slope at both ends: 0.25 gives about 0.16, 0.5 gives 0.5. The
    /// input must lie within 0 to 1, which callers see to by clamping, since the curve runs away
    /// outside it: 2 would give -4.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
