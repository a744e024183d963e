/*
 * Tests the Util helpers that work on scene objects: lookup by path, component replacement,
 * clearing children, layers, rectangle corners, touch position and cameras. The tree tests hang
 * objects below _root with Under and then compare instances or state. ClearChild destroys at the
 * end of the frame, so its test has to step the world before it looks.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public sealed class SceneObjectHelperTests : IDisposable
{
    private readonly ContentWorld _world = new();
    private readonly SceneObject _root = new("Root");

    public void Dispose() => _world.Dispose();

    private SceneObject Under(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Node.SetParent(parent.Node, false);
        return o;
    }

    /// <summary>
    /// Child searches below the given object and Peer below that object's parent, so Peer on the
    /// parentless root gives null. A missing path, component or start object gives null and does
    /// not throw.
    /// </summary>
    [Fact]
    public void Child_Peer_and_Get_find_objects_by_path()
    {
        var panel = Under(_root, "Panel");
        var button = Under(panel, "Button");
        var camera = button.AddComponent<Camera>();
        var side = Under(_root, "Side");

        Assert.Same(button, Util.Child(_root, "Panel/Button"));
        Assert.Null(Util.Child(_root, "Panel/None"));
        Assert.Same(side, Util.Peer(panel, "Side"));
        Assert.Null(Util.Peer(_root, "Side"));
        Assert.Same(camera, Util.Get<Camera>(_root, "Panel/Button"));
        Assert.Null(Util.Get<Camera>(_root, "Side"));
        Assert.Null(Util.Child(null, "x"));
    }

    [Fact]
    public void Add_replaces_every_component_of_the_type_with_one_new_one()
    {
        var first = _root.AddComponent<Camera>();
        _root.AddComponent<Camera>();
        var added = Util.Add<Camera>(_root);
        // No frame is stepped here: the old components must be gone as soon as Add returns, unlike
        // the children in the ClearChild test.
        Assert.Same(added, Assert.Single(_root.GetComponents<Camera>()));
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void ClearChild_destroys_every_child_at_the_end_of_the_frame()
    {
        var a = Under(_root, "A");
        var b = Under(_root, "B");
        Util.ClearChild(_root.Node);
        // A null node must be accepted without an exception.
        Util.ClearChild(null);
        _world.Step();
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Equal(0, _root.Node.ChildCount);
        Assert.False(_root.IsDestroyed);
    }

    [Fact]
    public void ChgAllLayer_moves_the_subtree_and_skips_one_already_on_the_layer()
    {
        var a = Under(_root, "A");
        var a1 = Under(a, "A1");
        var b = Under(_root, "B");
        var b1 = Under(b, "B1");
        // B is on the target layer beforehand while B1 stays on 0. The walk stops at B, so B1
        // keeps its 0 in the first result. No object is on 7 before the second call, so that one
        // reaches them all.
        b.Layer = 5;

        Util.ChgAllLayer(_root, 5, includeSelf: false);

        Assert.Equal((0, 5, 5, 5, 0), (_root.Layer, a.Layer, a1.Layer, b.Layer, b1.Layer));
        Util.ChgAllLayer(_root, 7, includeSelf: true);
        Assert.Equal((7, 7, 7, 7, 7), (_root.Layer, a.Layer, a1.Layer, b.Layer, b1.Layer));
    }

    [Fact]
    public void GetWorldCorners_gives_bottom_left_and_top_right()
    {
        var ui = new SceneObject("Rect", ui: true);
        var rect = ui.Rect!;
        rect.SizeDelta = new Vector2(100, 40);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.LocalPosition = new Vector3(10, 20, 0);
        // The order is left, bottom, right, top. With a centred pivot, x runs over 10 ± 50 and y
        // over 20 ± 20, which gives -40, 0, 60, 40.
        Assert.Equal(new Vector4(-40, 0, 60, 40), Util.GetWorldCorners(rect));
    }

    [Fact]
    public void GetLastTouchPos_takes_the_last_touch_or_else_the_mouse()
    {
        var input = _world.Loop.Input;
        input.SetMouse(new Vector2(5, 6), false);
        Assert.Equal(new Vector3(5, 6, 0), Util.GetLastTouchPos());
        // The mouse position is still set, so this also shows that touches take precedence over
        // it.
        input.SetTouches([new Touch { position = new Vector2(1, 2) }, new Touch { position = new Vector2(3, 4) }]);
        Assert.Equal(new Vector3(3, 4, 0), Util.GetLastTouchPos());
    }

    [Fact]
    public void The_cameras_come_from_the_boot_component_or_are_null()
    {
        Assert.Null(Util.UiCamera);
        var main = _root.AddComponent<Main>();
        main.m_UiCamera = _root.AddComponent<Camera>();
        Main.Instance = main;
        Assert.Same(main.m_UiCamera, Util.UiCamera);
        // The boot component exists by now but has no battle camera, which gives null as well.
        Assert.Null(Util.BattleCamera);
    }
}
