/*
 * Each file enters the waiting list, moves to the downloading list when a slot is free, and then
 * leaves it, going to the failed list if it ended in error. The URL table keeps the whole batch,
 * finished files included, for the totals and the duplicate check. Update drives all of this and
 * must be called repeatedly, but it acts only while the state is Downloading, so files queued with
 * AddDownLoad wait for StartAll or StartDownLoad. Once nothing runs, the batch ends in Success or
 * Error and the over callback is told; Retry can then queue the failed files again.
 */
using Engine;

namespace Game;

/// <summary>Downloads a batch of files, ten at a time, and reports the batch once: success when all arrived, failure when one failed.</summary>
public sealed class PatchMgr
{
    private static PatchMgr? s_instance;

    static PatchMgr() => ProcessState.OnReset(() => s_instance = null);

    public static PatchMgr Instance => s_instance ??= new PatchMgr();

    public const int MAX_COUNT = 10;
    private readonly List<DownloadFile> _waitingList = new();
    private readonly List<DownloadFile> _downloadingList = new();
    private readonly List<DownloadFile> _failedList = new();
    private readonly Dictionary<string, DownloadFile> _allList = new(StringComparer.Ordinal);
    private float _lastUpadteTime;
    private readonly float _updateInterval = 0.1f;
    /// <summary>
    /// Counts down over finished and failed downloads alike; each fifth one forces a garbage
    /// collection.
    /// </summary>
    private int _gcCount = 5;
    /// <summary>
    /// Clear drops both callbacks, so set them after it. A batch that is retried reports again when
    /// it next ends.
    /// </summary>
    public Action<bool>? OnDownloadOverCallback;
    public Action<long, long>? OnDownloadProgressCallback;
    public DownloadState downloadState { get; private set; }

    public long DownloadedBytes
    {
        get
        {
            long sum = 0;
            foreach (var f in _allList.Values) sum += f.received;
            return sum;
        }
    }

    public long TotalSize
    {
        get
        {
            long sum = 0;
            foreach (var f in _allList.Values) sum += f.TotalSize;
            return sum;
        }
    }

    public int WaitingCount => _waitingList.Count;
    public int DownloadingCount => _downloadingList.Count;
    public int FailedCount => _failedList.Count;

    /// <summary>
    /// The URL is the key: a repeated one gives the first download, and the new path, size and CRC
    /// are ignored.
    /// </summary>
    public DownloadFile AddDownLoad(string url, string savePath, long size, string crc)
    {
        if (_allList.TryGetValue(url, out var existing))
        {
            Log.Warning("Download url {0} already exist.", url);
            return existing;
        }
        var file = new DownloadFile(new DownloadInfo { url = url, savePath = savePath, size = size, crc = crc ?? "", retry = 5 });
        file.Init();
        _allList[url] = file;
        _waitingList.Add(file);
        return file;
    }

    public DownloadFile StartDownLoad(string url, string savePath, long size, string crc)
    {
        var f = AddDownLoad(url, savePath, size, crc);
        downloadState = DownloadState.Downloading;
        return f;
    }

    public void StartAll() => downloadState = DownloadState.Downloading;

    public void Pause()
    {
        downloadState = DownloadState.Waiting;
        foreach (var f in _downloadingList) f.Pause();
    }

    public void Resume()
    {
        foreach (var f in _downloadingList) f.Resume();
        downloadState = DownloadState.Downloading;
    }

    public void Retry()
    {
        // Retried files queue behind those that never started. Emptying the failed list matters
        // too, because Update starts nothing while it holds a file.
        foreach (var f in _failedList)
        {
            f.ResetTry();
            _waitingList.Add(f);
        }
        _failedList.Clear();
        downloadState = DownloadState.Downloading;
    }

    public void Clear()
    {
        _lastUpadteTime = 0;
        foreach (var f in _downloadingList) f.Stop();
        _waitingList.Clear();
        _downloadingList.Clear();
        _failedList.Clear();
        _allList.Clear();
        OnDownloadOverCallback = null;
        OnDownloadProgressCallback = null;
        downloadState = DownloadState.None;
    }

    public void Delete(string url) { }
    public void DeleteLocalFiles() { }

    public string GetErrorInfo()
    {
        if (_failedList.Count == 0) return "";
        var f = _failedList[0];
        return Path.GetFileNameWithoutExtension(f.FilePath) + " : " + f.GetError();
    }

    public int GetNetworkState() => DownloadMgr.NetworkState();

    public void Update()
    {
        if (downloadState != DownloadState.Downloading) return;
        float now = Clock.Time;
        if (now - _lastUpadteTime < _updateInterval) return;
        _lastUpadteTime = now;

        // One failure stops new starts, but running files go on to their end. With 25 files, if
        // the third fails among the first ten and the other nine succeed, Done(false) follows with
        // 15 still waiting; Retry then makes that 16.
        if (_failedList.Count == 0 && FitsOnDisk())
        {
            while (_waitingList.Count > 0 && _downloadingList.Count < MAX_COUNT)
            {
                var f = _waitingList[0];
                _waitingList.RemoveAt(0);
                Log.Info("Add to downloading: " + f.info.url);
                _downloadingList.Add(f);
                f.Start();
            }
        }

        for (int i = 0; i < _downloadingList.Count;)
        {
            var f = _downloadingList[i];
            f.Update();
            // The index moves on only past a file that stays, since RemoveAt shifts the next one
            // into its place.
            if (!f.IsDone()) { i++; continue; }
            if (f.HasError())
            {
                Log.Error("Unable to download {0} with error {1}", f.info.url, f.GetError());
                _failedList.Add(f);
            }
            else
            {
                Log.Info("Success to download {0}", f.info.url);
            }
            _downloadingList.RemoveAt(i);
            if (--_gcCount <= 0)
            {
                _gcCount = 5;
                GC.Collect();
            }
        }

        try { OnDownloadProgressCallback?.Invoke(DownloadedBytes, TotalSize); }
        catch (Exception e) { Log.Exception(e); }

        // With no failure but files still waiting, neither branch below applies and the next pass
        // starts more. An empty batch counts as a success.
        if (_downloadingList.Count > 0) return;
        if (_failedList.Count > 0)
        {
            foreach (var f in _failedList) Log.Info("Fail: " + f.info.url + ", " + f.GetError());
            // The state is set before the callback, so a Retry or Clear made inside it is not
            // overwritten afterwards.
            downloadState = DownloadState.Error;
            Done(false);
        }
        else if (_waitingList.Count == 0)
        {
            downloadState = DownloadState.Success;
            Done(true);
        }
    }

    private void Done(bool ok)
    {
        try { OnDownloadOverCallback?.Invoke(ok); }
        catch (Exception e) { Log.Exception(e); }
    }

    // Before a wave starts from nothing running, the files still to fetch must fit on the disk, or the run fails at
    // once with the reason and leaves every partial file for the resume.
    private bool FitsOnDisk()
    {
        if (_downloadingList.Count > 0 || _waitingList.Count == 0) return true;
        long need = 0;
        // Only missing bytes count: a file of 100 with 30 in its partial file needs 70. An
        // oversized partial file counts as 0, so it cannot hide another file's need.
        foreach (var f in _waitingList) need += Math.Max(0, f.TotalSize - f.GetLocalTempSize());
        var shortage = DownloadFile.NotEnoughSpace(_waitingList[0].FilePath, need);
        if (shortage == null) return true;
        Log.Error("The download cannot start: " + shortage);
        foreach (var f in _waitingList)
        {
            f.Refuse(shortage);
            _failedList.Add(f);
        }
        _waitingList.Clear();
        return false;
    }

}
