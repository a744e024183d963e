using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>The desktop's role control: without movement from the scripts it reads the arrow keys and W, A, S, D.</summary>
[LuaExport]
public sealed class EditorRoleController : RoleController
{
    protected override Vector3 ReadMovement()
    {
        var m = m_Movement;
        if (m.LengthSquared() >= 0.01f) return m;
        var input = FrameLoop.Current.Input;
        float z = (input.GetKey(Key.Up) || input.GetKey(Key.W) ? 1 : 0) - (input.GetKey(Key.Down) || input.GetKey(Key.S) ? 1 : 0);
        float x = (input.GetKey(Key.Right) || input.GetKey(Key.D) ? 1 : 0) - (input.GetKey(Key.Left) || input.GetKey(Key.A) ? 1 : 0);
        return new Vector3(x, 0, z);
    }

    protected override Quaternion Turn(Quaternion current, Quaternion desired) => Quaternion.Normalize(Quaternion.Lerp(current, desired, 0.2f));

    protected override bool Moved(Vector3 before, Vector3 after) => Vector3.DistanceSquared(before, after) > 0.0001f;
}
