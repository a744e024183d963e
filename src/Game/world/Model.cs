using Engine;
using Engine.Tweening;
using LuaBridge;

namespace Game;

/// <summary>
/// The component on every character, monster and mount: named attachment nodes, the model's materials (dye, swaps,
/// resets, shaders, property tweens), its clip animation with the automatic choice of idle, move, battle, riding and
/// status clips from the state flags, and a two-channel facial expression driven frame by frame.
/// </summary>
[LuaExport]
public sealed class Model : Behaviour
{
    /// <summary>One attachment point of the model.</summary>
    [LuaExport]
    public sealed class ModelNode
    {
        /// <summary>The attachment point's name.</summary>
        public string name = "";
        /// <summary>The node things are attached to.</summary>
        public Node? obj;
    }

    /// <summary>The effect objects shown while the animation of that name plays.</summary>
    [LuaExport]
    public sealed class EffectNode
    {
        /// <summary>The animation that shows these effects.</summary>
        public string name = "";
        /// <summary>The effect objects, shown while that animation plays and hidden otherwise.</summary>
        public SceneObject[] obj = [];
    }

    /// <summary>The eyebrow clip of the facial expression.</summary>
    public const string EyebrowClip = "face_anime_eyebrow";
    /// <summary>The mouth clip of the facial expression.</summary>
    public const string MouthClip = "face_anime_mouth";
    private const int FaceFrames = 40;
    private const string InstanceSuffix = " (Instance)";

    /// <summary>The attachment points as the model lists them.</summary>
    public List<ModelNode> modelNodeList = new();
    /// <summary>The attachment nodes by name, built when the model wakes.</summary>
    public Dictionary<string, Node> modelNodeDic = new();
    /// <summary>The resource identity the scripts gave this model.</summary>
    public int m_ResId;
    /// <summary>Stops the facial expression and the automatic animation choice.</summary>
    public bool m_NoUpdate;
    /// <summary>The effect objects tied to animations.</summary>
    public List<EffectNode> effectDic = new();
    /// <summary>The renderers whose materials the model dyes, swaps and tweens.</summary>
    public Renderer[]? m_Renderers;
    /// <summary>The model's clip animation.</summary>
    public Engine.Animation? m_Animation;
    /// <summary>Chooses idle, move, battle, riding and status clips from the state flags by itself.</summary>
    public bool m_AutoChangeAni;
    /// <summary>When the automatic choice runs next, in game seconds; negative while a script's clip holds it.</summary>
    public float m_NextCheck;
    /// <summary>The cross-fade time of the next automatic switch; 0 cuts hard.</summary>
    public float m_FadeTime;
    /// <summary>The cross-fade time the automatic switches use after the first.</summary>
    public float m_NextFadeTime;
    /// <summary>The level-of-detail group, reset when the model is recycled.</summary>
    public LODGroup? m_LODGroup;
    /// <summary>True once the eyebrow clip runs on its own layer.</summary>
    public bool m_InitEyeAni;
    /// <summary>True once the mouth clip runs on its own layer.</summary>
    public bool m_InitMouthAni;
    /// <summary>The eyebrow frame the expression moves to, or -1.</summary>
    public int m_EyeAniFrame = -1;
    /// <summary>The mouth frame the expression moves to, or -1.</summary>
    public int m_MouthAniFrame = -1;
    /// <summary>The riding pose 1 to 5 (MOUNT_RUN1, MOUNT_WAIT1, ...); 0 for the plain one.</summary>
    public int m_MountType;
    /// <summary>Every material of the renderers that dyeing part 1 colours.</summary>
    public List<Material> m_AllMats = new();
    /// <summary>The hair materials (named with "kami").</summary>
    public List<Material> m_HairMats = new();
    /// <summary>The eye materials (named with "eye").</summary>
    public List<Material> m_EyeMats = new();
    /// <summary>The other dyeable materials: the clothes.</summary>
    public List<Material> m_ClothMats = new();
    /// <summary>The skin materials applied again after a reset.</summary>
    public List<Material> m_SkinMats = new();
    /// <summary>Copies of every material as it was at wake, for ResetMaterial.</summary>
    public List<Material> m_AllDefaultMats = new();

