namespace Engine.UI;

/// <summary>
/// Chooses an emitting order that draws the same picture with fewer texture switches: a graphic may move earlier past
/// graphics it does not overlap, so neighbours that share a texture and clip join one batch. Overlapping graphics
/// of different textures keep their order. Screen cells record the deepest layer and its texture, so the work
/// grows with the number of graphics, not with their square.
/// </summary>
internal sealed class DrawBatcher
{
    private const int CellSize = 64;
    private int[] _cellDepth = [];
    private int[] _cellKey = [];
    private readonly List<(Texture tex, bool clipped, Rect clip)> _keys = new();
    private readonly List<(int depth, int key, int index)> _items = new();
    // A cached delegate: sorting with a comparer object would make a new delegate on every call.
    private static readonly Comparison<(int depth, int key, int index)> s_comparer = static (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.key != b.key ? a.key.CompareTo(b.key) : a.index.CompareTo(b.index);
    private const int Mixed = -1;

    public void Order(List<DrawnGraphic> drawn, List<int> order)
    {
        order.Clear();
        _items.Clear();
        _keys.Clear();
        var d = Device.Current;
        int cols = Math.Max(1, (d.Width + CellSize - 1) / CellSize), rows = Math.Max(1, (d.Height + CellSize - 1) / CellSize);
        if (_cellDepth.Length < cols * rows)
        {
            _cellDepth = new int[cols * rows];
            _cellKey = new int[cols * rows];
        }
        Array.Fill(_cellDepth, -1, 0, cols * rows);
        for (int i = 0; i < drawn.Count; i++)
        {
            var item = drawn[i];
            int key = KeyOf(item);
            var box = Bounds(item.Graphic);
            int x0 = Math.Clamp((int)(box.xMin / CellSize), 0, cols - 1), x1 = Math.Clamp((int)(box.xMax / CellSize), 0, cols - 1);
            int y0 = Math.Clamp((int)(box.yMin / CellSize), 0, rows - 1), y1 = Math.Clamp((int)(box.yMax / CellSize), 0, rows - 1);
            int depth = 0;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = y * cols + x;
                    int cd = _cellDepth[c];
                    if (cd < 0) continue;
                    depth = Math.Max(depth, _cellKey[c] == key ? cd : cd + 1);
                }
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = y * cols + x;
                    if (depth > _cellDepth[c]) { _cellDepth[c] = depth; _cellKey[c] = key; }
                    else if (depth == _cellDepth[c] && _cellKey[c] != key) _cellKey[c] = Mixed;
                }
            _items.Add((depth, key, i));
        }
        _items.Sort(s_comparer);
        foreach (var it in _items) order.Add(it.index);
    }

    private int KeyOf(in DrawnGraphic g)
    {
        var tex = g.Graphic.MainTexture;
        for (int k = 0; k < _keys.Count; k++)
        {
            var e = _keys[k];
            if (e.tex == tex && e.clipped == g.Clipped && (!g.Clipped || e.clip == g.Clip)) return k;
        }
        _keys.Add((tex, g.Clipped, g.Clip));
        return _keys.Count - 1;
    }

    // The screen box of the graphic's rectangle; meshes stay inside it closely enough for ordering.
    private static Rect Bounds(Graphic g)
    {
        var r = CanvasSystem.ScreenRect(g.Rect);
        // Glyphs and outlines may reach a little past their rectangle.
        return Rect.MinMax(r.xMin - 4, r.yMin - 4, r.xMax + 4, r.yMax + 4);
    }
}
