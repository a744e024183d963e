using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

public sealed partial class ConfigManager
{
    private bool m_HasLoadPkgConfig;

    /// <summary>Loads the package copies once; runs <paramref name="done"/> when they are loaded (at once if they are).</summary>
    public void LoadPkgConfigs(Action? done)
    {
        if (m_HasLoadPkgConfig)
        {
            done?.Invoke();
            return;
        }
        TaskManager.Instance.Create(InitLocalConfigs(done), true);
    }

    private IEnumerator InitLocalConfigs(Action? done)
    {
        m_GjbData = ParseBuiltin("gjb");
        m_PkgConfig = ParseBuiltin("config");
        m_PkgInfo = ParseBuiltin("info");
        yield return null;
        done?.Invoke();
        m_HasLoadPkgConfig = true;
    }

    // A built-in text that is missing or not a JSON object gives none.
    private static JsonObject? ParseBuiltin(string name)
    {
        var text = Assets.Builtin.LoadText(name);
        if (text == null) return null;
        try { return JsonNode.Parse(text.Text) as JsonObject; }
        catch (JsonException) { return null; }
    }
}
