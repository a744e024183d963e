using Engine;
using Engine.UI;

namespace Game;

/// <summary>Lists the shaders the content uses, so they can be found by name.</summary>
public sealed class ShaderIndex : Behaviour { public Shader[] m_List = []; }

/// <summary>Materials for scripts, by position.</summary>
[LuaBridge.LuaExport]
public sealed class MaterialIndex : Behaviour
{
    /// <summary>The materials, in the order the content lists them.</summary>
    public Material[] m_List = [];
}

/// <summary>Colours for scripts, by position.</summary>
[LuaBridge.LuaExport]
public sealed class ColorIndex : Behaviour
{
    /// <summary>The colours, in the order the content lists them.</summary>
    public Color[] m_List = [];
}

/// <summary>Sprites for scripts, by position.</summary>
[LuaBridge.LuaExport]
public sealed class SpriteIndex : Behaviour
{
    /// <summary>The sprites, in the order the content lists them.</summary>
    public Sprite[] m_List = [];
}

/// <summary>Object templates for scripts, by position.</summary>
[LuaBridge.LuaExport]
public sealed class ObjectIndex : Behaviour
{
    /// <summary>The object templates, in the order the content lists them.</summary>
    public SceneObject[] m_List = [];
}

/// <summary>Any engine objects for scripts, by position.</summary>
[LuaBridge.LuaExport]
public sealed class TempSourceIndex : Behaviour
{
    /// <summary>The objects, in the order the content lists them.</summary>
    public EngineObject[] m_List = [];
}

/// <summary>UI texts for scripts, by position.</summary>
[LuaBridge.LuaExport]
public sealed class TextIndex : Behaviour
{
    /// <summary>The texts, in the order the content lists them.</summary>
    public Text[] m_List = [];
}
