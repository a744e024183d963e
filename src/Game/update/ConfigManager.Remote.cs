using System.Text.Json.Nodes;
using Engine;

namespace Game;

public sealed partial class ConfigManager
{
    /// <summary>Fetches the online-update notice (retry budget 5, time-out 5 s), then runs <paramref name="done"/>.</summary>
    public void GetRemoteOnlineUpdate(Action? done)
    {
        var r = HttpMgr.Instance.Get(GetRemoteUrl("onlineupdate.txt"), req =>
        {
            if (req.HasError())
            {
                Log.Info("url Error: " + req.GetError());
                m_OnlineUpdate = null;
            }
            else m_OnlineUpdate = req.GetData();
            done?.Invoke();
        }, 5, 5);
        r.addDynamicTime = true;
    }

    /// <summary>Fetches the online-update notice and calls back with its body (nil after a failed fetch) and the given data.</summary>
    public void GetOnlineUpdate(Action<byte[]?, object?> cb, object? data) => GetRemoteOnlineUpdate(() => cb(m_OnlineUpdate, data));

    /// <summary>Fetches "{language}info.json" and hands its body text to the callback whether or not the request worked.</summary>
    public void GetRemoteServerInfo(Action<string?, object?> cb, object? data)
    {
        var url = GetRemoteUrl(string.Format("{0}info.json", Util.GetLanguage()));
        Log.Info("Request Version URL:{0}", url);
        var r = HttpMgr.Instance.Get(url, req =>
        {
            Log.Info("OnDownloadRemoteInfo over");
            if (!req.HasError())
            {
                m_RemoteInfo = ParseObject(req.GetText());
                if (m_RemoteInfo != null) Log.Info("init remote info!");
            }
            cb(req.GetText(), data);
        }, 3, 5);
        r.addDynamicTime = true;
    }

    /// <summary>Sets the content server's version document.</summary>
    public void SetRemoteVersion(VersionConfig? config) => m_RemoteVersion = config;

    /// <summary>Sets the content server's manifest and builds its lookup tables.</summary>
    public void SetRemoteRes(ResConfig? config)
    {
        m_RemoteRes = config;
        Log.Info("init remote res!");
        config?.InitInfo();
    }

    /// <summary>Sets the content server's info document.</summary>
    public void SetRemoteInfo(JsonObject? info)
    {
        m_RemoteInfo = info;
        Log.Info("init remote info!");
    }
}
