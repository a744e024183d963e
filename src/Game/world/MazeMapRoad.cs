using LuaBridge;

namespace Game;

/// <summary>A road between two rooms, modelled along z; horizontal roads are the same piece turned by 90 degrees.</summary>
[LuaExport]
public sealed class MazeMapRoad : MazeMapObject
{
}
