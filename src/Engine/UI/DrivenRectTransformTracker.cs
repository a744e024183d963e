namespace Engine.UI;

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
