using System.Numerics;
using LuaBridge;

namespace Game;

/// <summary>The layout record of one occupied cell of the maze.</summary>
[LuaExport]
public sealed class MazeObjectInfo
{
    /// <summary>What occupies the cell: a room or a road.</summary>
    public MazeMapObjectType objectType;
    /// <summary>The cell's row in the maze's layout.</summary>
    public int row;
    /// <summary>The cell's column in the maze's layout.</summary>
    public int rol;
    /// <summary>World position of the piece's origin.</summary>
    public Vector3 pos;
    /// <summary>Euler angles in degrees: none, or (0, 90, 0) for horizontal roads.</summary>
    public Vector3 rotation;
}
