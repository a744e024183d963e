using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Keeps a full-screen UI rectangle clear of a notch: in landscape the side with the notch keeps its safe-area
/// inset (and never less than the border), the other side exactly the border. A device without a notch is left alone.
/// </summary>
public sealed class UIAdapter : Behaviour
{
    public int m_Border = 20;
    public bool m_NeedUpdate;
    public bool m_ForceUpdate;
    public ScreenOrientation? m_LastOrientation;
    public UiRect? m_Rect;
    private Vector2 _minOffset, _maxOffset;

    /// <summary>Offsets set by content; assigning either applies both on the next update.</summary>
    public Vector2 m_MinOffset
    {
        get => _minOffset;
        set { _minOffset = value; m_ForceUpdate = true; }
    }

    public Vector2 m_MaxOffset
    {
        get => _maxOffset;
        set { _maxOffset = value; m_ForceUpdate = true; }
    }

    protected override void OnCreated()
    {
        m_Rect ??= SceneObject.Rect;
        var device = Device.Current;
        var safe = device.SafeArea;
        if (safe.min == Vector2.Zero && safe.max == device.ScreenSize) return;
        m_NeedUpdate = true;
        Adapt();
    }

    protected override void OnUpdate()
    {
        if (m_NeedUpdate) Adapt();
    }

    private void Adapt()
    {
        if (m_Rect == null) return;
        if (m_ForceUpdate)
        {
            m_Rect.OffsetMin = _minOffset;
            m_Rect.OffsetMax = _maxOffset;
            m_ForceUpdate = false;
            return;
        }
        var device = Device.Current;
        if (m_LastOrientation == device.Orientation) return;
        m_LastOrientation = device.Orientation;
        var safe = device.SafeArea;
        switch (device.Orientation)
        {
            case ScreenOrientation.LandscapeLeft:
                m_Rect.OffsetMin = new Vector2(MathF.Truncate(MathF.Max(safe.xMin - m_Border, m_Border)), 0);
                m_Rect.OffsetMax = new Vector2(-m_Border, 0);
                break;
            case ScreenOrientation.LandscapeRight:
                m_Rect.OffsetMin = new Vector2(m_Border, 0);
                m_Rect.OffsetMax = new Vector2(MathF.Truncate(MathF.Min(safe.xMax - device.Width + m_Border, -m_Border)), 0);
                break;
        }
    }
}
