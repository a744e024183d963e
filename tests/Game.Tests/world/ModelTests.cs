/*
 * Checks how a Model picks its animation, sorts and dyes its materials, moves its face and shows
 * effects. Most tests build a character with ModelFixture, step the world once so it settles in
 * its first clip, then change flags or call a method and look at the clip states. Flags take
 * effect on a step, while Play and CrossFade act at once and hold the clip until it hands back or
 * ResetState is called. Material tests need no step, because the lists are filled when the fixture
 * activates the model.
 */
using Engine;

namespace Game.Tests.world;

public class ModelTests
{
    /// <summary>
    /// Read together, the cases give the order of precedence: moving comes first, then dead, sing
    /// and weak, then mounting, then battling. The turn flag matters only while battling, and mount
    /// type 6 uses the plain mount clip where type 3 has its own.
    /// </summary>
    [Theory]
    [InlineData("", "WAIT")]
    [InlineData("moving", "RUN")]
    [InlineData("moving dead", "RUN")]
    [InlineData("moving battling", "BTL_MOVE")]
    [InlineData("moving mounting", "MOUNT_RUN")]
    [InlineData("moving mounting mount3", "MOUNT_RUN3")]
    [InlineData("mounting mount3", "MOUNT_WAIT3")]
    [InlineData("mounting mount6", "MOUNT_WAIT")]
    [InlineData("dead", "BTL_DEAD")]
    [InlineData("dead sing weak", "BTL_DEAD")]
    [InlineData("sing weak", "BTL_ARIA")]
    [InlineData("weak battling", "BTL_WEAK")]
    [InlineData("mounting battling", "MOUNT_WAIT")]
    [InlineData("battling", "BTL_WAIT")]
    [InlineData("battling turn", "BTL_WAIT2")]
    [InlineData("turn", "WAIT")]
    public void The_state_flags_choose_the_clip(string flags, string clip)
    {
        using var w = new GameWorld();
        var m = ModelFixture.Build();
        w.Step();
        Set(m, flags);
        w.Step();
        Assert.Equal(clip, ModelFixture.Playing(m));
    }

    // Status plays fall back when their clip is missing: to RUN (else BTL_MOVE) when moving, else WAIT, else BTL_WAIT.
    [Theory]
    [InlineData("dead", "WAIT BTL_WAIT", "WAIT")]
    [InlineData("dead", "BTL_WAIT", "BTL_WAIT")]
    [InlineData("moving battling", "BTL_WAIT RUN", "RUN")]
    [InlineData("moving battling", "BTL_MOVE", "BTL_MOVE")]
    [InlineData("sing", "RUN", null)]
    public void A_missing_status_clip_falls_back(string flags, string clips, string? clip)
    {
        using var w = new GameWorld();
        // The fixture receives only the listed clips, so the wanted one is absent in most cases.
        // In the last case RUN exists but the model is not moving, so it is no substitute and
        // nothing plays.
        var m = ModelFixture.Build(clips.Split(' '));
        w.Step();
        Set(m, flags);
        w.Step();
        Assert.Equal(clip, ModelFixture.Playing(m));
    }

    private static void Set(Model m, string flags)
    {
        foreach (var f in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (f)
            {
                case "moving": m.m_Moving = true; break;
                case "battling": m.m_Battling = true; break;
                case "turn": m.m_Turn = true; break;
                case "mounting": m.m_Mounting = true; break;
                case "weak": m.m_Weak = true; break;
                case "dead": m.m_Dead = true; break;
                case "sing": m.m_Sing = true; break;
                // Reached by names such as "mount3", whose digits after "mount" are the type;
                // "mounting" has its own case above. A misspelt flag fails here in the parse.
                default: m.m_MountType = int.Parse(f["mount".Length..]); break;
            }
        }
    }

