namespace Engine.UI;

/// <summary>Something that tells layout how large it wants to be; inputs are computed horizontally first, then vertically.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several elements on one object, the highest priority answers.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangles: its children's (groups) or its own (fitters).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rectangle; it runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>Marks a rectangle that layout must ignore.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