    private bool _moving, _battling, _turn, _mounting, _weak, _dead, _sing;

    /// <summary>Moving: runs, or moves in battle.</summary>
    public bool m_Moving { get => _moving; set => SetFlag(ref _moving, value); }
    /// <summary>In battle: battle idle and move clips.</summary>
    public bool m_Battling { get => _battling; set => SetFlag(ref _battling, value); }
    /// <summary>Its turn in battle: the second battle idle.</summary>
    public bool m_Turn { get => _turn; set => SetFlag(ref _turn, value); }
    /// <summary>Riding a mount: the riding clips.</summary>
    public bool m_Mounting { get => _mounting; set => SetFlag(ref _mounting, value); }
    /// <summary>Weakened: the weak status clip.</summary>
    public bool m_Weak { get => _weak; set => SetFlag(ref _weak, value); }
    /// <summary>Dead: the death clip.</summary>
    public bool m_Dead { get => _dead; set => SetFlag(ref _dead, value); }
    /// <summary>Casting: the aria clip.</summary>
    public bool m_Sing { get => _sing; set => SetFlag(ref _sing, value); }

    private static float Now => Clock.Time;

    // A changed flag wakes the automatic choice for the next late update, unless a script's looping clip holds it.
    private void SetFlag(ref bool flag, bool value)
    {
        if (flag == value) return;
        flag = value;
        if (-2 < m_NextCheck && m_NextCheck < Now) m_NextCheck = Now;
    }

    /// <summary>The attachment node of that name, or null.</summary>
    public Node? GetNode(string name) => modelNodeDic.GetValueOrDefault(name);

    protected override void OnCreated()
    {
        modelNodeDic.Clear();
        foreach (var n in modelNodeList)
        {
            if (n == null || string.IsNullOrEmpty(n.name) || n.obj == null) continue;
            if (!modelNodeDic.TryAdd(n.name, n.obj)) Log.ErrorOn(SceneObject, $"Model {SceneObject.Name}: the node {n.name} is listed twice");
        }
        m_LODGroup ??= GetComponent<LODGroup>();
        m_Animation ??= GetComponent<Engine.Animation>();
        m_AllMats.Clear(); m_HairMats.Clear(); m_EyeMats.Clear(); m_ClothMats.Clear(); m_AllDefaultMats.Clear();
        if (m_Renderers == null || m_Renderers.Length == 0)
        {
            m_Renderers = [];
            Log.ErrorOn(SceneObject, "Model Config Error");
            return;
        }
        foreach (var r in m_Renderers)
        {
            if (r == null) continue;
            foreach (var mat in r.Materials)
            {
                if (mat == null) continue;
                m_AllDefaultMats.Add(new Material(mat));
                m_AllMats.Add(mat);
                var name = mat.Name;
                if (name.Contains("face", StringComparison.Ordinal) || name.Contains("weapon", StringComparison.Ordinal)) continue;
                if (name.Contains("kami", StringComparison.Ordinal)) m_HairMats.Add(mat);
                else if (name.Contains("eye", StringComparison.Ordinal)) m_EyeMats.Add(mat);
                else m_ClothMats.Add(mat);
            }
        }
    }

    protected override void OnEnabled() => m_NextCheck = Now;

    /// <summary>Copies the properties of a material into the renderer's material at that slot; indices out of range are the caller's error.</summary>
    public void SetMaterial(int rendererIndex, int slot, Material material)
    {
        var renderers = m_Renderers ?? [];
        if ((uint)rendererIndex >= (uint)renderers.Length) throw new IndexOutOfRangeException($"Model {SceneObject.Name} has no renderer {rendererIndex}");
        var mats = renderers[rendererIndex].Materials;
        if ((uint)slot >= (uint)mats.Length) throw new IndexOutOfRangeException($"Model {SceneObject.Name}: renderer {rendererIndex} has no material slot {slot}");
        if (mats[slot] != null && material != null) mats[slot]!.CopyPropertiesFrom(material);
    }

