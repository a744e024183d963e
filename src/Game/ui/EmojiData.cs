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
        public string m_Key = "";
        public int m_Width;
        public int m_Height;
        public int m_DeltaV = 5;
        public float m_DelatW = 1;
        public Sprite[] m_Sprites = [];
        public float m_Speed = 8;
    }

    /// <summary>A colour code and its colour.</summary>
    public sealed class ColorInfo
    {
        public string m_Key = "";
        public Color32 m_Color;
    }

    public EmojiInfo[] m_Data = [];
    public ColorInfo[] m_Colors1 = [];
    public ColorInfo[] m_Colors2 = [];
    public ColorInfo[] m_Colors3 = [];
    public SceneObject? m_AniPrefab;
}
