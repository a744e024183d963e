using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Game;

/// <summary>A particle effect shown on a UI element: at its place, or running round the element's border.</summary>
[LuaBridge.LuaExport]
public sealed class UiEffect : Behaviour
{
    /// <summary>The effect's node; set it with SetEffect.</summary>
    public Node? m_Effect;
    /// <summary>The particle system of the effect, when it has one.</summary>
    public ParticleSystem? m_ParticleSystem;
    /// <summary>The element whose border PlayRect runs round; this object's own by default.</summary>
    public UiRect? m_Rect;
    /// <summary>The border path of the last PlayRect: the element's corners from the bottom left and back, in the effect's parent space.</summary>
    public Vector3[] m_Path = new Vector3[5];
    private readonly Vector3[] _corners = new Vector3[4];

    protected override void OnCreated() => m_Rect ??= SceneObject.Rect;

    /// <summary>Takes a new effect: a different old one is destroyed; the new one simulates in this element's space and waits hidden.</summary>
    public void SetEffect(Node? effect)
    {
        if (m_Effect != null && m_Effect != effect && !IsMissing(m_Effect)) Destroy(m_Effect.SceneObject);
        m_Effect = effect;
        m_ParticleSystem = effect?.SceneObject.GetComponent<ParticleSystem>();
        if (m_ParticleSystem != null)
        {
            m_ParticleSystem.simulationSpace = ParticleSystemSimulationSpace.Custom;
            m_ParticleSystem.customSimulationSpace = Node;
        }
        effect?.SceneObject.SetActive(false);
    }

    /// <summary>Shows the effect at the element's place and plays its particles from the start.</summary>
    public void Play()
    {
        if (m_Effect == null || IsMissing(m_Effect)) return;
        m_Effect.SceneObject.SetActive(true);
        Tween.KillTarget(m_Effect);
        m_Effect.LocalPosition = Vector3.Zero;
        m_ParticleSystem?.Play(true);
    }

    /// <summary>Runs the effect round the element's border, once every 4 s, for ever.</summary>
    public void PlayRect()
    {
        if (m_Effect == null || IsMissing(m_Effect) || m_Rect == null) return;
        m_Effect.SceneObject.SetActive(true);
        Tween.KillTarget(m_Effect);
        m_Rect.GetWorldCorners(_corners);
        var parent = m_Effect.Parent;
        // Bottom-left, top-left, top-right, bottom-right and back.
        int[] order = [0, 1, 2, 3, 0];
        for (int i = 0; i < 5; i++) m_Path[i] = parent == null ? _corners[order[i]] : parent.InverseTransformPoint(_corners[order[i]]);
        m_Effect.LocalPosition = m_Path[0];
        m_Effect.LocalPathTo(m_Path.AsSpan(1), 4, 10).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        m_ParticleSystem?.Play(true);
    }

    /// <summary>Hides the effect at once and stops its run round the border.</summary>
    public void Stop()
    {
        if (m_Effect == null || IsMissing(m_Effect)) return;
        Tween.KillTarget(m_Effect);
        m_Effect.SceneObject.SetActive(false);
    }

    /// <summary>Stops emitting; the particles already out fade as they would.</summary>
    public void SmoothStop()
    {
        if (m_Effect == null || IsMissing(m_Effect)) return;
        Tween.KillTarget(m_Effect);
        m_ParticleSystem?.Stop(true, ParticleSystemStopBehavior.StopEmitting);
    }
}
