using Engine;

namespace Game;

/// <summary>
/// The subtitle component beside a video's text object: it empties the rich text of <see cref="m_Textform"/> when it
/// starts. It never runs a subtitle of its own (the player's subtitle lines are set on that text by the scripts), so
/// <see cref="Stop"/> and disabling leave whatever line the text shows.
/// </summary>
[LuaBridge.LuaExport]
public sealed class Cgsubtitle : Behaviour
{
    public SceneObject? m_Textform;

    private EmojiText? _text;

    protected override void OnStart()
    {
        _text = m_Textform?.GetComponent<EmojiText>();
        if (_text != null) _text.text = "";
    }

    public void SetKey(string key) { }

    /// <summary>Would empty the text of a running subtitle of this component; none is ever started here.</summary>
    public void Stop() { }
}