    [Fact]
    public void The_first_switch_is_a_hard_cut_and_later_ones_fade()
    {
        using var w = new GameWorld();
        var m = ModelFixture.Build(configure: x => x.m_NextFadeTime = 0.5f);
        w.Step();
        Assert.Equal("WAIT", ModelFixture.Playing(m));
        // The first switch puts the configured time into m_FadeTime, so it applies from the second
        // switch on.
        Assert.Equal(0.5f, m.m_FadeTime);
        m.m_Moving = true;
        w.Step();
        w.Step(1, 0.25f);
        var run = m.m_Animation!["RUN"]!;
        // A quarter of a second into a fade of half a second gives weight 0.5, and WAIT is still
        // enabled while it fades out.
        Assert.Equal(0.5f, run.Weight, 3);
        Assert.True(m.m_Animation["WAIT"]!.Enabled);
        m.Recycle();
        Assert.False(m.m_Moving);
        // With the fade time back at 0, a reused model starts with a hard cut again.
        Assert.Equal(0f, m.m_FadeTime);
    }

    /// <summary>
    /// The clip lasts 2 seconds. Started at time 10 with speed 1 it ends at 12 and is checked at
    /// 11.9; with speed 4 it ends at 10.5 and is checked at 10.45.
    /// </summary>
    [Theory]
    [InlineData(1f, 11.9f)]
    [InlineData(4f, 10.45f)]
    public void A_script_played_one_shot_hands_back_shortly_before_its_end(float speed, float nextCheck)
    {
        using var w = new GameWorld();
        var m = ModelFixture.Build();
        w.Step(30, 1f / 3);
        Assert.Equal(10f, Clock.Time, 3);
        m.Play("attack", speed);
        Assert.Equal(nextCheck, m.m_NextCheck, 3);
        Assert.Equal("attack", ModelFixture.Playing(m));
        // Playing a clip can add another state under the same name, so the last one is the one
        // just started.
        Assert.Equal(speed, m.m_Animation!.States.Last(s => s.Name == "attack").Speed);
    }

    [Fact]
    public void A_script_played_loop_holds_until_the_state_is_reset_and_playing_again_restarts_it()
    {
        using var w = new GameWorld();
        var m = ModelFixture.Build();
        w.Step();
        m.Play("dance", 1);
        // The value -2 stands for no scheduled hand-back; a loop gets it because it has no end.
        Assert.Equal(-2f, m.m_NextCheck);
        w.Step(3, 0.25f);
        var first = m.m_Animation!.States.Single(s => s.Name == "dance" && s.Enabled);
        Assert.Equal(0.75f, first.Time, 3);
        m.m_Moving = true;
        w.Step();
        // The moving flag would choose RUN, but a clip played by a script keeps the body until it
        // is released.
        Assert.Equal("dance", ModelFixture.Playing(m));
        m.CrossFade("dance", 1);
        var second = m.m_Animation.States.Last(s => s.Name == "dance");
        // Starting the same clip again makes a new state at time 0 and does not rewind the running
        // one.
        Assert.NotSame(first, second);
        Assert.Equal(0f, second.Time);
        m.ResetState();
        w.Step();
        Assert.Equal("RUN", ModelFixture.Playing(m));
        // Missing clips and speed 0 change nothing or hold.
        m.Play("missing", 1);
        Assert.Equal("RUN", ModelFixture.Playing(m));
        m.Play("attack", 0);
        // At speed 0 the clip would never reach its end, so it holds like a loop.
        Assert.Equal(-2f, m.m_NextCheck);
    }

