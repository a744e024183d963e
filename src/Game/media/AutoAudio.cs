using Engine;

namespace Game;

/// <summary>Plays an effect whenever its object becomes active, at most once per 0.2 s for the same name.</summary>
[LuaBridge.LuaExport]
public sealed class AutoAudio : Behaviour
{
    /// <summary>The effect's name; nothing plays while it is empty.</summary>
    public string m_ClipName = "";

    protected override void OnEnabled()
    {
        if (!string.IsNullOrEmpty(m_ClipName) && AudioManager.Instance != null) AudioManager.Instance.PlaySingleEft(m_ClipName, 0.2f);
    }
}
