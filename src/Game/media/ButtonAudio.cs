using Engine;

namespace Game;

/// <summary>Carries the name of a button's sound; the scripts read and write it.</summary>
[LuaBridge.LuaExport]
public sealed class ButtonAudio : Behaviour
{
    /// <summary>The name of the button's sound.</summary>
    public string m_ClipName = "";
}
