/*
 * Carries one bundle from queued to open or failed, then serves the asset loads waiting on it.
 * AssetbundleManager calls Update each frame while the record holds a window slot, and false keeps
 * the slot. UpdateBundle runs until the bundle step is settled, after which UpdateRequests starts
 * and polls the requests. A failed bundle takes the same path with a null bundle, so its requests
 * and dependents don't wait for ever. Reset readies the record for the pool.
 */
using Engine;

namespace Game;

/// <summary>One bundle that is loading, loaded or failed, with the asset loads it serves; pooled by the bundle manager.</summary>
public sealed class AssetBundleInfo
{
    // A list used first in, first out: a callback may add a request to the bundle while the queue is being served.
    public readonly List<LoadAssetRequest> m_Request = new();
    public AssetBundle? m_AssetBundle;
    public string m_AbKey = "";
    public string m_CRC = "";
    /// <summary>
    /// Unscaled time after which the manager may close the idle bundle; -1 until the bundle step
    /// ends, and UpdateUnload skips values not above 0.
    /// </summary>
    public float m_UnloadTime = -1;
    public bool m_IsAbDone;
    public bool m_Init;
    public bool m_IsPermanent;
    public bool m_IsError;
    /// <summary>
    /// Dependencies still unfinished; the manager's NotifyAbLoaded lowers it as each one ends,
    /// loaded or failed.
    /// </summary>
    public int m_DepCnt;
    public long m_Size;
    public DownloadFile? downloadFile;
    public BundleOpenOperation? m_AbRequest;
    // Standing in the task queue or a window slot, so that a new request does not queue it a second time.
    internal bool m_InWork;
    private bool _downloadStarted;

    public bool IsRequstDone => m_Request.Count == 0;

    /// <summary>Runs the bundle step, then serves the requests; true when every request is answered.</summary>
    public bool Update(AssetbundleManager manager)
    {
        // UnloadAllAssetBundles clears m_Init, which stops a record that is still being updated.
        if (!m_Init) return false;
        if (!m_IsAbDone)
        {
            if (!UpdateBundle(manager)) return false;
            // Set before the notification and tested above, so dependents are counted down once
            // per load.
            m_IsAbDone = true;
            m_UnloadTime = Clock.UnscaledTime + manager.m_AbCycle;
            manager.NotifyAbLoaded(m_AbKey);
        }
        return UpdateRequests(manager);
    }

    /// <summary>
    /// Advances at most one stage a call: a bundle that isn't on disk gets its DownloadFile in one
    /// call, is started in the next, polled in later ones, then opened and polled again. True means
    /// settled, with either m_AssetBundle or m_IsError set.
    /// </summary>
    private bool UpdateBundle(AssetbundleManager manager)
    {
        if (m_IsError || m_AssetBundle != null) return true;
        // The record waits in its slot; its dependencies were queued before it, so they get slots
        // first.
        if (m_DepCnt > 0) return false;
        if (downloadFile != null)
        {
            if (!downloadFile.IsDone())
            {
                if (_downloadStarted) downloadFile.Update();
                else
                {
                    _downloadStarted = true;
                    downloadFile.Init();
                    downloadFile.Start();
                    Log.Warning("Start Download ab, abkey : abkey={0}", m_AbKey);
                }
                return false;
            }
            if (downloadFile.HasError())
            {
                m_IsError = true;
                Log.Warning("Download Ab Error, abkey : abkey={0}, error: {1}", m_AbKey, downloadFile.GetError());
                return true;
            }
            // The config remembers that no downloaded copy existed; without this, HasAbExist and
            // AbKey2Path would answer from before the download.
            manager.ReCheckAbExist(m_AbKey);
        }
        if (m_AbRequest != null)
        {
            if (!m_AbRequest.IsDone) return false;
            m_AssetBundle = m_AbRequest.Bundle;
            if (m_AssetBundle == null)
            {
                m_IsError = true;
                Log.Error("!! LoadAb Failed : abkey={0}, path={1}", m_AbKey, manager.AbKey2Path(m_AbKey));
            }
            return true;
        }
        if (manager.HasAbExist(m_AbKey))
        {
            var path = manager.AbKey2Path(m_AbKey);
            if (string.IsNullOrEmpty(path))
            {
                m_IsError = true;
                Log.Error("LoadAb Error, abkey : abkey={0}, path={1}", m_AbKey, path);
                return true;
            }
            m_AbRequest = AssetBundle.LoadFromFileAsync(path);
            return false;
        }
        // No download has been tried yet. The save path is the one AbConfig.DataPath checks, so
        // the finished file is found there.
        if (downloadFile == null)
        {
            var info = new DownloadInfo
            {
                url = ConfigManager.Instance.GetRemoteUrl(BundleConst.BundlePath + "/" + m_AbKey),
                savePath = GameConst.DataPath + "/" + BundleConst.BundlePath + "/" + m_AbKey,
                crc = m_CRC,
                size = m_Size,
            };
            downloadFile = new DownloadFile(info);
            _downloadStarted = false;
            return false;
        }
        // Reached when a download ended without error but the bundle still isn't found; failing
        // here avoids downloading it again and again.
        m_IsError = true;
        Log.Warning("Has downloaded failed, abkey : abkey={0}", m_AbKey);
        return true;
    }

    private bool UpdateRequests(AssetbundleManager manager)
    {
        int done = 0;
        // Count is read on each pass, so a request added by a callback is served in the same loop.
        for (int i = 0; i < m_Request.Count; i++)
        {
            var request = m_Request[i];
            if (!request.m_Start) request.Start(m_AssetBundle, manager);
            if (request.IsDone()) done++;
        }
        // Finished requests stay listed until all are done, then go back to the pool together.
        if (done < m_Request.Count) return false;
        for (int i = 0; i < m_Request.Count; i++) AssetbundleManager.RecycleRequst(m_Request[i]);
        m_Request.Clear();
        return true;
    }

    /// <summary>Clears the record for the pool; a pending download is stopped and dropped.</summary>
    public void Reset()
    {
        m_AbKey = "";
        m_CRC = "";
        m_Size = 0;
        // Only the reference is dropped; UnloadAssetBundle closes the bundle before recycling the
        // record.
        m_AssetBundle = null;
        m_AbRequest = null;
        m_UnloadTime = -1;
        m_IsAbDone = m_Init = m_IsPermanent = m_IsError = m_InWork = false;
        m_DepCnt = 0;
        for (int i = 0; i < m_Request.Count; i++) AssetbundleManager.RecycleRequst(m_Request[i]);
        m_Request.Clear();
        if (downloadFile != null && !downloadFile.IsDone()) downloadFile.Stop();
        downloadFile = null;
        _downloadStarted = false;
    }
}
