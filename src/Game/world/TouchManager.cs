using System.Numerics;
using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>
/// Turns touches (or the mouse on the desktop) into script calls: touches that begin on the UI go to the UI callback,
/// touches on the world go to the world callback with what the camera ray hits (nearest first), and a two-finger
/// pinch or the mouse wheel goes to the camera-distance callback. Nothing happens before <see cref="Init"/>.
/// </summary>
[LuaExport]
public sealed class TouchManager : Behaviour
{
    /// <summary>Pinch distances are in thousand-and-a-half pixels, as the camera scripts expect.</summary>
    private const float PinchScale = 1500f;

    /// <summary>The touch service, once the launch has added it; nil before.</summary>
    public static TouchManager? Instance;

    static TouchManager() => ProcessState.OnReset(() => Instance = null);

    /// <summary>The camera whose rays find what a world touch hits.</summary>
    public Camera? m_TouchCamera;
    /// <summary>The layers the touch ray hits, one bit per layer.</summary>
    public int m_MaskLayer;
    /// <summary>Called for world touches with (finger, position, hits nearest first, event, touch count).</summary>
    public LuaFunction? m_LuaCb;
    /// <summary>Called for touches that begin on the UI with (finger, position, event, touch count).</summary>
    public LuaFunction? m_LuaUiCb;
    /// <summary>Called for a pinch or the mouse wheel with (event, distance change, ...).</summary>
    public LuaFunction? m_ChangeCameraDisCb;
    /// <summary>How far the touch ray reaches.</summary>
    public float m_RayDistance;
    /// <summary>The fingers whose touch began on the UI.</summary>
    public HashSet<int> m_TouchUi = new();
    /// <summary>True once Init has run; touches are ignored before.</summary>
    public bool m_Init;
    /// <summary>True while a two-finger pinch has its starting positions.</summary>
    public bool m_InitPos;
    /// <summary>The first finger's position when the pinch began.</summary>
    public Vector3 m_FirstPos;
    /// <summary>The second finger's position when the pinch began.</summary>
    public Vector3 m_SecondPos;

    protected override void OnCreated() => Instance = this;

    /// <summary>Starts handling touches: the world and UI callbacks, the camera, ray length, layer mask and the pinch callback.</summary>
    public void Init(LuaFunction? luaCb, LuaFunction? luaUiCb, Camera? camera, int rayDistance, int layerMask, LuaFunction? changeCameraDisCb)
    {
        m_LuaCb = luaCb;
        m_LuaUiCb = luaUiCb;
        m_TouchCamera = camera;
        m_RayDistance = rayDistance;
        m_MaskLayer = layerMask;
        m_ChangeCameraDisCb = changeCameraDisCb;
        m_Init = true;
        Enabled = true;
    }

    /// <summary>What the camera ray under a finger (or the mouse off a phone) hits, unordered; null for a finger that is not down.</summary>
    public RaycastHit[]? GetHits(int fingerId)
    {
        var input = FrameLoop.Current.Input;
        if (Device.Current.IsMobile)
        {
            for (int i = 0; i < input.TouchCount; i++)
                if (input.GetTouch(i).fingerId == fingerId) return Hits(input.GetTouch(i).position);
            return null;
        }
        return Hits(input.MousePosition);
    }

    protected override void OnUpdate()
    {
        if (!m_Init) return;
        if (Device.Current.IsMobile) UpdateTouches();
        else UpdateMouse();
    }

