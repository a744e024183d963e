using Engine;

namespace Game;

/// <summary>The emoji definitions and the three colour tables of the emoji text, from the content.</summary>
[LuaBridge.LuaExport]
public sealed class EmojiData : Behaviour
{
    /// <summary>One emoji: its code, its size at scale 1, how far it hangs below the line, its advance, its frames.</summary>
    [LuaBridge.LuaExport]
    public sealed class EmojiInfo
    {
        /// <summary>The code a text writes to show the emoji.</summary>
        public string m_Key = "";
        /// <summary>Width of the emoji image at scale 1.</summary>
        public int m_Width;
        /// <summary>Height of the emoji image at scale 1.</summary>
        public int m_Height;
        /// <summary>How far the image hangs below the text line at scale 1; the line keeps room only for the part above.</summary>
        public int m_DeltaV = 5;
        /// <summary>The advance: how much of the image's width the line keeps free for it.</summary>
        public float m_DelatW = 1;
        /// <summary>The frames, shown in turn.</summary>
        public Sprite[] m_Sprites = [];
        /// <summary>Frames per second, on unscaled time; 0 holds the first frame.</summary>
        public float m_Speed = 8;
    }

    /// <summary>A colour code and its colour.</summary>
    public sealed class ColorInfo
    {
        public string m_Key = "";
        public Color32 m_Color;
    }

    /// <summary>The emojis, looked up by their codes.</summary>
    public EmojiInfo[] m_Data = [];
    /// <summary>The first colour table: colour codes for texts of the first colour type.</summary>
    public ColorInfo[] m_Colors1 = [];
    /// <summary>The second colour table, for texts of the second colour type.</summary>
    public ColorInfo[] m_Colors2 = [];
    /// <summary>The third colour table, for texts of the third colour type.</summary>
    public ColorInfo[] m_Colors3 = [];
    /// <summary>The template of one animated emoji image, copied for every emoji a text shows.</summary>
    public SceneObject? m_AniPrefab;
}
