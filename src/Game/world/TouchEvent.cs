/*
 * Tells the touch callbacks a press from a release, and a pinch's start from its later changes.
 */
using LuaBridge;

namespace Game;

[LuaExport]
public enum TouchEvent
{
    TouchDown = 0,
    TouchUp = 1,
}
