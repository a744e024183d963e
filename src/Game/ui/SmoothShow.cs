using Engine;
using Engine.UI;

namespace Game;

/// <summary>Fades a UI group in or out at a steady speed (alpha units per second).</summary>
[LuaBridge.LuaExport]
public sealed class SmoothShow : Behaviour
{
    /// <summary>Alpha units per second of game time.</summary>
    public float m_Speed = 2;
    /// <summary>Whether the group fades in from transparent when the component is made.</summary>
    public bool m_AutoShow = true;
    /// <summary>Whether a fade in runs.</summary>
    public bool m_Showing;
    /// <summary>Whether a fade out runs.</summary>
    public bool m_Hiding;
    private CanvasGroup? _group;

    protected override void OnCreated()
    {
        _group = GetComponent<CanvasGroup>();
        if (m_AutoShow) Show(false);
    }

    private float Alpha
    {
        get => _group?.Alpha ?? 1;
        set { if (_group != null) _group.Alpha = value; }
    }

    /// <summary>Fades in; from transparent unless <paramref name="keep"/>.</summary>
    public void Show(bool keep)
    {
        m_Showing = true;
        m_Hiding = false;
        if (!keep) Alpha = 0;
    }

    /// <summary>Fades out; from opaque unless <paramref name="keep"/>.</summary>
    public void Hide(bool keep)
    {
        m_Hiding = true;
        m_Showing = false;
        if (!keep) Alpha = 1;
    }

    /// <summary>Ends any fade and sets the alpha to the value.</summary>
    public void Stop(float value)
    {
        m_Showing = m_Hiding = false;
        Alpha = value;
    }

    protected override void OnUpdate()
    {
        if (!m_Showing && !m_Hiding) return;
        float target = m_Showing ? 1 : 0;
        float step = Clock.DeltaTime * m_Speed;
        float a = Alpha;
        a = a < target ? MathF.Min(target, a + step) : MathF.Max(target, a - step);
        Alpha = a;
        if (a == target) m_Showing = m_Hiding = false;
    }
}
