using Engine;

namespace Game;

/// <summary>The table of single-file downloads that scripts ask for; at most ten run, serviced ten times a second.</summary>
public sealed class DownloadMgr
{
    private static DownloadMgr? s_instance;

    static DownloadMgr() => ProcessState.OnReset(() => s_instance = null);

    public static DownloadMgr Instance => s_instance ??= new DownloadMgr();

    public const string TEMP_EXT = DownloadFile.TEMP_EXT;
    public const int MAX_COUNT = 10;

    // Insertion order matters: the first ten unfinished downloads are the active ones.
    private readonly List<(string url, DownloadFile file)> _allList = new();
    private float _lastUpadteTime;
    private readonly float _updateInterval = 0.1f;

    public DownloadFile AddDownLoad(string url, string savePath, long size, string crc) =>
        AddToDownList(new DownloadInfo { url = url, savePath = savePath, size = size, crc = crc ?? "", retry = 5 });

    public DownloadFile StartDownLoad(string url, string savePath, long size, string crc) => AddDownLoad(url, savePath, size, crc);

    public DownloadFile DownLoad(DownloadInfo info) => AddToDownList(info);

    /// <summary>A URL already in the table gives the download it has, finished or not; the new request is ignored.</summary>
    public DownloadFile AddToDownList(DownloadInfo info)
    {
        var existing = Find(info.url);
        if (existing != null) return existing;
        var file = new DownloadFile(info);
        file.Init();
        _allList.Add((info.url, file));
        return file;
    }

    public DownloadFile? Find(string url)
    {
        foreach (var (u, f) in _allList) if (u == url) return f;
        return null;
    }

    public void Pause(string url) => Find(url)?.Pause();
    public void Resume(string url) => Find(url)?.Resume();

    public void Stop(string url)
    {
        for (int i = 0; i < _allList.Count; i++)
        {
            if (_allList[i].url != url) continue;
            _allList[i].file.Release();
            _allList.RemoveAt(i);
            return;
        }
    }

    public void Release(string url) => Stop(url);

    public void Clear()
    {
        foreach (var (_, f) in _allList) f.Stop();
        _allList.Clear();
    }

    public void ReleaseAll() => Clear();
    public void StartAll() { }
    public void DeleteLocalFiles() { }

    public int Count => _allList.Count;

    public void Update()
    {
        float now = Clock.Time;
        if (now - _lastUpadteTime < _updateInterval) return;
        _lastUpadteTime = now;
        int active = 0;
        // A copy: completion callbacks may add or stop downloads.
        foreach (var (_, f) in _allList.ToArray())
        {
            if (f.IsDone()) continue;
            if (active++ >= MAX_COUNT) break;
            // A download fails itself when its step goes wrong, so one bad file cannot stop the table.
            if (f.downloadFileState == DownloadFileState.Downloading) f.Update();
            else if (f.downloadFileState == DownloadFileState.Waiting) f.Start();
        }
    }

    public int GetNetworkState() => NetworkState();

    internal static int NetworkState() => Device.Current.Reachability switch
    {
        NetworkReachability.ViaCarrier => 1,
        NetworkReachability.ViaLocalArea => 2,
        _ => 0,
    };

}
