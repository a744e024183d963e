/*
 * Fetches the version and manifest shipped in the package, then three built-in JSON texts, and
 * keeps them in the fields that LoadDataConfigs falls back on when local copies are missing or
 * unreadable. LoadPkgConfigs starts InitLocalConfigs as a task, which waits for one request after
 * the other, parses each reply and finally runs the callback. A source that cannot be fetched or
 * parsed leaves its field null and the load goes on. LoadDataConfigs and IsOverallInstall read
 * these fields, so they belong after the callback.
 */
using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

public sealed partial class ConfigManager
{
    /// <summary>
    /// Set at the end of InitLocalConfigs and reset by ClearConfig, after which the next
    /// LoadPkgConfigs reads the package again.
    /// </summary>
    private bool m_HasLoadPkgConfig;

    /// <summary>True once the package copies have been loaded.</summary>
    public bool HasLoadedPackage => m_HasLoadPkgConfig;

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

    private static string PackageAddress(string file)
    {
        string path = GameConst.ResPath + "/" + file;
        // Package files are addressed as they are on the phone; elsewhere as file URLs.
        return Device.Current.Platform == DevicePlatform.Android ? path : "file://" + path;
    }

    private IEnumerator InitLocalConfigs(Action? done)
    {
        using (var req = WebRequest.Get(PackageAddress("version.json")))
        {
            yield return req.Send();
            if (req.Result == WebResult.Success && req.Handler?.Text is string text)
            {
                Log.Info("pkg version: " + text);
                try { m_PkgVersion = VersionConfig.LoadFromString(text); }
                catch (FormatException e)
                {
                    Log.Error("pkg version unreadable: " + e.Message);
                    m_PkgVersion = null;
                }
            }
            else m_PkgVersion = null;
        }
        using (var req = WebRequest.Get(PackageAddress("res.json")))
        {
            yield return req.Send();
            if (req.Result != WebResult.Success || req.Handler?.Data is not byte[] bytes)
            {
                m_PkgRes = null;
                Log.Info("初始化 streaming path下的 res.json 失败：" + req.Error);
            }
            else
            {
                var watch = Stopwatch.StartNew();
                try
                {
                    m_PkgRes = ResConfig.LoadFromUtf8(bytes);
                    Log.Info("DateTime costed for ResConfig.LoadFromString is: {0}ms", watch.ElapsedMilliseconds);
                    // Inside the try, so a FormatException here also drops the manifest already
                    // assigned instead of keeping it half prepared.
                    m_PkgRes.InitInfo();
                    Log.Info("初始化 streaming path下的 res.json");
                }
                catch (FormatException e)
                {
                    m_PkgRes = null;
                    Log.Info("初始化 streaming path下的 res.json 失败：" + e.Message);
                }
            }
        }
        m_GjbData = ParseBuiltin("gjb");
        m_PkgConfig = ParseBuiltin("config");
        m_PkgInfo = ParseBuiltin("info");
        // The flag is set only after the callback returns, so HasLoadedPackage is still false
        // while the callback runs.
        done?.Invoke();
        m_HasLoadPkgConfig = true;
    }

    // A built-in text that is missing or not a JSON object gives none.
    private static JsonObject? ParseBuiltin(string name)
    {
        var text = Assets.Builtin.LoadText(name);
        return text == null ? null : ParseObject(text.Text);
    }

    private static JsonObject? ParseObject(string? text)
    {
        if (text == null) return null;
        // Valid JSON of another kind, such as [1], parses but the cast turns it into null, just
        // like malformed text.
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }
}
