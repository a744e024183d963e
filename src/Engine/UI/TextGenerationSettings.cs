using System.Numerics;

namespace Engine.UI;

/// <summary>How a text is laid out: font, size, style, alignment, spacing, wrapping, within an extent.</summary>
public struct TextGenerationSettings
{
    public Font font;
    public int fontSize;
    public Color color;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public float lineSpacing;
    public bool richText;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>The rectangle to fill; a zero width means no wrapping (preferred-width queries).</summary>
    public Vector2 generationExtents;
    public Vector2 pivot;
    /// <summary>Generator units per UI unit; vertices come out in font size times this.</summary>
    public float scaleFactor;
}
