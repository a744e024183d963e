/*
 * Checks that raycasts agree with what is drawn for overlay, camera and world space canvases, and
 * how sorting layers and named layers are looked up. The tests place an image, step a frame, and
 * query RaycastAll at screen points just inside and outside its edges. RectTransformUtility turns
 * the same screen points into local ones, and the vertices and draw order of the canvas system
 * give the drawn side to compare with.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycasterTests
{
    public enum Placement { Overlay, OrthographicCamera, PerspectiveCamera }

    /// <summary>
    /// Builds a camera that is moved and turned away from the origin, so a canvas that ignored the
    /// camera's pose would miss the expected pixels. Both projections' settings are filled in, and
    /// the flag decides which one counts.
    /// </summary>
    private static Camera MakeCamera(bool orthographic)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 3;
        cam.FieldOfView = 50;
        cam.Node.Position = new Vector3(4, -2, 7);
        cam.Node.LocalEulerAngles = new Vector3(10, 30, 0);
        return cam;
    }

    [Theory]
    [InlineData(Placement.Overlay)]
    [InlineData(Placement.OrthographicCamera)]
    [InlineData(Placement.PerspectiveCamera)]
    public void A_canvas_in_front_of_a_camera_is_drawn_and_hit_where_an_overlay_canvas_would_be(Placement placement)
    {
        using var ui = new UiFixture();
        if (placement != Placement.Overlay)
        {
            ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            ui.Canvas.WorldCamera = MakeCamera(placement == Placement.OrthographicCamera);
            ui.Canvas.PlaneDistance = 20;
        }
        var image = ui.Place("img", 100, 100, 200, 100).AddComponent<Image>();
        ui.Frame();

        var hits = new List<RaycastResult>();
        ui.Events.RaycastAll(new Vector2(150, 150), hits);
        Assert.Equal(["img"], hits.Select(h => h.gameObject!.Name));
        // The image ends at x = 300, so 305 is only 5 pixels outside. A small error in the
        // projection would show up here.
        ui.Events.RaycastAll(new Vector2(305, 150), hits);
        Assert.Empty(hits);
        var cam = ui.Canvas.EventCamera;
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(image.Rect, new Vector2(250, 175), cam, out var local));
        // The pivot is the image's bottom-left corner at (100, 100), so the screen point (250,
        // 175) becomes (150, 75) locally.
        Assert.Equal(150, local.X, 1);
        Assert.Equal(75, local.Y, 1);
        // The drawn quad's corners land on the same screen pixels in every placement.
        var xs = ui.Canvases.Vertices.Select(v => v.position.X).ToArray();
        var ys = ui.Canvases.Vertices.Select(v => v.position.Y).ToArray();
        // The image is the only graphic in the scene, so the extremes over all vertices are its
        // own edges, and they are compared directly with screen pixels.
        Assert.Equal(100, xs.Min(), 1);
        Assert.Equal(300, xs.Max(), 1);
        Assert.Equal(100, ys.Min(), 1);
        Assert.Equal(200, ys.Max(), 1);
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_its_camera_at_the_point_the_ray_meets_it()
    {
        using var ui = new UiFixture(1000, 500);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.FieldOfView = 60;
        var board = new SceneObject("board", ui: true);
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = cam;
        board.AddComponent<GraphicRaycaster>();
        board.Rect!.SizeDelta = new Vector2(400, 200);
        board.Node.Position = new Vector3(0, 0, 10);
        // The scale turns the 400 by 200 rectangle into 4 by 2 world units.
        board.Node.LocalScale = new Vector3(0.01f);
        board.AddComponent<Image>();
        ui.Frame();

        var hits = new List<RaycastResult>();
        ui.Events.RaycastAll(new Vector2(500, 250), hits);
        // The camera keeps its starting pose and the board lies 10 along Z, so the ray through the
        // middle of the screen meets it at distance 10, at the board's local origin.
        var hit = Assert.Single(hits, h => h.gameObject == board);
        Assert.Equal(10, hit.distance, 2);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(board.Rect, new Vector2(500, 250), cam, out var centre));
        Assert.Equal(Vector2.Zero, centre);
        // The board is 4 by 2 world units at 10 in front: its right edge is 2 units right of the centre.
        float rightEdge = cam.WorldToScreenPoint(new Vector3(2, 0, 10)).X;
        // Probing 2 pixels to either side of the projected edge ties the hit area to the camera's
        // own projection, with no pixel value written by hand.
        ui.Events.RaycastAll(new Vector2(rightEdge - 2, 250), hits);
        Assert.Contains(hits, h => h.gameObject == board);
        ui.Events.RaycastAll(new Vector2(rightEdge + 2, 250), hits);
        Assert.DoesNotContain(hits, h => h.gameObject == board);
    }

    [Fact]
    public void Only_canvases_with_a_raycaster_are_hit_and_a_later_sorting_layer_comes_first_whatever_the_order()
    {
        using var ui = new UiFixture();
        SortingLayer.Define("RaycasterTestsTop");
        var low = ui.Place("low", 0, 0, 200, 200).AddComponent<Image>();
        // Order 50 would put the fixture's canvas above the other one if order were compared
        // first. The sorting layer has to be compared before it.
        ui.Canvas.SortingOrder = 50;

        var topObj = new SceneObject("top", ui: true);
        var top = topObj.AddComponent<Canvas>();
        top.SortingLayerName = "RaycasterTestsTop";
        var item = new SceneObject("item", ui: true);
        item.Node.SetParent(topObj.Node, false);
        item.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), Vector2.Zero);
        item.AddComponent<Image>();
        ui.Frame();

        var hits = new List<RaycastResult>();
        ui.Events.RaycastAll(new Vector2(50, 50), hits);
        // Both images cover (50, 50), but the second canvas has no raycaster yet, so its item is
        // left out although it is in the scene.
        Assert.Equal(["low"], hits.Select(h => h.gameObject!.Name));
        topObj.AddComponent<GraphicRaycaster>();
        ui.Frame();
        ui.Events.RaycastAll(new Vector2(50, 50), hits);
        Assert.Equal(["item", "low"], hits.Select(h => h.gameObject!.Name));
        // Draw order runs from back to front, the reverse of hit order: the last graphic drawn is
        // the first one hit.
        Assert.Equal("item", ui.Canvases.DrawOrder[^1].Graphic.Name);
        Assert.Equal("RaycasterTestsTop", top.SortingLayerName);
        // An unknown sorting layer name gives 0, while an unknown object layer name gives -1 in
        // the next test.
        Assert.Equal(0, SortingLayer.NameToID("no such layer"));
        Assert.NotNull(low);
    }

    [Fact]
    public void Layers_have_conventional_names_and_the_game_names_its_own()
    {
        Layers.Define(9, "RaycasterTestsPhoto");
        Assert.Equal(9, Layers.NameToLayer("RaycasterTestsPhoto"));
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal(-1, Layers.NameToLayer("nothing"));
        // Unknown names must be skipped. Shifting by the -1 that NameToLayer returns would set bit
        // 31, because C# uses only the low five bits of the shift count.
        Assert.Equal((1 << 9) | (1 << 5), Layers.GetMask("RaycasterTestsPhoto", "UI", "nothing"));
        Assert.Equal("RaycasterTestsPhoto", Layers.LayerToName(9));
        // The name "UI" already belongs to layer 5, so giving it to layer 10 as well is rejected.
        Assert.Throws<ArgumentException>(() => Layers.Define(10, "UI"));
    }
}
