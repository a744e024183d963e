using System.Numerics;
using System.Text.Json.Nodes;

namespace ContentArt;

/// <summary>Pictures of one cell size laid out in rows on one texture, written with the atlas that names each.</summary>
public sealed class Sheet
{
    private readonly int _cell, _columns;
    private readonly List<(string name, Painter picture)> _cells = new();

    public Sheet(int cell, int columns)
    {
        _cell = cell;
        _columns = columns;
    }

    public void Add(string name, Painter picture)
    {
        if (picture.Width != _cell || picture.Height != _cell) throw new ArgumentException($"{name} is not {_cell} x {_cell}");
        _cells.Add((name, picture));
    }

    /// <summary>Writes NAME.png and NAME.atlas into the folder; the atlas gives rectangles from the texture's bottom-left.</summary>
    public void Save(string folder, string name)
    {
        int rows = (_cells.Count + _columns - 1) / _columns;
        var texture = new Painter(_columns * _cell, Math.Max(1, rows) * _cell);
        var sprites = new JsonArray();
        for (int i = 0; i < _cells.Count; i++)
        {
            int col = i % _columns, row = i / _columns;
            texture.Paste(_cells[i].picture, col * _cell, row * _cell);
            int bottom = texture.Height - (row + 1) * _cell;
            sprites.Add(new JsonObject { ["name"] = _cells[i].name, ["rect"] = new JsonArray(col * _cell, bottom, _cell, _cell) });
        }
        Directory.CreateDirectory(folder);
        texture.Save(Path.Combine(folder, name + ".png"));
        var atlas = new JsonObject { ["texture"] = name + ".png", ["sprites"] = sprites };
        File.WriteAllText(Path.Combine(folder, name + ".atlas"), atlas.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }
}
