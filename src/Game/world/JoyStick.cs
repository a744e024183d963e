using System.Numerics;
using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>
/// An on-screen stick: a drag moves the handle inside the trunk (clamped to its rim), turns the pointer to the stick
/// direction and gives the script the stick vector, inside the unit circle.
/// </summary>
[LuaExport]
public sealed class JoyStick : Behaviour, IDragReceiver, IPointerDownReceiver, IPointerUpReceiver
{
    /// <summary>The UI camera; the game's UI camera unless one is set.</summary>
    public Camera? m_UiCamera;
    /// <summary>The stick's round base; the handle stays within its rim.</summary>
    public UiRect? m_Trunk;
    /// <summary>The knob that follows the drag.</summary>
    public UiRect? m_Handle;
    /// <summary>The arrow turned towards the stick's direction; it and the handle start hidden.</summary>
    public UiRect? m_Pointer;
    /// <summary>Below this squared length the stick counts as centred and reports (0, 0).</summary>
    public float m_Error = 0.01f;
    /// <summary>Called with the stick vector (x, y), inside the unit circle, on every drag step.</summary>
    public LuaFunction? m_LuaCallback;

    protected override void OnCreated()
    {
        m_UiCamera ??= Util.UiCamera;
        if (m_Pointer != null)
        {
            m_Pointer.SceneObject.SetActive(false);
            m_Handle?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Shows the handle and the pointer.</summary>
    public void ShowHandle() => SetHandleActive(true);

    /// <summary>Hides the handle and the pointer.</summary>
    public void HideHandle() => SetHandleActive(false);

    private void SetHandleActive(bool active)
    {
        m_Handle?.SceneObject.SetActive(active);
        m_Pointer?.SceneObject.SetActive(active);
    }

    /// <summary>Places handle and pointer as a drag to this UI world point would, without telling the script.</summary>
    public void UpdateAutoHandle(Vector3 point) => Place(point, notify: false);

    /// <summary>A drag step: the handle follows the pointer and the script gets the stick vector.</summary>
    public void OnDrag(PointerEvent e) => Place(ScreenToUiWorld(e.Position), notify: true);

    /// <summary>A press on the stick; nothing happens until it drags.</summary>
    public void OnPointerDown(PointerEvent e) { }

    /// <summary>The press ends; the handle stays where it is.</summary>
    public void OnPointerUp(PointerEvent e) { }

    // Root canvases put their world units on screen pixels, so a screen point is the UI world point.
    private static Vector3 ScreenToUiWorld(Vector2 screen) => new(screen, 0);

    private void Place(Vector3 p, bool notify)
    {
        if (m_Trunk == null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        m_Trunk.GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) / 2;
        float r = (corners[2].X - corners[0].X) / 2;
        var offset = p - c;
        offset.Z = 0;
        // A trunk of no width has no direction to give.
        if (!(r > 0))
        {
            if (m_Handle != null) m_Handle.Position = c;
            if (notify) m_LuaCallback?.Call(0f, 0f);
            return;
        }
        float length = offset.Length();
        var dir = length > 0 ? offset / length : Vector3.Zero;
        if (length > r) p = c + dir * r;
        else p = c + offset;
        if (m_Handle != null) m_Handle.Position = new Vector3(p.X, p.Y, m_Handle.Position.Z);
        bool centred = dir.LengthSquared() < m_Error;
        if (!centred && m_Pointer != null)
        {
            float angle = MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)) * 180f / MathF.PI;
            m_Pointer.LocalEulerAngles = new Vector3(0, 0, p.X > c.X ? -angle : angle);
        }
        if (!notify || m_LuaCallback == null) return;
        if (centred) m_LuaCallback.Call(0f, 0f);
        else m_LuaCallback.Call((p.X - c.X) / r, (p.Y - c.Y) / r);
    }
}