    /// <summary>Every material back to its properties at wake, then the skin materials applied again.</summary>
    public void ResetMaterial()
    {
        int index = 0;
        foreach (var mat in EachMaterial())
        {
            if (index >= m_AllDefaultMats.Count) break;
            mat.CopyPropertiesFrom(m_AllDefaultMats[index++]);
        }
        ResetSkinMaterial(m_SkinMats.ToArray());
    }

    /// <summary>Materials whose name (without " (Instance)") equals a target's take its properties; an empty array forgets the skin.</summary>
    public void ResetSkinMaterial(Material[]? mats)
    {
        if (mats == null || mats.Length == 0)
        {
            m_SkinMats.Clear();
            return;
        }
        if (m_SkinMats.Count == 0) m_SkinMats.AddRange(mats);
        foreach (var mat in EachMaterial())
        {
            var name = mat.Name.Replace(InstanceSuffix, "", StringComparison.Ordinal);
            foreach (var target in mats)
                if (target != null && name == target.Name) mat.CopyPropertiesFrom(target);
        }
    }

    /// <summary>Dyes a part (1 all, 2 hair, 3 eyes, else cloth) in a channel (1 red, 2 green, 3 blue of the dye mask).</summary>
    public void SetDye(int part, int channel, float h, float s, float v)
    {
        var list = part switch { 1 => m_AllMats, 2 => m_HairMats, 3 => m_EyeMats, _ => m_ClothMats };
        var (ph, ps, pv) = channel switch
        {
            1 => ("_RH", "_RS", "_RV"),
            2 => ("_GH", "_GS", "_GV"),
            3 => ("_BH", "_BS", "_BV"),
            _ => (null, null, null),
        };
        if (ph == null) return;
        foreach (var mat in list)
        {
            mat.SetFloat(ph, h);
            mat.SetFloat(ps!, s);
            mat.SetFloat(pv!, v);
        }
    }

    /// <summary>The length of a clip in seconds, 0 when the model has none of that name.</summary>
    public float GetClipLength(string name) => m_Animation?[name]?.Length ?? 0;

    /// <summary>Sets the speed of every clip.</summary>
    public void SetAnimationSpeed(float speed)
    {
        if (m_Animation == null) return;
        foreach (var s in m_Animation.States) s.Speed = speed;
    }

    /// <summary>Starts a fresh instance of the clip with a cross-fade of the current fade time.</summary>
    public void CrossFade(string name, float speed) => PlayByScript(name, speed, fade: true);

    /// <summary>Starts a fresh instance of the clip at once.</summary>
    public void Play(string name, float speed) => PlayByScript(name, speed, fade: false);

    private void PlayByScript(string name, float speed, bool fade)
    {
        var anim = m_Animation;
        if (anim == null || anim[name] == null) return;
        var state = fade ? anim.CrossFadeQueued(name, m_FadeTime, QueueMode.PlayNow) : anim.PlayQueued(name, QueueMode.PlayNow);
        if (state == null) return;
        state.Speed = speed;
        SwitchEffects(name);
        var mode = state.WrapMode;
        bool once = mode == WrapMode.Once || fade && mode == WrapMode.Default;
        // A clip at speed 0 never ends, so it holds like a looping one instead of dividing by zero.
        if (!once || speed == 0)
        {
            m_NextCheck = -2;
            return;
        }
        // The automatic choice takes over shortly before the clip ends.
        float d = state.Length / speed;
        m_NextCheck = d > 1 ? Now + d - 0.1f : Now + 0.9f * d;
    }

    /// <summary>Tweens a colour property of every material to the colour over the seconds given.</summary>
    public void DOColor(Color color, string property, float duration)
    {
        foreach (var mat in EachMaterial()) mat.ColorTo(property, color, duration);
    }

