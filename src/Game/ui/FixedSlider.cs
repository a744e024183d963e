using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>Keeps a bar image from becoming too narrow: below the minimum width it takes the fixed width.</summary>
public sealed class FixedSlider : Behaviour
{
    public int m_MinValue;
    public int m_FixedValue;
    public Image? m_Image;

    protected override void OnCreated() => m_Image ??= GetComponent<Image>();

    protected override void OnUpdate()
    {
        if (m_Image == null || IsMissing(m_Image)) return;
        var size = m_Image.Rect.SizeDelta;
        if (size.X < m_MinValue) m_Image.Rect.SizeDelta = new Vector2(m_FixedValue, size.Y);
    }
}
