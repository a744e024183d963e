/*
 * Composes the game's screens as trees of UiNode and writes each one as an indented JSON prefab
 * into the folder that ScreenArt paints into. Write asks one method per screen for its tree and
 * Save stores it; small helpers supply the labels, buttons, windows and rows that screens share.
 * Components point at other nodes through path strings that start below the screen's root, so
 * renaming or moving a node means changing each Ref or button path that passes through it.
 * Pictures are named by ScreenArt's file names. Later siblings are meant to lie over earlier ones,
 * so the order of children matters.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using static ContentArt.UiNode;

namespace ContentArt;

/// <summary>
/// The prefabs of the game's screens, composed in code: the town HUD, the tutorial guide, the bag, the chat window,
/// the gallery and the settings. The scripts instantiate them from the screens' bundle and fill them.
/// </summary>
public static class ScreenPrefabs
{
    /// <summary>
    /// Gold marks titles and headings, Ink the main text and Dim the secondary lines.
    /// </summary>
    private const int Gold = 0xffd88a, Ink = 0xe8eefc, Dim = 0x9fb0d0;

    /// <summary>
    /// Creates the folder itself, so it does not depend on ScreenArt.Paint having run before. The
    /// screens are independent and could be saved in any order. Each file name repeats the name of
    /// the tree's root node; keep the two equal when adding a screen.
    /// </summary>
    public static void Write(string root)
    {
        var dir = Path.Combine(root, ScreenArt.Folder);
        Directory.CreateDirectory(dir);
        Save(dir, "HomeView", Home());
        Save(dir, "GuideView", Guide());
        Save(dir, "BagView", Bag());
        Save(dir, "ChatView", Chat());
        Save(dir, "GalleryView", Gallery());
        Save(dir, "SettingsView", Settings());
    }

    private static void Save(string dir, string name, UiNode node) =>
        File.WriteAllText(Path.Combine(dir, name + ".prefab"), node.Json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    /// <summary>
    /// Sets no position: the callers, Bag and Row, add a Stretch with the margins they need.
    /// </summary>
    private static UiNode Label(string name, string text, int size = 30, int color = Ink, string align = "MiddleLeft") =>
        new UiNode(name).Text(text, size, color, align);

    // A sliced button with a label, anchored at a point of its parent.
    private static UiNode TextButton(string name, string text, string path, float ax, float ay, float w, float h, float x, float y, string sprite = "button",
        float px = 0.5f, float py = 0.5f) =>
        new UiNode(name).At(ax, ay, w, h, x, y, px, py).Image(sprite, sliced: true).Button(path)
            .Child(new UiNode("Label").Stretch().Text(text, 30, 0xffffff));

    // A full-screen root that fades in, with a dark veil catching touches behind its window.
    private static UiNode Screen(string name) =>
        new UiNode(name).Stretch()
            .Add("Engine.UI.CanvasGroup")
            .Add("Game.SmoothShow", ("m_Speed", Num(5)))
            .Child(new UiNode("Shade").Stretch().Image(color: 0x000000, alpha: 0.55f));

    /// <summary>
    /// The framed window used by the bag, chat and gallery. The title's centre is 4 above the top
    /// edge, so with a height of 72 it hangs 32 into the window; contents must start below that.
    /// Callers add their parts after Title and Close, and their paths begin with "Window/".
    /// Settings builds its own window and repeats these figures.
    /// </summary>
    private static UiNode Window(float w, float h, string title, float x = 0) =>
        new UiNode("Window").At(0.5f, 0.5f, w, h, x, 0).Image("window", sliced: true)
            .Child(new UiNode("Title").At(0.5f, 1, 440, 72, 0, 4).Image("title", sliced: true)
                .Child(new UiNode("Text").Stretch().Text(title, 36, Gold)))
            .Child(new UiNode("Close").At(1, 1, 64, 64, -30, -30).Image("close").Button());

    // The HUD's buttons: three columns by two rows in the lower right corner, clear of the world's stick on the left,
    // its message line in the middle and its town map above.
    private static UiNode HudButton(string name, string icon, string text, int column, int row) =>
        new UiNode(name).At(1, 0, 132, 132, -20 - column * 146, 20 + row * 146, 1, 0).Image("slot", sliced: true).Button()
            .Child(new UiNode("Icon").At(0.5f, 0.5f, 76, 76, 0, 14).Image(icon, raycast: false))
            .Child(new UiNode("Label").Bottom(38, 0, 0, 6).Text(text, 26, Gold));

    /// <summary>
    /// The backdrop lies outside SafeArea, so it can fill the screen behind a notch while the HUD
    /// keeps clear of it, and it takes no touches. Dock's polygon is measured from the node's
    /// bottom centre, which is its pivot. HudButton steps 146 per column and row, 14 more than a
    /// button's 132, so BagBtn at column 2, row 1 sits at -312, 166 from the lower right corner.
    /// Exp starts 24 wide, equal to its m_MinValue. Fps, Toast and Sparkles are saved inactive.
    /// </summary>
    private static UiNode Home() =>
        new UiNode("HomeView").Stretch()
            .Child(new UiNode("Backdrop").At(0.5f, 0.5f, 2400, 1350).Image("town", raycast: false))
            .Child(new UiNode("SafeArea").Stretch().Add("Game.UIAdapter", ("m_Border", 20))
                // The harbour's water, an invisible hit area shaped to it, under everything else of the HUD.
                .Child(new UiNode("Dock").At(0.5f, 0, 1400, 260, 0, 0, 0.5f, 0).Add("Game.EmptyRaycast")
                    .Add("Engine.PolygonCollider2D", ("points", new JsonArray(Vec(-700, 0), Vec(300, 0), Vec(220, 120), Vec(-520, 150)))))
                .Child(new UiNode("Plate").At(0, 1, 520, 120, 0, -20, 0, 1).Image("window", sliced: true)
                    .Child(new UiNode("Name").Stretch(30, 56, 20, 10).Text("#Y星海旅人#n #11", 34, Ink, "MiddleLeft", emoji: true))
                    .Child(new UiNode("Level").Stretch(30, 24, 20, 64).Text("船长 Lv.12   星港 · 暮色", 24, Dim, "MiddleLeft"))
                    .Child(new UiNode("Exp").At(0, 0, 24, 10, 30, 14, 0, 0).Image(color: 0x5ee07a, raycast: false)
                        .Add("Game.FixedSlider", ("m_MinValue", 24), ("m_FixedValue", 24))))
                .Child(new UiNode("Banner").At(0.5f, 1, 560, 80, 0, -24, 0.5f, 1).Image("title", sliced: true)
                    .Child(new UiNode("Text").Stretch().Text("星 海 港", 40, Gold)))
                .Child(new UiNode("Fps").At(0.5f, 1, 240, 50, 420, -40, 0.5f, 1).Text("FPS --", 28, 0x9af0a0, "MiddleLeft").Inactive())
                .Child(HudButton("SettingsBtn", "icon_settings", "设置", 0, 0))
                .Child(HudButton("GalleryBtn", "icon_gallery", "图鉴", 1, 0))
                .Child(HudButton("ChatBtn", "icon_chat", "聊天", 2, 0))
                .Child(HudButton("BagBtn", "icon_bag", "背包", 2, 1).Child(Sparkles()))
                .Child(HudButton("HeroBtn", "icon_hero", "角色", 1, 1))
                .Child(HudButton("MediaBtn", "icon_media", "影音", 0, 1))

                .Child(new UiNode("Toast").At(0.5f, 0, 900, 70, 0, 200).Image("bubble", sliced: true, raycast: false)
                    .Child(new UiNode("Text").Stretch(20, 0, 20, 0).Text("", 30, Ink, emoji: true)).Inactive()));

    // Sparkles for running round a button's border: drawn in the canvas, fading as they age.
    private static UiNode Sparkles() =>
        new UiNode("Sparkles").At(0, 0, 10, 10).Inactive()
            .Add("Engine.ParticleSystem", ("rateOverTime", Num(40)), ("startLifetime", new JsonArray(0.5f, 1.0f)),
                ("startSpeed", new JsonArray(10, 40)), ("startSize", new JsonArray(18, 34)), ("shape", "Circle"), ("radius", Num(6)),
                ("sizeOverLifetimeEnd", Num(0.3f)), ("colorOverLifetimeEnd", "#FFD88A00"), ("playOnAwake", false))
            .Add("Engine.UI.ParticleGraphic", ("Sprite", UiNode.Screen("sparkle")));

    /// <summary>
    /// The hand and the tip are children of Click, so they follow wherever that node is placed: the
    /// hand hangs from its lower right corner and the tip stands 120 above its top. Neither takes
    /// touches, so they do not block the control they explain. The mask finds Click through the
    /// path in m_ClickNode, so that name must stay.
    /// </summary>
    private static UiNode Guide() =>
        new UiNode("GuideView").Stretch()
            .Add("Game.GuideMask", ("Color", Hex(0x000000, 0.72f)), ("m_ClickNode", Ref("Click", "Engine.UiRect")),
                ("m_ClickScale", Num(1.05f)), ("m_Offset", Vec(36, 36)))
            .Child(new UiNode("Click").At(0.5f, 0.5f, 10, 10)
                .Child(new UiNode("Hand").At(1, 0, 110, 110, -10, 10, 0.15f, 0.9f).Image("hand", raycast: false))
                .Child(new UiNode("Tip").At(0.5f, 1, 620, 80, 0, 120, 0.5f, 0).Image("bubble", sliced: true, raycast: false)
                    .Child(new UiNode("Text").Stretch(20, 0, 20, 0).Text("", 30, Ink, emoji: true))));

    /// <summary>
    /// The bag's pattern cell, saved inactive because it has no picture and no count yet. Its size
    /// of 124 by 144 is repeated as CellSize of the grid in Bag; change both together. The icon
    /// takes no touches, which leaves them to the slot's button.
    /// </summary>
    private static UiNode ItemCell() =>
        new UiNode("Item").At(0, 1, 124, 144).Image("slot", sliced: true).Button().Inactive()
            .Child(new UiNode("Icon").At(0.5f, 0.5f, 88, 88, 0, 10).Image(raycast: false))
            .Child(new UiNode("Count").Bottom(34, 8, 10, 4).Text("", 24, 0xffffff, "LowerRight"));

    // The view window is the viewport moved down by its edges: the content rests under the header at the top and
    // on the scroll area's bottom (its viewport stops 70 short of it) at the end. The scroll area clips.
    private static UiNode Bag()
    {
        // Prefix of every Ref in this screen's scroll area; it must match the names of the Window
        // and Scroll nodes.
        const string scroll = "Window/Scroll";
        // Becomes a child of Scroll, not of Window, so it covers the top 70 of the scroll area and
        // the items slide beneath it. The height equals m_TopEdge below.
        var header = new UiNode("Header").Top(70).Image(color: 0x0b1222, alpha: 0.85f)
            .Child(Label("Tabs", "全部      装备      药水      材料", 30, Gold).Stretch(30, 0, 340, 0))
            .Child(new UiNode("Count").At(1, 0.5f, 300, 60, -40, 0, 1).Text("", 28, Dim, "MiddleRight"));
        // Fills 36 to 100 above the window's bottom; the scroll area starts at 110, which leaves a
        // gap of 10.
        var footer = new UiNode("Footer").Bottom(64, 36, 36, 36).Image(color: 0x0b1222, alpha: 0.9f)
            .Child(new UiNode("Gold").At(0, 0.5f, 460, 60, 24, 0, 0).Text("#15 12,345   #14 3", 30, Gold, "MiddleLeft", emoji: true))
            .Child(new UiNode("Picked").At(0.5f, 0.5f, 520, 60).Text("轻触一件物品查看", 28, Dim))
            .Child(TextButton("SellBtn", "出售", "Window/Footer/SellBtn", 1, 0.5f, 160, 52, -100, 0, "button_gold"));
        // Anchored along the right edge. Its height is the parent's less 90, and the shift of -35
        // splits that into 80 free at the top, which clears the 70 high header, and 10 at the
        // bottom. It takes 4 to 20 from the right edge, inside the 24 that the viewport leaves
        // open.
        var bar = new UiNode("Bar").Rect((1, 0), (1, 1), (1, 0.5f), (16, -90), (-4, -35)).Image("scroll_track", sliced: true)
            .Add("Engine.UI.Scrollbar", ("HandleRect", Ref(scroll + "/Bar/Handle", "Engine.UiRect")), ("Direction", "BottomToTop"))
            .Child(new UiNode("Handle").Stretch().Image("scroll_handle", sliced: true));
        // The clip sits on Scroll and not on Viewport, so items stay visible in the bottom 70 that
        // the viewport leaves out. The viewport is 1500 - 72 - 24 = 1404 wide; less the side
        // paddings of 18 that is 1368, and ten cells of 124 with nine gaps of 14 need 1366, so
        // widening anything by more than 2 costs a column. Header and bar come after the viewport
        // to lie over the items.
        var view = new UiNode("Scroll").Stretch(36, 110, 36, 84).Image(color: 0x000000, alpha: 0).Add("Engine.UI.RectClip")
            .Add("Game.ScrollRectEdge",
                ("content", Ref(scroll + "/Viewport/Content", "Engine.UiRect")), ("viewport", Ref(scroll + "/Viewport", "Engine.UiRect")),
                ("horizontal", false), ("movementType", "Elastic"), ("scrollSensitivity", Num(60)),
                ("verticalScrollbar", Ref(scroll + "/Bar", "Engine.UI.Scrollbar")), ("verticalScrollbarVisibility", "AutoHide"),
                ("m_TopEdge", Num(70)), ("m_BottomEdge", Num(70)))
            .Child(new UiNode("Viewport").Stretch(0, 70, 24, 0)
                .Child(new UiNode("Content").Top(0)
                    .Add("Engine.UI.GridLayoutGroup", ("CellSize", Vec(124, 144)), ("Spacing", Vec(14, 14)),
                        ("Padding", new JsonArray(18, 18, 14, 14)), ("ChildAlignment", "UpperCenter"))
                    .Add("Engine.UI.ContentSizeFitter", ("VerticalFit", "PreferredSize"))
                    .Child(ItemCell())))
            .Child(header, bar);
        // The footer follows the scroll area, though the two do not overlap.
        return Screen("BagView").Child(Window(1500, 880, "背包").Child(view, footer));
    }

    /// <summary>
    /// A message list above a row of controls. The list's layout group stacks the lines and the
    /// size fitter makes the content as tall as they need, so it grows with each message.
    /// </summary>
    private static UiNode Chat()
    {
        // The same prefix as in Bag, because both screens place their scroll area directly in
        // Window.
        const string scroll = "Window/Scroll";
        // The pattern for one message, saved inactive. Its own layout group keeps the text 22 and
        // 12 pixels off the bubble's edge and lets the bubble's height follow the text. This text
        // takes touches, unlike the labels drawn with raycast off.
        var line = new UiNode("Line").At(0, 1, 960, 80).Image("bubble", sliced: true, raycast: false)
            .Add("Engine.UI.VerticalLayoutGroup", ("Padding", new JsonArray(22, 22, 12, 12)), ("ChildForceExpandHeight", false))
            .Inactive()
            .Child(new UiNode("Text").At(0, 1, 900, 40).Text("", 30, Ink, "UpperLeft", emoji: true, raycast: true));
        // Starts 130 above the window's bottom, 20 over the row of controls that ends at 110.
        // Nothing has to show outside the viewport here, so the clip is on the viewport itself,
        // unlike in Bag.
        var view = new UiNode("Scroll").Stretch(36, 130, 36, 84).Image(color: 0x000000, alpha: 0)
            .Add("Game.ScrollRectEdge", ("content", Ref(scroll + "/Viewport/Content", "Engine.UiRect")),
                ("viewport", Ref(scroll + "/Viewport", "Engine.UiRect")), ("horizontal", false), ("scrollSensitivity", Num(60)))
            .Child(new UiNode("Viewport").Stretch().Add("Engine.UI.RectClip")
                .Child(new UiNode("Content").Top(0)
                    .Add("Engine.UI.VerticalLayoutGroup", ("Spacing", Num(14)), ("Padding", new JsonArray(8, 8, 10, 10)), ("ChildForceExpandHeight", false))
                    .Add("Engine.UI.ContentSizeFitter", ("VerticalFit", "PreferredSize"))
                    .Child(line)));
        // Stretches with the window, less 456: in the 1140 wide window it is 684 wide and runs
        // from 36 to 720, ten short of the voice button at 730. Hint and Text have the same
        // margins, so typed text starts exactly where the hint stood.
        var field = new UiNode("Field").Rect((0, 0), (1, 0), (0, 0), (-456, 80), (36, 30)).Image("field", sliced: true)
            .Add("Engine.UI.InputField", ("TextComponent", Ref("Window/Field/Text", "Engine.UI.Text")),
                ("Placeholder", Ref("Window/Field/Hint", "Engine.UI.Text")), ("CharacterLimit", 60))
            .Child(new UiNode("Hint").Stretch(20, 0, 20, 0).Text("说点什么吧…  (#01 表情)", 28, 0x6a7a9a, "MiddleLeft"))
            .Child(new UiNode("Text").Stretch(20, 0, 20, 0).Text("", 30, 0xffffff, "MiddleLeft"));
        // Placed from the right edge, as are voice and send: voice covers 730 to 830, this button
        // 840 to 940 and send 954 to 1104. Changing one width means moving its neighbours and the
        // field's 456. The icon is saved without a sprite.
        var faces = new UiNode("Faces").At(1, 0, 100, 80, -200, 30, 1, 0).Image("button", sliced: true).Button()
            .Child(new UiNode("Icon").At(0.5f, 0.5f, 52, 52).Image(raycast: false));
        var voice = new UiNode("Voice").At(1, 0, 100, 80, -310, 30, 1, 0).Image("button", sliced: true).Button()
            .Child(new UiNode("Icon").At(0.5f, 0.5f, 52, 52).Image("icon_voice", raycast: false));
        // Opens 14 above the controls and lines up with the send button's right edge. Inside the
        // paddings 512 by 252 remain, and with cells of 60 and gaps of 8 that holds seven columns
        // (468) and three rows (196), 21 faces in all. Both the panel and its pattern Face are
        // saved inactive.
        var panel = new UiNode("EmojiPanel").At(1, 0, 560, 300, -36, 124, 1, 0).Image("window", sliced: true).Inactive()
            .Add("Engine.UI.GridLayoutGroup", ("CellSize", Vec(60, 60)), ("Spacing", Vec(8, 8)), ("Padding", new JsonArray(24, 24, 24, 24)))
            .Child(new UiNode("Face").At(0, 1, 60, 60).Image().Button().Inactive());
        // The panel is the last child so that it lies over the messages when it is shown.
        return Screen("ChatView").Child(Window(1140, 900, "聊天 · 世界频道")
            .Child(view, field, voice, faces,
                TextButton("SendBtn", "发送", "Window/SendBtn", 1, 0, 150, 80, -36, 30, px: 1, py: 0),
                panel));
    }

    /// <summary>
    /// Three parts stacked in one window: a pager with the codex pages, dots for the pages, and a
    /// strip of photos with a caption.
    /// </summary>
    private static UiNode Gallery()
    {
        // Path of the pager from the screen's root, used to point its ScrollRect at Content.
        const string pager = "Window/Pager";
        // Each page is as large as the pager, 1000 by 420, and stands at 1000 times its index.
        // Content's width of 3000 is three such pages, so a further page needs this count, that
        // width and a picture from ScreenArt.Page changed together.
        var pages = Enumerable.Range(0, 3).Select(i =>
            new UiNode("Page" + i).At(0, 0.5f, 1000, 420, 1000 * i, 0, 0)
                .Child(Art(i))
                .Child(new UiNode("Caption").Bottom(50, 0, 0, 0).Text(i switch { 0 => "深海之眼 · 传说生物", 1 => "远航号 · 初始舰船", _ => "群岛海图 · 未解锁" }, 30, Gold)));
        // The toggle shows its state through On, which lies over the grey dot at the same size.
        // The group lets one dot be on at a time. PageScroll receives this node as m_ToggleNode,
        // by its path.
        var dot = new UiNode("Dot").At(0, 0.5f, 30, 30).Image("dot_off")
            .Add("Engine.UI.Toggle", ("Graphic", Ref("Window/Dots/Dot/On", "Engine.UI.Image")), ("Group", Ref("Window/Dots", "Engine.UI.ToggleGroup")))
            .Child(new UiNode("On").Stretch().Image("dot_on", raycast: false));
        // One cell for each photo, with dataIndex equal to the number in the picture's name. All
        // start at the centre of the strip. The size of 300 by 188 keeps nearly the 480 by 300
        // shape of the photos.
        var cells = Enumerable.Range(0, ScreenArt.PhotoCount).Select(i =>
            new UiNode("Cell" + i).At(0.5f, 0.5f, 300, 188).Image("photo_" + i).Button()
                .Add("Game.PhotoScrollCell", ("dataIndex", i), ("minSize", Num(0.6f)), ("maxSize", Num(1.1f))));
        // Glow shares the strip's centre, 170 above the bottom, and comes before Photos, so the
        // photo lies over it. At maxSize 1.1 a cell is 330 by about 207, and the frame of 340 by
        // 228 shows around it; change these together. Glow's sprite is written UiNode.Screen
        // because a bare Screen would mean this class's own method, which builds a root node.
        return Screen("GalleryView").Child(Window(1600, 920, "图 鉴")
            .Child(new UiNode("Pager").At(0.5f, 1, 1000, 420, 0, -100, 0.5f, 1).Image(color: 0x000000, alpha: 0.25f)
                .Add("Engine.UI.RectClip")
                .Add("Engine.UI.ScrollRect", ("content", Ref(pager + "/Content", "Engine.UiRect")), ("vertical", false))
                .Add("Game.PageScroll", ("m_ToggleNode", Ref("Window/Dots/Dot", "Engine.UI.Toggle")))
                .Child(new UiNode("Content").Rect((0, 0), (0, 1), (0, 0.5f), (3000, 0), (0, 0)).Children(pages)))
            .Child(new UiNode("Dots").At(0.5f, 1, 200, 40, 0, -536, 0.5f, 1)
                .Add("Engine.UI.HorizontalLayoutGroup", ("Spacing", Num(16)), ("ChildControlWidth", false), ("ChildControlHeight", false),
                    ("ChildAlignment", "MiddleCenter"))
                .Add("Engine.UI.ToggleGroup")
                .Child(dot))
            // The frame of the middle photo shines.
            .Child(new UiNode("Glow").At(0.5f, 0, 340, 228, 0, 170)
                .Add("Engine.UI.Image", ("Sprite", UiNode.Screen("slot_select")), ("Type", "Sliced"), ("RaycastTarget", false), ("Material", Asset(ShinyMaterial)))
                .Add("Game.Shiny", ("mmm", Asset(ShinyMaterial))))
            .Child(new UiNode("Photos").At(0.5f, 0, 1460, 300, 0, 170, 0.5f, 0.5f).Image(color: 0x000000, alpha: 0).Add("Engine.UI.RectClip")
                .Add("Engine.UI.ScrollPositionController", ("directionOfRecognize", 0), ("scrollSensitivity", Num(4)))
                .Add("Game.PhotoScrollView", ("directionOfRecognize", 0), ("cellInterval", Num(0.23f)),
                    ("controller", Ref("Window/Photos", "Engine.UI.ScrollPositionController")))
                .Children(cells))
            .Child(new UiNode("Caption").At(0.5f, 0, 800, 50, 0, 28).Text("", 30, Ink, emoji: true)));
    }

    /// <summary>
    /// Given both to Glow's Image and to its Shiny component, so that the two refer to the same
    /// asset.
    /// </summary>
    private const string ShinyMaterial = "Assets/_PkgRes/Persist/View/UI-Shiny.mat";
    /// <summary>
    /// Used in Art for the last codex page.
    /// </summary>
    private const string SplitMaterial = "Assets/_PkgRes/Persist/View/UI-Split.mat";

    // The art of a codex page; the locked last page splits apart.
    private static UiNode Art(int page)
    {
        // The picture keeps the 640 by 360 size it was painted in. Raised by 20 in a page 420
        // high, it covers 50 to 410 and leaves the lowest 50 to the caption.
        var art = new UiNode("Art").At(0.5f, 0.5f, 640, 360, 0, 20).Image("page_" + page, raycast: false);
        // The number 2 is the last index of the three pages in Gallery and must move along if
        // pages are added behind it.
        return page < 2 ? art : art.Add("Game.UiFenLie", ("m_TargetMat", Asset(SplitMaterial)), ("m_Intensity", Num(0.45f)));
    }

    /// <summary>
    /// One line of the settings: label on the left, control on the right. y is the distance of the
    /// row's top from the window's top, negative downward. The label stops 420 short of the right
    /// edge, which leaves 20 beside a control 400 wide. The control brings its own anchor at the
    /// right edge.
    /// </summary>
    private static UiNode Row(string name, string label, float y, UiNode control) =>
        new UiNode(name).At(0, 1, 920, 84, 60, y, 0, 1)
            .Child(Label("Label", label, 32, Ink).Stretch(0, 0, 420, 0), control);

    /// <summary>
    /// path is the row's path from the screen's root, without a slash at the end, since
    /// "/Switch/On" is appended to find the picture for the on state. On covers the grey pill
    /// completely and carries the knob near its right end.
    /// </summary>
    private static UiNode Switch(string path) =>
        new UiNode("Switch").At(1, 0.5f, 100, 50, 0, 0, 1).Image("toggle_bg")
            .Add("Engine.UI.Toggle", ("Graphic", Ref(path + "/Switch/On", "Engine.UI.Image")))
            .Child(new UiNode("On").Stretch().Image("toggle_on", raycast: false)
                .Child(new UiNode("Knob").At(1, 0.5f, 44, 44, -3, 0, 1).Image("toggle_knob", raycast: false)));

    /// <summary>
    /// Builds each control first, then the window with its rows, and last the root.
    /// </summary>
    private static UiNode Settings()
    {
        // The window sits inside SafeArea here, so every path has that extra step, unlike the
        // "Window/" paths of the other screens.
        const string rows = "SafeArea/Window";
        // The handle's anchors at 0.7 match the starting value of 0.7, so the prefab is already
        // consistent before anything updates it. The track is inset by 12 above and below, leaving
        // 16 of the 40, which is the height slider_track was painted in.
        var slider = new UiNode("Slider").At(1, 0.5f, 400, 40, 0, 0, 1)
            .Add("Engine.UI.Slider", ("FillRect", Ref(rows + "/Volume/Slider/Track/Fill", "Engine.UiRect")),
                ("HandleRect", Ref(rows + "/Volume/Slider/Handle", "Engine.UiRect")), ("value", Num(0.7f)))
            .Child(new UiNode("Track").Stretch(0, 12, 0, 12).Image("slider_track", sliced: true)
                .Child(new UiNode("Fill").Stretch().Image("slider_fill", sliced: true, raycast: false)))
            .Child(new UiNode("Handle").Rect((0.7f, 0), (0.7f, 1), (0.5f, 0.5f), (44, 0), (0, 0)).Image("slider_knob"));
        // The pattern for one entry of the dropdown's list. Its height of 60 fixes the sizes
        // below: three entries make the content's 180.
        var item = new UiNode("Item").At(0, 1, 400, 60, 0, 0, 0, 1).Image("button", sliced: true).Add("Engine.UI.Toggle")
            .Child(new UiNode("Item Label").Stretch(20, 0, 10, 0).Text("", 28, 0xffffff, "MiddleLeft"));
        // The list hangs 4 below the field, from its lower left corner. Its 200 less a viewport
        // inset of 10 above and below is 180, so the three options fit without scrolling; a fourth
        // needs larger figures. The caption is saved empty. All refs go through Graphics/Quality,
        // so the row and this node must keep their names.
        var dropdown = new UiNode("Quality").At(1, 0.5f, 400, 60, 0, 0, 1).Image("field", sliced: true)
            .Add("Game.UIDropDown", ("Template", Ref(rows + "/Graphics/Quality/Template", "Engine.UiRect")),
                ("CaptionText", Ref(rows + "/Graphics/Quality/Caption", "Engine.UI.Text")),
                ("options", new JsonArray(new JsonObject { ["text"] = "流畅" }, new JsonObject { ["text"] = "均衡" }, new JsonObject { ["text"] = "精美" })))
            .Child(new UiNode("Caption").Stretch(20, 0, 50, 0).Text("", 30, 0xffffff, "MiddleLeft"))
            .Child(new UiNode("Arrow").At(1, 0.5f, 40, 40, -24, 0).Text("▼", 26, Gold))
            .Child(new UiNode("Template").At(0, 0, 400, 200, 0, -4, 0, 1).Image("window", sliced: true)
                .Child(new UiNode("Viewport").Stretch(0, 10, 0, 10).Child(new UiNode("Content").Top(180).Child(item))));
        // Saved inactive. Its own canvas with overridden sorting puts it at order 20, independent
        // of its place in the tree, and a nested canvas needs its own GraphicRaycaster for its
        // parts to receive touches.
        var about = new UiNode("About").At(0.5f, 0.5f, 760, 380).Inactive()
            .Add("Engine.UI.Canvas", ("OverrideSorting", true), ("SortingOrder", 20))
            .Add("Engine.UI.GraphicRaycaster")
            .Image("window", sliced: true)
            .Child(new UiNode("Text").Stretch(40, 40, 40, 40).Text("星海远征 · 演示版\n#Y轻触窗口外关闭#n #08", 32, Ink, emoji: true));
        // Pinned to the left edge of the safe area rather than centred, which is why the Window
        // helper is not used. Rows are 84 high and step by 90, from -100 to -550, so the last one
        // ends at 634 and the Safe line can start at 650. A new row has to shift those below it.
        var window = new UiNode("Window").At(0, 0.5f, 1080, 900, 0, 0, 0, 0.5f).Image("window", sliced: true)
            .Child(new UiNode("Title").At(0.5f, 1, 440, 72, 0, 4).Image("title", sliced: true)
                .Child(new UiNode("Text").Stretch().Text("设 置", 36, Gold)))
            .Child(new UiNode("Close").At(1, 1, 64, 64, -30, -30).Image("close").Button())
            .Child(Row("Music", "音乐", -100, Switch(rows + "/Music")))
            .Child(Row("Sound", "音效", -190, Switch(rows + "/Sound")))
            .Child(Row("Fps", "显示帧率", -280, Switch(rows + "/Fps")))
            .Child(Row("Volume", "音量", -370, slider))
            .Child(Row("Graphics", "画质", -460, dropdown))
            .Child(Row("Turn", "屏幕方向", -550, TextButton("TurnBtn", "旋转手机", rows + "/Turn/TurnBtn", 1, 0.5f, 240, 64, 0, 0, px: 1)))
            .Child(new UiNode("Safe").At(0, 1, 920, 60, 60, -650, 0, 1).Text("", 28, Dim, "MiddleLeft"))
            .Child(TextButton("AboutBtn", "关于", rows + "/AboutBtn", 0, 0, 220, 70, 180, 60, "button_gold").Add("Game.UIAddBlock"));
        // Repeats the fade and veil of the Screen helper, because SafeArea must stand between root
        // and window. The veil stays outside SafeArea to darken the whole screen, and About hangs
        // from the root so that it is centred on the screen, not on the safe area.
        return new UiNode("SettingsView").Stretch()
            .Add("Engine.UI.CanvasGroup").Add("Game.SmoothShow", ("m_Speed", Num(5)))
            .Child(new UiNode("Shade").Stretch().Image(color: 0x000000, alpha: 0.55f))
            .Child(new UiNode("SafeArea").Stretch().Add("Game.UIAdapter", ("m_Border", 20)).Child(window))
            .Child(about);
    }
}
