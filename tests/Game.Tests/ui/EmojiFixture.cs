/*
 * Builds emoji data in memory and hands it to ResourceManager, so the UI tests need no asset
 * files. Install has to run before a text is set whose emoji and colour codes should be replaced;
 * without the data those codes stay as written. Text then places an emoji text on the canvas of
 * the given world.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui;

/// <summary>Emoji data for tests: emoji #12 and #1234 (40 x 40, hanging 5, two frames at 8 a second), #7 (30 x 20), two colour tables, and the image template.</summary>
public static class EmojiFixture
{
    /// <summary>
    /// Created once and shared by the emoji entries, so tests can tell which frame an image shows
    /// by comparing its sprite with this array.
    /// </summary>
    public static readonly Sprite[] Frames =
    [
        Sprite.FromTexture(Solid(new Color32(255, 200, 0, 255), "frame0")),
        Sprite.FromTexture(Solid(new Color32(0, 200, 255, 255), "frame1")),
    ];

    private static Texture2D Solid(Color32 c, string name)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, name);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) t.SetPixel32(x, y, c);
        t.Apply();
        return t;
    }

    public static void Install()
    {
        var holder = new SceneObject("EmojiData");
        holder.SetActive(false);
        var data = holder.AddComponent<EmojiData>();
        data.m_Data =
        [
            new EmojiData.EmojiInfo { m_Key = "#12", m_Width = 40, m_Height = 40, m_DeltaV = 5, m_Sprites = Frames },
            new EmojiData.EmojiInfo { m_Key = "#1234", m_Width = 40, m_Height = 40, m_DeltaV = 5, m_Sprites = Frames },
            new EmojiData.EmojiInfo { m_Key = "#7", m_Width = 30, m_Height = 20, m_DeltaV = 0, m_DelatW = 1.25f, m_Sprites = Frames, m_Speed = 4 },
        ];
        data.m_Colors1 = [new EmojiData.ColorInfo { m_Key = "#R", m_Color = new Color32(255, 0, 0, 255) }, new EmojiData.ColorInfo { m_Key = "#G", m_Color = new Color32(0, 255, 0, 255) }];
        // The same code with another red, 128 or hex 80 in place of ff, shows which table a text
        // used.
        data.m_Colors2 = [new EmojiData.ColorInfo { m_Key = "#R", m_Color = new Color32(128, 0, 0, 255) }];
        var template = new SceneObject("EmojiAni", ui: true);
        template.AddComponent<Image>();
        template.AddComponent<EmojiAni>();
        template.SetActive(false);
        data.m_AniPrefab = template;
        ResourceManager.Instance.SetEmojiData(data);
    }

    /// <summary>An emoji text of the given size under the world's canvas, hanging from its top-left corner.</summary>
    public static EmojiText Text(UiWorld ui, string text, float width = 600, float height = 200, int fontSize = 28)
    {
        // The pivot then moves to the top-left corner and the anchored position to 600, the top of
        // the canvas, so a greater height extends the box downwards only.
        var obj = ui.Place("line", 0, 600 - height, width, height);
        obj.Rect!.Pivot = new Vector2(0, 1);
        obj.Rect.AnchoredPosition = new Vector2(0, 600);
        var t = obj.AddComponent<EmojiText>();
        t.FontSize = fontSize;
        t.text = text;
        return t;
    }
}