    /// <summary>Tweens a number property of every material to the value over the seconds given.</summary>
    public void DOFloat(float value, string property, float duration)
    {
        foreach (var mat in EachMaterial()) mat.FloatTo(property, value, duration);
    }

    /// <summary>Sets a texture property of every material.</summary>
    public void SetTexture(string property, Texture2D? texture)
    {
        foreach (var mat in EachMaterial()) mat.SetTexture(property, texture);
    }

    /// <summary>Sets a number property of every material.</summary>
    public void SetFloat(string property, float value)
    {
        foreach (var mat in EachMaterial()) mat.SetFloat(property, value);
    }

    /// <summary>Sets a colour property of every material.</summary>
    public void SetColor(string property, Color value)
    {
        foreach (var mat in EachMaterial()) mat.SetColor(property, value);
    }

    /// <summary>Gives every material the shader of that key from the resource manager's index; nothing when it has none.</summary>
    public void ChgShader(string key)
    {
        var shader = ResourceManager.Instance.GetShader(key);
        if (shader == null) return;
        foreach (var mat in EachMaterial()) mat.Shader = shader.Name;
    }

    /// <summary>Every material of the model's renderers.</summary>
    public Material[] GetMaterials()
    {
        var all = new List<Material>();
        foreach (var mat in EachMaterial()) all.Add(mat);
        return all.ToArray();
    }

    /// <summary>The automatic choice runs again at the next late update.</summary>
    public void ResetState() => m_NextCheck = Now;

    /// <summary>Moves the eyebrows from frame cur (-1: where they are) to frame next (0 to 40) over last seconds; 0 jumps.</summary>
    public void EyeAni(int cur, int next, float last) => FaceAni(EyebrowClip, -1, ref m_InitEyeAni, ref m_EyeAniFrame, cur, next, last);

    /// <summary>Moves the mouth from frame cur (-1: where it is) to frame next (0 to 40) over last seconds; 0 jumps.</summary>
    public void MouthAni(int cur, int next, float last) => FaceAni(MouthClip, -2, ref m_InitMouthAni, ref m_MouthAniFrame, cur, next, last);

    // The face clips have 40 frames over their normalised time; each runs on a layer of its own below the body's.
    private void FaceAni(string clip, int layer, ref bool initialised, ref int target, int cur, int next, float last)
    {
        var anim = m_Animation;
        var state = anim?[clip];
        if (anim == null || state == null) return;
        if (!initialised)
        {
            state.Layer = layer;
            state.Weight = 1;
            state.Speed = 0;
            anim.Play(clip);
            initialised = true;
        }
        state.Enabled = true;
        if (cur >= 0 && last > 0)
        {
            state.NormalizedTime = cur / (float)FaceFrames;
            anim.Sample();
        }
        if (last > 0)
        {
            if (cur < 0) cur = (int)MathF.Floor(state.NormalizedTime * FaceFrames + 0.5f);
            target = next;
            state.Speed = 1f / (last * 30f);
            if (next < cur) state.Speed = -state.Speed;
        }
        else
        {
            state.NormalizedTime = next / (float)FaceFrames;
            anim.Sample();
            state.Speed = 0;
            target = -1;
        }
    }

    /// <summary>Puts eyebrows and mouth back to frame 0 and frees their layers.</summary>
    public void ClearExpression()
    {
        if (m_InitMouthAni)
        {
            MouthAni(-1, 0, 0);
            m_InitMouthAni = false;
        }
        if (m_InitEyeAni)
        {
            EyeAni(-1, 0, 0);
            m_InitEyeAni = false;
        }
    }

    /// <summary>Back to a neutral state before the model returns to a pool; the turn and singing flags stay.</summary>
    public void Recycle()
    {
        _moving = _battling = _mounting = _weak = _dead = false;
        m_MountType = 0;
        m_FadeTime = m_NextFadeTime = 0;
        if (m_Animation != null) m_Animation.Enabled = true;
        ClearExpression();
        SetAnimationSpeed(1);
        ResetMaterial();
        m_LODGroup?.ForceLOD(-1);
    }

