namespace Engine.UI;

/// <summary>Properties of a UI rectangle that a component sets itself, so that nothing else should.</summary>
[Flags]
public enum DrivenTransformProperties
{
    None = 0,
    AnchoredPositionX = 1 << 1,
    AnchoredPositionY = 1 << 2,
    AnchorMinX = 1 << 3,
    AnchorMinY = 1 << 4,
    AnchorMaxX = 1 << 5,
    AnchorMaxY = 1 << 6,
    SizeDeltaX = 1 << 7,
    SizeDeltaY = 1 << 8,
    PivotX = 1 << 9,
    PivotY = 1 << 10,
    AnchoredPosition = AnchoredPositionX | AnchoredPositionY,
    AnchorMin = AnchorMinX | AnchorMinY,
    AnchorMax = AnchorMaxX | AnchorMaxY,
    Anchors = AnchorMin | AnchorMax,
    SizeDelta = SizeDeltaX | SizeDeltaY,
    Pivot = PivotX | PivotY,
}

/// <summary>The record of which rectangle properties a component drives; cleared when it stops driving them.</summary>
public sealed class DrivenRectTransformTracker
{
    private readonly List<(object driver, UiRect rect, DrivenTransformProperties properties)> _entries = new();

    public int Count => _entries.Count;

    public void Add(object driver, UiRect rect, DrivenTransformProperties properties)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].driver == driver && _entries[i].rect == rect)
            {
                _entries[i] = (driver, rect, _entries[i].properties | properties);
                return;
            }
        _entries.Add((driver, rect, properties));
    }

    /// <summary>The properties of a rectangle recorded as driven.</summary>
    public DrivenTransformProperties DrivenOn(UiRect rect)
    {
        var p = DrivenTransformProperties.None;
        foreach (var e in _entries)
            if (e.rect == rect) p |= e.properties;
        return p;
    }

    public void Clear() => _entries.Clear();
}
