using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

public static partial class Util
{
    private static readonly Vector3[] s_Temp = new Vector3[4];

    /// <summary>The descendant at the path <paramref name="name"/> below the object, or null.</summary>
    public static SceneObject? Child(SceneObject? obj, string name)
    {
        if (EngineObject.IsMissing(obj)) return null;
        return obj!.Node.Find(name)?.SceneObject;
    }

    /// <summary>The object at the path <paramref name="name"/> below the object's parent, or null.</summary>
    public static SceneObject? Peer(SceneObject? obj, string name)
    {
        if (EngineObject.IsMissing(obj)) return null;
        return obj!.Node.Parent?.Find(name)?.SceneObject;
    }

    /// <summary>The component of type <typeparamref name="T"/> on the descendant at the path, or null.</summary>
    public static T? Get<T>(SceneObject? obj, string name) where T : class => Child(obj, name)?.GetComponent<T>();

    /// <summary>Replaces every component of type <typeparamref name="T"/> on the object with one new one.</summary>
    public static T Add<T>(SceneObject obj) where T : Component, new()
    {
        foreach (var old in obj.GetComponents<T>()) EngineObject.DestroyImmediate(old);
        return obj.AddComponent<T>();
    }

    /// <summary>Destroys every child, last to first.</summary>
    public static void ClearChild(Node? node)
    {
        if (EngineObject.IsMissing(node)) return;
        for (int i = node!.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(node.GetChild(i).SceneObject);
    }

    /// <summary>Moves a subtree to a render layer; an object already on it (when it is included) keeps its subtree as it is.</summary>
    public static void ChgAllLayer(SceneObject? obj, int layer, bool includeSelf)
    {
        if (EngineObject.IsMissing(obj)) return;
        if (includeSelf && obj!.Layer == layer) return;
        var node = obj!.Node;
        for (int i = 0; i < node.ChildCount; i++) ChgAllLayer(node.GetChild(i).SceneObject, layer, true);
        if (includeSelf) obj.Layer = layer;
    }

    /// <summary>The rectangle's world corners as (x, y) of bottom-left and (z, w) = (x, y) of top-right.</summary>
    public static Vector4 GetWorldCorners(UiRect rect)
    {
        rect.GetWorldCorners(s_Temp);
        return new Vector4(s_Temp[0].X, s_Temp[0].Y, s_Temp[2].X, s_Temp[2].Y);
    }

    /// <summary>The most recent touch with z = 0, or the mouse when no finger is down.</summary>
    public static Vector3 GetLastTouchPos()
    {
        var input = FrameLoop.Current.Input;
        if (input.TouchCount > 0)
        {
            var p = input.GetTouch(input.TouchCount - 1).position;
            return new Vector3(p.X, p.Y, 0);
        }
        return new Vector3(input.MousePosition.X, input.MousePosition.Y, 0);
    }

    private static Main? LiveMain => Main.Instance != null && !EngineObject.IsMissing(Main.Instance) ? Main.Instance : null;

    /// <summary>The UI camera of the start scene's boot component, or nil.</summary>
    public static Camera? UiCamera => LiveMain?.m_UiCamera;
    /// <summary>The battle camera of the start scene's boot component, or nil.</summary>
    public static Camera? BattleCamera => LiveMain?.m_BattleCamera;
    /// <summary>The world camera of the start scene's boot component, or nil.</summary>
    public static Camera? MainCamera => LiveMain?.m_MainCamera;
    /// <summary>The main canvas of the start scene's boot component, or nil.</summary>
    public static Canvas? MainCanvas => LiveMain?.m_MainCanvas;
}
