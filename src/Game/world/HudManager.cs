using System.Numerics;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// Keeps name plates, bars and bubbles over their world targets: each frame after all updates it projects every
/// target into the world camera and moves the element there on the UI, or parks it off-screen when the target is
/// behind the camera, too far, or the camera is off.
/// </summary>
[LuaExport]
public sealed class HudManager : Behaviour
{
    /// <summary>The HUD anchoring service, once the launch has added it; nil before.</summary>
    public static HudManager? Instance;

    static HudManager() => ProcessState.OnReset(() => Instance = null);

    /// <summary>Where elements are parked when their target is not to be shown.</summary>
    public Vector3 m_OutScreen = new(65536, 65536, 0);
    /// <summary>The depth in front of the camera beyond which elements are parked.</summary>
    public float m_LimitDis = 24;
    /// <summary>Kept for scripts that set it; the elements here are not scaled by distance.</summary>
    public float m_Range = 4;
    /// <summary>The registered elements by key.</summary>
    public Dictionary<int, Hud> m_Huds = new();
    /// <summary>The world camera the targets are projected through; nothing moves without one.</summary>
    public Camera? m_Camera;

    protected override void OnCreated() => Instance = this;

    /// <summary>Registers (or retargets) the element of that UI object; the key is the UI object's identity number.</summary>
    public int AddHud(SceneObject ui, SceneObject target)
    {
        int key = ui.Id;
        if (!m_Huds.TryGetValue(key, out var hud)) m_Huds[key] = hud = new Hud();
        hud.m_UiTransform = ui.Node;
        hud.m_TargetTransform = target?.Node;
        hud.m_Id = key;
        return key;
    }

    /// <summary>Stops placing the element of that key.</summary>
    public void DelHud(int key) => m_Huds.Remove(key);

    /// <summary>Stops placing every element.</summary>
    public void ClearHud() => m_Huds.Clear();

    /// <summary>Sets the world offset of an element from its target (above the head, say).</summary>
    public void SetPosDelta(int key, Vector3 delta)
    {
        if (m_Huds.TryGetValue(key, out var hud)) hud.m_PosDelta = delta;
    }

    protected override void OnLateUpdate()
    {
        var cam = m_Camera;
        if (EngineObject.IsMissing(cam)) return;
        foreach (var hud in m_Huds.Values) Place(cam!, hud);
    }

    private void Place(Camera cam, Hud hud)
    {
        var target = hud.m_TargetTransform;
        var ui = hud.m_UiTransform;
        if (EngineObject.IsMissing(target) || EngineObject.IsMissing(ui)) return;
        var world = target!.Position + hud.m_PosDelta;
        var s = cam.WorldToScreenPoint(world);
        if (s.Z < cam.NearClip || !cam.SceneObject.ActiveInHierarchy)
        {
            ui!.Position = m_OutScreen;
            return;
        }
        float depth = Vector3.Dot(cam.Node.Forward, target.Position - cam.Node.Position);
        if (depth >= m_LimitDis)
        {
            ui!.Position = m_OutScreen;
            return;
        }
        // The canvas lays the UI out in screen pixels, so the UI camera's world point of a screen point is that point.
        ui!.Position = new Vector3(s.X, s.Y, s.Z);
        var local = ui.LocalPosition;
        ui.LocalPosition = new Vector3(local.X, local.Y, 0);
    }
}
