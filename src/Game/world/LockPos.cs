using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>Keeps its node on the ground plane (world y = 0).</summary>
[LuaExport]
public sealed class LockPos : Behaviour
{
    protected override void OnLateUpdate()
    {
        var p = Node.Position;
        if (p.Y != 0) Node.Position = new Vector3(p.X, 0, p.Z);
    }
}
