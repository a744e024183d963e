/*
 * Paints the HUD's small textures pixel by pixel and builds two prefabs as SceneNode trees, a
 * walking character and the HUD. Write drives everything: each painting method fills a Painter and
 * saves it, then Walker and Hud return root nodes that are saved beside the pictures. Hud refers
 * to sprites through art.Path by the file names Write gives to art.File, so a name has to change
 * in both places.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static ContentArt.Maps.SceneNode;

namespace ContentArt.Maps;

/// <summary>
/// What every map shares, in the preloaded bundle "world": the walker prefab (agent, walker, body and its node for
/// the model) and the world's HUD: the joystick, the town map's frame, a message line, the way back, the battle's
/// panel and the template of the name plates.
/// </summary>
public static class WorldArt
{
    public const string Bundle = "world";
    public const string Folder = "Assets/_PkgRes/World/";
    /// <summary>
    /// Ui stamps this on the HUD's nodes; the walker's are built without Ui and keep SceneNode's
    /// default.
    /// </summary>
    private const int UiLayer = 5;

    public static void Write(string bundleDir)
    {
        var art = new MapAssets(bundleDir, Folder);
        Trunk(art.File("joystick_trunk.png"));
        Handle(art.File("joystick_handle.png"));
        Pointer(art.File("joystick_pointer.png"));
        Frame(art.File("frame.png"));
        // The slicing border of 12 equals the corner radius that Frame paints, so a stretched
        // Sliced image keeps its corners undistorted.
        File.WriteAllText(art.File("frame.sprite.json"), "{\"border\":[12,12,12,12]}");
        Bar(art.File("bar_back.png"), new Vector4(0.05f, 0.05f, 0.08f, 0.75f));
        Bar(art.File("bar_fill.png"), new Vector4(0.85f, 0.2f, 0.18f, 1));
        Walker().SavePrefab(art.File("Walker.prefab"));
        Hud(art).SavePrefab(art.File("WorldHud.prefab"));
    }

    private static SceneNode Walker()
    {
        var root = new SceneNode("Walker");
        root.With("Engine.NavMeshAgent", new JsonObject { ["Speed"] = 4.5f, ["AngularSpeed"] = 720f, ["StoppingDistance"] = 0.1f });
        // References are node paths from the prefab's root, the empty path being the root itself.
        // Body is named here before it is added below, so the string and the child's name must
        // agree.
        root.With("Game.MapWalker", new JsonObject
        {
            ["m_NavMeshAgent"] = Ref("", "Engine.NavMeshAgent"),
            ["m_BodyNode"] = Ref("Body", "Engine.Node"),
        });
        var body = root.Child("Body");
        body.Child("Head", new Vector3(0, 2.05f, 0));
        return root;
    }

    /// <summary>
    /// Anchors and pivot are fractions from the lower left corner. The size is added to the span
    /// between the anchors: equal anchors make it the plain size, spread ones make it a margin.
    /// </summary>
    private static SceneNode Ui(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 at) =>
        new(name) { Layer = UiLayer, Rect = (min, max, pivot, size, at) };

    private static SceneNode Label(string name, string text, int size, string color, Vector2 box, Vector2 at, string align = "MiddleCenter")
    {
        var label = Ui(name, new(0.5f), new(0.5f), new(0.5f), box, at);
        label.With("Engine.UI.Text", new JsonObject { ["text"] = text, ["FontSize"] = size, ["Color"] = color, ["Alignment"] = align });
        return label;
    }

    private static SceneNode Hud(MapAssets art)
    {
        var hud = Ui("WorldHud", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero);

        var stick = hud.Add(Ui("Joystick", Vector2.Zero, Vector2.Zero, new(0.5f), new(300, 300), new(260, 250)));
        stick.With("Engine.UI.Image", new JsonObject { ["Sprite"] = Asset(art.Path("joystick_trunk.png")) });
        // The paths start at WorldHud, not at this node, hence Joystick/Handle for a direct child.
        stick.With("Game.JoyStick", new JsonObject
        {
            ["m_Trunk"] = Ref("Joystick", "Engine.UiRect"),
            ["m_Handle"] = Ref("Joystick/Handle", "Engine.UiRect"),
            ["m_Pointer"] = Ref("Joystick/Pointer", "Engine.UiRect"),
        });
        var pointer = stick.Add(Ui("Pointer", new(0.5f), new(0.5f), new(0.5f), new(300, 300), Vector2.Zero));
        // With raycasts off here and on the handle, touches reach the trunk image, whose node
        // holds Game.JoyStick.
        pointer.With("Engine.UI.Image", new JsonObject { ["Sprite"] = Asset(art.Path("joystick_pointer.png")), ["RaycastTarget"] = false });
        var handle = stick.Add(Ui("Handle", new(0.5f), new(0.5f), new(0.5f), new(130, 130), Vector2.Zero));
        handle.With("Engine.UI.Image", new JsonObject { ["Sprite"] = Asset(art.Path("joystick_handle.png")), ["RaycastTarget"] = false });

        var map = hud.Add(Ui("MiniMap", Vector2.One, Vector2.One, Vector2.One, new(336, 236), new(-40, -40)));
        map.With("Engine.UI.Image", new JsonObject { ["Sprite"] = Asset(art.Path("frame.png")), ["Type"] = "Sliced" });
        // Leaves (336 - 312) / 2 = 12 units at the sides and 14 above and below, so the frame's
        // border stays visible.
        var view = map.Add(Ui("View", new(0.5f), new(0.5f), new(0.5f), new(312, 208), Vector2.Zero));
        view.With("Engine.UI.RawImage");
        // Centred 136 below the map's middle and 34 high, the title starts at 119, just past the
        // frame's lower edge at 118.
        map.Add(Label("Title", "城镇", 24, "#F4E6C0FF", new(312, 34), new(0, -136)));

        var message = hud.Add(Ui("Message", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(1000, 60), new(0, -40)));
        message.With("Engine.UI.Text", new JsonObject { ["text"] = "", ["FontSize"] = 34, ["Color"] = "#FFF3C8FF", ["Alignment"] = "MiddleCenter" });

        var back = hud.Add(Ui("Back", Vector2.One, Vector2.One, new(0.5f), new(240, 76), new(-170, -70)));
        back.With("Engine.UI.Image", new JsonObject { ["Sprite"] = Asset("Assets/_PkgRes/UI/Common/button.png"), ["Type"] = "Sliced" });
        back.With("Engine.UI.Button");
        back.Add(Label("Label", "返回城镇", 30, "#2A1A08FF", new(240, 76), Vector2.Zero));

        var panel = hud.Add(Ui("BattlePanel", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(900, 120), new(0, 40)));
        // Saved inactive, like Plate below, so it stays hidden until something switches it on.
        panel.Active = false;
        panel.With("Engine.UI.Image", new JsonObject { ["Sprite"] = Asset(art.Path("frame.png")), ["Type"] = "Sliced" });
        panel.Add(Label("Turn", "", 32, "#FFF3C8FF", new(860, 50), new(0, 22)));
        panel.Add(Label("Cell", "", 26, "#C9D8FFFF", new(860, 40), new(0, -28)));

        var plate = hud.Add(Ui("Plate", new(0.5f), new(0.5f), new(0.5f, 0), new(220, 64), Vector2.Zero));
        plate.Active = false;
        plate.Add(Label("Name", "", 28, "#FFFFFFFF", new(220, 36), new(0, 42)));
        var hp = plate.Add(Ui("Hp", new(0.5f), new(0.5f), new(0.5f), new(160, 14), new(0, 14)));
        hp.With("Engine.UI.Image", new JsonObject { ["Sprite"] = Asset(art.Path("bar_back.png")), ["RaycastTarget"] = false });
        // Stretched over Hp but 4 smaller each way and shifted by 2: 156 by 10 inside 160 by 14,
        // an even margin of 2.
        var fill = hp.Add(Ui("Fill", Vector2.Zero, Vector2.One, new(0, 0.5f), new(-4, -4), new(2, 0)));
        fill.With("Engine.UI.Image", new JsonObject { ["Sprite"] = Asset(art.Path("bar_fill.png")), ["Type"] = "Filled", ["RaycastTarget"] = false });
        return hud;
    }

    private static void Trunk(string path)
    {
        var p = new Painter(256, 256);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float r = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(128)) / 128;
                // With r in half-widths, the ring peaks at 0.93 and vanishes at 0.88 and 0.98. At
                // the peak alpha is 0.28 * (1 - 0.372) + 0.7, about 0.88.
                float ring = MathF.Max(0, 1 - MathF.Abs(r - 0.93f) / 0.05f);
                float inside = r < 0.97f ? 0.28f * (1 - r * 0.4f) : 0;
                p[x, y] = new Vector4(0.9f, 0.95f, 1f, Math.Clamp(inside + ring * 0.7f, 0, 1));
            }
        p.Save(path);
    }

    private static void Handle(string path)
    {
        var p = new Painter(128, 128);
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                float r = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(64)) / 64;
                // Solid up to r = 11/12, then fading over the outer 5 pixels or so; the clamp
                // keeps the corners, where r exceeds 1, transparent.
                float a = Math.Clamp((1 - r) * 12, 0, 1);
                // Brightest at (46, 42), up and left of the centre, losing 0.25 per 90 pixels.
                float shade = 0.75f + 0.25f * (1 - Vector2.Distance(new(x, y), new(46, 42)) / 90);
                p[x, y] = new Vector4(new Vector3(1f, 0.86f, 0.5f) * shade, a * 0.95f);
            }
        p.Save(path);
    }

    // An arrow head at the top of a clear square; the stick turns the square.
    private static void Pointer(string path)
    {
        var p = new Painter(256, 256);
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float dx = MathF.Abs(x + 0.5f - 128), top = y + 0.5f;
                // The half-width grows by 0.9 a row: 1.35 in row 5 admits two pixels for the tip,
                // 26.55 in row 33 makes a base of 54.
                bool arrow = top > 4 && top < 34 && dx < (top - 4) * 0.9f;
                p[x, y] = arrow ? new Vector4(1f, 0.9f, 0.55f, 0.95f) : Vector4.Zero;
            }
        p.Save(path);
    }

    private static void Frame(string path)
    {
        var p = new Painter(64, 64);
        p.RoundedRect(0, 0, 64, 64, 12, _ => new Vector4(0.07f, 0.08f, 0.13f, 0.85f), new Vector4(0.95f, 0.82f, 0.5f, 1), 3);
        p.Save(path);
    }

    private static void Bar(string path, Vector4 color)
    {
        var p = new Painter(32, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 32; x++) p[x, y] = color * new Vector4(new Vector3(1 - 0.25f * y / 8), 1);
        p.Save(path);
    }
}