    [Fact]
    public void Materials_fall_into_hair_eye_and_cloth_by_their_names()
    {
        using var w = new GameWorld();
        // The names probe the order of the rules: "kami" wins over "eye", while "face" and
        // "weapon" keep a material out of all three groups even with "kami" in the name. Matching
        // is case sensitive, so "g_Kami" counts as cloth.
        var m = ModelFixture.Build(materials: ["a_cloth", "b_kami", "c_eye", "d_face_kami", "e_eye_kami", "f_weapon", "g_Kami"]);
        Assert.Equal(7, m.m_AllMats.Count);
        Assert.Equal(["b_kami (Instance)", "e_eye_kami (Instance)"], m.m_HairMats.Select(x => x.Name));
        Assert.Equal(["c_eye (Instance)"], m.m_EyeMats.Select(x => x.Name));
        Assert.Equal(["a_cloth (Instance)", "g_Kami (Instance)"], m.m_ClothMats.Select(x => x.Name));
        Assert.Same(m.m_Renderers![0].Materials[0], m.m_AllMats[0]);
        Assert.Equal(7, m.GetMaterials().Length);
    }

    /// <summary>
    /// Channels 1, 2 and 3 select the _R, _G and _B properties. Part 1 dyes every material, face
    /// and weapon included, while 7, 2 and 3 reach cloth, hair and eyes; part 0 with channel 4 sets
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 4, "")]
    [InlineData(7, 1, "cloth:_RH _RS _RV")]
    [InlineData(2, 2, "kami:_GH _GS _GV")]
    [InlineData(3, 3, "eye:_BH _BS _BV")]
    [InlineData(1, 1, "cloth:_RH _RS _RV kami:_RH _RS _RV eye:_RH _RS _RV face:_RH _RS _RV weapon:_RH _RS _RV")]
    public void Dyeing_sets_the_channel_of_the_chosen_part(int part, int channel, string expected)
    {
        using var w = new GameWorld();
        var m = ModelFixture.Build();
        m.SetDye(part, channel, 0.1f, 0.2f, 0.3f);
        string[] props = ["_RH", "_RS", "_RV", "_GH", "_GS", "_GV", "_BH", "_BS", "_BV"];
        // Cuts "hero_cloth (Instance)" down to "cloth" and keeps only materials on which a dye
        // property has been set.
        var dyed = m.m_AllMats
            .Select(mat => (name: mat.Name.Split('_')[1].Split(' ')[0], set: props.Where(mat.HasProperty).ToArray()))
            .Where(x => x.set.Length > 0)
            .Select(x => x.name + ":" + string.Join(" ", x.set));
        Assert.Equal(expected, string.Join(" ", dyed));
        // Each channel owns three entries of props, and + 1 picks the middle one, which must hold
        // the second value, 0.2: channel 2 gives index 4, "_GS". The guard skips channel 4, whose
        // index 10 would be outside the array.
        if (expected.Length > 0) Assert.Equal(0.2f, m.m_AllMats.First(x => x.HasProperty(props[(channel - 1) * 3 + 1])).GetFloat(props[(channel - 1) * 3 + 1]));
    }

    [Fact]
    public void Resetting_materials_restores_their_first_properties_then_the_skin()
    {
        using var w = new GameWorld();
        var m = ModelFixture.Build();
        m.SetDye(0, 1, 0.5f, 0.5f, 0.5f);
        var skin = new Material("Character/Dye", "hero_face");
        skin.SetFloat("_Tone", 0.7f);
        // The skin is matched by name to the instance "hero_face (Instance)" and its properties
        // are copied there.
        m.ResetSkinMaterial([skin]);
        var face = m.m_AllMats.Single(x => x.Name == "hero_face (Instance)");
        Assert.Equal(0.7f, face.GetFloat("_Tone"));
        face.SetFloat("_Tone", 0.1f);
        m.SetMaterial(0, 1, skin);
        Assert.Equal(0.7f, m.m_AllMats[1].GetFloat("_Tone"));
        // The fixture has one renderer with five materials, so slot 9 and renderer 3 are both out
        // of range.
        Assert.Throws<IndexOutOfRangeException>(() => m.SetMaterial(0, 9, skin));
        Assert.Throws<IndexOutOfRangeException>(() => m.SetMaterial(3, 0, skin));

        m.ResetMaterial();
        Assert.False(m.m_ClothMats[0].HasProperty("_RH"));
        // SetMaterial is not remembered, so its tone disappears from the hair, whereas the skin is
        // applied again and brings the face back from 0.1 to 0.7.
        Assert.False(m.m_AllMats[1].HasProperty("_Tone"));
        Assert.Equal(0.7f, face.GetFloat("_Tone"));
        m.ResetSkinMaterial([]);
        Assert.Empty(m.m_SkinMats);
    }

    [Fact]
    public void A_model_without_renderers_logs_its_config_error_and_ignores_materials()
    {
        using var w = new GameWorld();
        var m = ModelFixture.Build(renderers: false);
        Assert.True(w.Logged("Model Config Error (on Hero)", LogType.Error));
        // These calls must pass quietly, since there are no materials to act on.
        m.SetDye(1, 1, 1, 1, 1);
        m.SetFloat("_X", 1);
        m.ResetMaterial();
        Assert.Empty(m.GetMaterials());
        Assert.Same(m.SceneObject.Node.Find("Brow"), m.GetNode("head"));
    }

    [Fact]
    public void The_eyebrow_runs_from_where_it_stands_to_its_target_frame_and_stops_there()
    {
        using var w = new GameWorld();
        var m = ModelFixture.Build(configure: x => x.m_AutoChangeAni = false);
        var brow = m.m_Animation![Model.EyebrowClip]!;
        m.EyeAni(10, 10, 0);
        // The face clip has 40 frames, so frame 10 is a quarter of it.
        Assert.Equal(0.25f, brow.NormalizedTime, 4);
        Assert.Equal(-1, brow.Layer);
        w.Step();
        m.EyeAni(-1, 20, 0.5f);
        Assert.Equal(20, m.m_EyeAniFrame);
        // A start of -1 means from the present frame. At speed 1/15 the ten frames from 10 to 20,
        // a third of a second of clip time, take 5 seconds.
        Assert.Equal(1f / 15, brow.Speed, 5);
        // The target frame falls back to -1 on arrival, which ends the loop; the cap of 400 steps
        // keeps a move that never arrives from hanging the test.
        for (int i = 0; i < 400 && m.m_EyeAniFrame >= 0; i++)
        {
            Assert.InRange(brow.NormalizedTime, 0.25f, 0.5f);
            w.Step();
        }
        Assert.Equal(-1, m.m_EyeAniFrame);
        Assert.Equal(0.5f, brow.NormalizedTime, 5);
        Assert.Equal(0f, brow.Speed);
        w.Step();
        // The clip raises the brow by its frame number, so the height reads as the frame reached.
        Assert.Equal(20f, m.SceneObject.Node.Find("Brow")!.LocalPosition.Y, 3);
        // Backwards moves run at a negative speed.
        m.EyeAni(-1, 5, 1f);
        Assert.True(brow.Speed < 0);
        m.ClearExpression();
        Assert.False(m.m_InitEyeAni);
        Assert.Equal(0f, brow.NormalizedTime);
    }

    [Fact]
    public void Effects_show_while_their_animation_plays()
    {
        using var w = new GameWorld();
        var aura = new SceneObject("Aura");
        var dust = new SceneObject("Dust");
        // The last entry has an empty name and no objects, and has to be harmless.
        var m = ModelFixture.Build(configure: x => x.effectDic =
        [
            new Model.EffectNode { name = "RUN", obj = [dust] },
            new Model.EffectNode { name = "dance", obj = [aura] },
            new Model.EffectNode { name = "", obj = [] },
        ]);
        w.Step();
        Assert.False(dust.ActiveSelf);
        m.m_Moving = true;
        w.Step();
        Assert.True(dust.ActiveSelf);
        m.Play("dance", 1);
        Assert.True(aura.ActiveSelf);
        // The model is still flagged as moving, but effects follow the clip being played, so the
        // RUN effect goes off when "dance" takes over.
        Assert.False(dust.ActiveSelf);
    }
}
