using Engine;
using Engine.UI;

namespace Game;

/// <summary>The subtitle component beside a video's text object; in this game it only clears its text.</summary>
[LuaBridge.LuaExport]
public sealed class Cgsubtitle : Behaviour
{
    public SceneObject? m_Textform;

    private Text? _text;

    protected override void OnStart()
    {
        _text = m_Textform?.GetComponent<Text>();
        if (_text != null) _text.text = "";
    }

    public void SetKey(string key) { }

    /// <summary>Would clear a running subtitle; none is ever started here (the player's subtitle lines show elsewhere).</summary>
    public void Stop() { }
}