    private void UpdateTouches()
    {
        var input = FrameLoop.Current.Input;
        int count = input.TouchCount;
        if (count == 2)
        {
            var t0 = input.GetTouch(0);
            var t1 = input.GetTouch(1);
            if (!m_InitPos)
            {
                m_FirstPos = new Vector3(t0.position, 0);
                m_SecondPos = new Vector3(t1.position, 0);
                m_InitPos = true;
                Call(m_ChangeCameraDisCb, TouchEvent.TouchDown, 0f, t0.fingerId, t1.fingerId);
            }
            else
            {
                float d0 = Vector3.Distance(m_FirstPos, m_SecondPos);
                float d = Vector2.Distance(t0.position, t1.position);
                Call(m_ChangeCameraDisCb, TouchEvent.TouchUp, (d0 - d) / PinchScale, t0.fingerId, t1.fingerId);
            }
        }
        else m_InitPos = false;

        for (int i = 0; i < count; i++)
        {
            var t = input.GetTouch(i);
            var pos = new Vector3(t.position, 0);
            switch (t.phase)
            {
                case TouchPhase.Began when OverUi(t.fingerId):
                    m_TouchUi.Add(t.fingerId);
                    CallUi(t.fingerId, pos, TouchEvent.TouchDown, count);
                    break;
                case TouchPhase.Began:
                    m_TouchUi.Remove(t.fingerId);
                    CallWorld(t.fingerId, pos, TouchEvent.TouchDown, count);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled when !m_TouchUi.Contains(t.fingerId):
                    CallWorld(t.fingerId, pos, TouchEvent.TouchUp, count);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    m_TouchUi.Remove(t.fingerId);
                    CallUi(t.fingerId, pos, TouchEvent.TouchUp, count);
                    break;
            }
        }
    }

    private void UpdateMouse()
    {
        var input = FrameLoop.Current.Input;
        var pos = new Vector3(input.MousePosition, 0);
        if (input.MouseDown)
        {
            if (OverUi(-1))
            {
                m_TouchUi.Add(0);
                CallUi(0, pos, TouchEvent.TouchDown, 1);
            }
            else
            {
                m_TouchUi.Remove(0);
                CallWorld(0, pos, TouchEvent.TouchDown, 1);
            }
        }
        else if (input.MouseUp)
        {
            if (m_TouchUi.Count == 0) CallWorld(0, pos, TouchEvent.TouchUp, 0);
            else
            {
                m_TouchUi.Clear();
                CallUi(0, pos, TouchEvent.TouchUp, 0);
            }
        }
        float wheel = input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0) m_ChangeCameraDisCb?.Call(TouchEvent.TouchUp, -wheel);
    }

    // Without the UI event system every touch counts as a world touch.
    private static bool OverUi(int pointerId) => FrameLoop.Current.GetSystem<EventSystem>()?.IsPointerOverUi(pointerId) ?? false;

    private void CallUi(int finger, Vector3 pos, TouchEvent e, int count) => m_LuaUiCb?.Call(finger, pos, e, count);

    private void CallWorld(int finger, Vector3 pos, TouchEvent e, int count)
    {
        if (m_LuaCb == null || !m_LuaCb.IsAlive) return;
        var hits = NearestFirst(Hits(new Vector2(pos.X, pos.Y)));
        // Scripts read the hits as a list, 1-based.
        using var list = m_LuaCb.State.NewTable();
        for (int i = 0; i < hits.Length; i++) list[i + 1] = hits[i];
        m_LuaCb.CallWithResults(finger, pos, list, e, count);
    }

    private static void Call(LuaFunction? f, TouchEvent e, float value, int id0, int id1) => f?.Call(e, value, id0, id1);

    private RaycastHit[] Hits(Vector2 screen)
    {
        var camera = m_TouchCamera;
        if (camera == null || IsMissing(camera)) return [];
        return Engine.Physics.RaycastAll(camera.ScreenPointToRay(new Vector3(screen, 0)), m_RayDistance, m_MaskLayer);
    }

    // Any hit no farther than the first one moves to the front, so the nearest comes first; the rest keep no order.
    private static RaycastHit[] NearestFirst(RaycastHit[] hits)
    {
        for (int i = 1; i < hits.Length; i++)
            if (hits[i].Distance <= hits[0].Distance) (hits[0], hits[i]) = (hits[i], hits[0]);
        return hits;
    }
}
