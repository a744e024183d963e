/*
 * Marks maze pieces and layout cells as room or road.
 */
using LuaBridge;

namespace Game;

[LuaExport]
public enum MazeMapObjectType
{
    /// <summary>
    /// The value an unassigned field holds.
    /// </summary>
    None = 0,
    Room = 1,
    Road = 2,
}
