using Engine;
using Engine.UI;

namespace Game;

/// <summary>Lists the shaders the content uses, so they can be found by name.</summary>
public sealed class ShaderIndex : Behaviour { public Shader[] m_List = []; }

/// <summary>Materials for scripts, by position.</summary>
[LuaBridge.LuaExport]
public sealed class MaterialIndex : Behaviour { public Material[] m_List = []; }

/// <summary>Colours for scripts, by position.</summary>
[LuaBridge.LuaExport]
public sealed class ColorIndex : Behaviour { public Color[] m_List = []; }

/// <summary>Sprites for scripts, by position.</summary>
[LuaBridge.LuaExport]
public sealed class SpriteIndex : Behaviour { public Sprite[] m_List = []; }

/// <summary>Object templates for scripts, by position.</summary>
[LuaBridge.LuaExport]
public sealed class ObjectIndex : Behaviour { public SceneObject[] m_List = []; }

/// <summary>Any engine objects for scripts, by position.</summary>
[LuaBridge.LuaExport]
public sealed class TempSourceIndex : Behaviour { public EngineObject[] m_List = []; }

/// <summary>UI texts for scripts, by position.</summary>
[LuaBridge.LuaExport]
public sealed class TextIndex : Behaviour { public Text[] m_List = []; }