    protected override void OnLateUpdate()
    {
        if (m_NoUpdate) return;
        float dt = Clock.DeltaTime;
        StepFace(EyebrowClip, ref m_EyeAniFrame, jumpAtEnd: true, dt);
        // The mouth does not jump to its target when its move ends.
        StepFace(MouthClip, ref m_MouthAniFrame, jumpAtEnd: false, dt);
        AutoAnimation();
    }

    private void StepFace(string clip, ref int target, bool jumpAtEnd, float dt)
    {
        if (target < 0) return;
        var state = m_Animation?[clip];
        if (state == null) return;
        float a = target / (float)FaceFrames;
        if (state.Speed == 0)
        {
            target = -1;
            if (jumpAtEnd) state.NormalizedTime = a;
            return;
        }
        float p = state.NormalizedTime + state.NormalizedSpeed * dt;
        if (state.Speed > 0 && p >= a || state.Speed < 0 && p <= a)
        {
            if (jumpAtEnd) state.NormalizedTime = a;
            state.Speed = 0;
            target = -1;
        }
    }

    private void AutoAnimation()
    {
        if (!m_AutoChangeAni || m_NextCheck < 0 || Now < m_NextCheck || m_Animation == null) return;
        m_NextCheck = -1;
        if (_moving)
        {
            if (_battling) BattleRule();
            else if (_mounting) RidingRule();
            else PlayIfPresent("RUN");
        }
        else if (_dead) StatusPlay("BTL_DEAD");
        else if (_sing) StatusPlay("BTL_ARIA");
        else if (_weak) StatusPlay("BTL_WEAK");
        else if (_mounting) RidingRule();
        else if (_battling) BattleRule();
        else PlayIfPresent("WAIT");
        // The first switch after creation or recycling is a hard cut that shows in this frame; later ones fade.
        if (m_FadeTime == 0) m_Animation.Sample();
        m_FadeTime = m_NextFadeTime;
    }

    private void RidingRule()
    {
        var name = _moving ? "MOUNT_RUN" : "MOUNT_WAIT";
        if (m_MountType is >= 1 and <= 5) name += m_MountType.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PlayIfPresent(name);
    }

    private void BattleRule() => StatusPlay(_moving ? "BTL_MOVE" : _turn ? "BTL_WAIT2" : "BTL_WAIT");

    private void StatusPlay(string name)
    {
        if (Has(name)) AutoPlay(name);
        else if (_moving) AutoPlay(Has("RUN") ? "RUN" : "BTL_MOVE");
        else if (Has("WAIT")) AutoPlay("WAIT");
        else if (Has("BTL_WAIT")) AutoPlay("BTL_WAIT");
    }

    private void PlayIfPresent(string name)
    {
        if (Has(name)) AutoPlay(name);
    }

    private bool Has(string name) => m_Animation?[name] != null;

    private void AutoPlay(string name)
    {
        if (!Has(name)) return;
        m_Animation!.CrossFade(name, m_FadeTime);
        SwitchEffects(name);
    }

    private void SwitchEffects(string name)
    {
        foreach (var e in effectDic)
        {
            if (e == null || string.IsNullOrEmpty(e.name)) continue;
            bool on = e.name == name;
            foreach (var o in e.obj)
                if (!EngineObject.IsMissing(o)) o.SetActive(on);
        }
    }

    // Every material of every renderer: the renderers' own instances, renderer by renderer, slot by slot.
    private IEnumerable<Material> EachMaterial()
    {
        if (m_Renderers == null) yield break;
        foreach (var r in m_Renderers)
        {
            if (r == null || EngineObject.IsMissing(r)) continue;
            foreach (var mat in r.Materials)
                if (mat != null) yield return mat;
        }
    }
}
