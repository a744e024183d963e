using System.Numerics;
using LuaBridge;

namespace Game;

/// <summary>The layout record of one occupied cell of the maze.</summary>
[LuaExport]
public sealed class MazeObjectInfo
{
    public MazeMapObjectType objectType;
    public int row;
    public int rol;
    /// <summary>World position of the piece's origin.</summary>
    public Vector3 pos;
    /// <summary>Euler angles in degrees: none, or (0, 90, 0) for horizontal roads.</summary>
    public Vector3 rotation;
}
