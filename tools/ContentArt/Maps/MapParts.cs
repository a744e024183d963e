using System.Numerics;
using System.Text.Json.Nodes;

namespace ContentArt.Maps;

/// <summary>Pieces every map scene has: the two role controllers (the scripts wake the one for the device) and the player's start.</summary>
internal static class MapParts
{
    public static void Controls(SceneNode root)
    {
        var phone = root.Child("Control");
        phone.Active = false;
        phone.With("Game.RoleController", new JsonObject { ["m_RotateToInput"] = true, ["m_Speed"] = 0.35f, ["m_MaxDegreeDelta"] = 30f });
        var desktop = root.Child("EditorControl");
        desktop.Active = false;
        desktop.With("Game.EditorRoleController", new JsonObject { ["m_RotateToInput"] = true });
    }

    public static SceneNode Camera(SceneNode parent, string name, Vector3 at, Vector3 euler, JsonObject fields) =>
        parent.Child(name, at, euler: euler).With("Engine.Camera", fields);
}
