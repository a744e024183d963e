using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The hot update of the launch: version documents, the remote version and the decision it leads to, the manifest,
/// the download choice, the download through the patch queue, the new installed version, and the remote info document.
/// </summary>
[LuaBridge.LuaExport]
public sealed class UpdateMgr : MonoSingletion<UpdateMgr>
{
    /// <summary>How many times each request of the update is tried again before it fails, 5 by default.</summary>
    public int checkVersionTimeOut = 5;
    /// <summary>Failed rounds of a document fetch, 3 (one more for the manifest), after which the player is asked to retry.</summary>
    public const int TIMEOUT_RETRY_LIMIT = 3;
    /// <summary>Failed rounds of the current step so far.</summary>
    public int retryCount;
    /// <summary>Called once when the update is over and the launch goes on.</summary>
    public Action? m_OnUpdateDone;
    /// <summary>The files the launch's update downloads.</summary>
    public List<UpdateFile> downloadList = new();
    /// <summary>The downloaded bytes last reported, so that an unchanged figure is not shown again.</summary>
    public float m_LastDownedSize;
    /// <summary>The bytes the launch's update downloads in all.</summary>
    public float m_TotalSize;
    /// <summary>The bytes the launch's update has downloaded so far.</summary>
    public float m_HaveDownedSize;
    /// <summary>Called with the outcome of the in-game download; set by scripts.</summary>
    public Action<bool>? downloadOverFunc;
    /// <summary>Called with (downloaded, total) during the in-game download; set by scripts.</summary>
    public Action<float, float>? downloadProcessFunc;
    /// <summary>The bytes of the optional content still to download in the game.</summary>
    public float luaDownSize;
    /// <summary>The optional content's files still to download in the game.</summary>
    public List<UpdateFile> luaDownList = new();

    private const int BaseTimeout = 5;

    private static ConfigManager Config => ConfigManager.Instance;
    private static GameManager Launch => GameManager.Instance;

    private static void Report(UploadInfoEnum stage, string result) => UploadInfoManager.Instance.UploadInfo(stage, result);

    private static string Second => DateTime.Now.Second.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts the launch's update: loads the package documents, then checks versions and downloads; calls back when it is over.</summary>
    public void StartUpdate(Action done)
    {
        Log.Info("开始执行更新流程！");
        m_OnUpdateDone = done;
        Config.LoadPkgConfigs(OnLoadPkgConfigDone);
    }

    /// <summary>Goes on once the package documents are loaded: reads the installed ones, resets them after a newer package install, then checks the version.</summary>
    public void OnLoadPkgConfigDone()
    {
        Report(UploadInfoEnum.game_init_result, "ok");
        Config.LoadDataConfigs();
        if (Config.IsOverallInstall())
        {
            Log.Info("** OverrideInstallAPP **");
            Config.ClearConfig();
            // Downloads of the older package must not shadow what the newer one ships.
            ClearRes();
            ClearFiles();
            Config.LoadDataConfigs();
        }
        if (!GameConst.UpdateMode)
        {
            DownloadRemoteInfo(false);
            return;
        }
        retryCount = 0;
        DownloadVersionConfig();
    }

    private void DownloadVersionConfig(bool repeat = false)
    {
        Log.Info("start -> DownloadVersionConfig");
        if (!repeat) BeginStep(0, Util.DS("key_6"));
        Report(UploadInfoEnum.version_check, "");
        var url = Config.GetRemoteUrl("version.json");
        Log.Info("Request Version URL:{0}, Time:{1}", url, Second);
        Request(url, OnDownloadVersion).addDynamicTime = true;
    }

    private void OnDownloadVersion(HttpReqeust req)
    {
        Log.Info("下载版本信息文件完成 -> OnDownloadVersion, Time:{0}", Second);
        if (req.HasError())
        {
            VersionFailed();
            return;
        }
        var text = req.GetText() ?? "";
        Verify("version.json", req.GetData() ?? [], () => InstallRemoteVersion(text), VersionFailed, versionQuery: false);
    }

    // A failed request and a document that fails its signature are the same to the player: retry, then the box.
    private void VersionFailed()
    {
        retryCount++;
        if (retryCount < TIMEOUT_RETRY_LIMIT)
        {
            ShowRetrying(BaseTimeout);
            DownloadVersionConfig(repeat: true);
            return;
        }
        Report(UploadInfoEnum.version_check_result, "fail");
        ShowRetryBox("key_48", "key_51", () => { retryCount = 0; DownloadVersionConfig(); });
    }

    private void InstallRemoteVersion(string text)
    {
        Report(UploadInfoEnum.version_check_result, "ok");
        VersionConfig? remote;
        try { remote = VersionConfig.LoadFromString(text); }
        catch (FormatException e)
        {
            Log.Error("解析VersionInfo的Json失败：{0}", e.Message);
            DownloadRemoteInfo(false);
            return;
        }
        if (remote == null)
        {
            Log.Warning("Parse version info fail, content:{0}", text);
            DownloadRemoteInfo(false);
            return;
        }
        Config.SetRemoteVersion(remote);
        Launch.ResetVersion();
        Decide();
    }

    private void Decide()
    {
        string channel = SdkManager.Instance?.GetChannel() ?? "";
        Log.Info("channel: " + channel + ", url:" + Config.GetPkgUrl(channel));
        if (Config.IsReviewVersion())
        {
            Log.Info("IsReviewVersion 审核版本");
            DownloadRemoteInfo(false);
            return;
        }
        if (Config.IsForceUpdateVersion())
        {
            Log.Info("IsForceUpdateVersion 强更版本");
            ShowForcedUpdate();
            return;
        }
        if (Config.IsAltUpdateVersion())
        {
            Log.Info("IsAltUpdateVersion 可选更新");
            ShowOptionalUpdate();
            return;
        }
        Report(UploadInfoEnum.hotupdate, "");
        if (Config.NeedUpdateRes()) DownloadResConfig();
        else
        {
            Report(UploadInfoEnum.hotupdate_result, "pass");
            DownloadRemoteInfo(false);
        }
    }

    // Without a screen these boxes show nothing and run neither action: OK shows the box again, so running it unasked would never end.
    private void ShowForcedUpdate() =>
        ShowBox("key_16", "key_18", "key_43", () => { ShowForcedUpdate(); OpenPkgUrl(); }, "key_44", () => Device.Current.Quit());

    private void ShowOptionalUpdate() =>
        ShowBox("key_48", "key_18", "key_43", () => { ShowOptionalUpdate(); OpenPkgUrl(); }, "key_37", () => DownloadResConfig());

    private void OpenPkgUrl()
    {
        Log.Info("[UpdateMgr]: OpenPkgUrl");
        string channel = SdkManager.Instance?.GetChannel() ?? "";
        string page = Config.GetPkgUrl(channel);
        Log.Info("channel: " + channel + ", url:" + page);
        if (!string.IsNullOrEmpty(page)) Device.Current.OpenUrl(page);
    }

    private void DownloadResConfig(bool repeat = false)
    {
        Log.Info("start DownloadResConfig");
        if (!repeat) BeginStep(0.05f, Util.DS("key_55"));
        var url = Config.GetRemoteUrl("res.json");
        Log.Info("Request Version URL:{0}", url);
        Request(url, OnDownloadRes).addDynamicVersion = true;
    }

    private void OnDownloadRes(HttpReqeust req)
    {
        Log.Info("OnDownloadRes over");
        if (req.HasError())
        {
            ManifestFailed();
            return;
        }
        var bytes = req.GetData() ?? [];
        // Downloaded Lua and bundles are code: with a key configured, the manifest must carry a valid signature.
        Verify("res.json", bytes, () => InstallRemoteRes(bytes), ManifestFailed, versionQuery: true);
    }

    // A manifest that cannot be read or verified is a failed request: installing nothing, the launch would run the old content unasked.
    private void ManifestFailed()
    {
        retryCount++;
        if (retryCount < TIMEOUT_RETRY_LIMIT + 1)
        {
            ShowRetrying(BaseTimeout);
            DownloadResConfig(repeat: true);
            return;
        }
        Report(UploadInfoEnum.hotupdate_result, "fail");
        ShowRetryBox("key_48", "key_51", () => { retryCount = 0; DownloadResConfig(); });
    }

    private void InstallRemoteRes(byte[] bytes)
    {
        ResConfig remote;
        try { remote = ResConfig.LoadFromUtf8(bytes); }
        catch (FormatException e)
        {
            Log.Error("parse ResConfig.Json failed：{0}", e.Message);
            ManifestFailed();
            return;
        }
        Config.SetRemoteRes(remote);
        StartResUpdate();
    }

    /// <summary>Runs <paramref name="verified"/> when the document's signature holds (or no key is configured), else <paramref name="refused"/>.</summary>
    private void Verify(string document, byte[] bytes, Action verified, Action refused, bool versionQuery)
    {
        if (!DocumentSignature.IsConfigured)
        {
            verified();
            return;
        }
        var r = Request(Config.GetRemoteUrl(document + ".sig"), sig =>
        {
            if (sig.HasError() || !DocumentSignature.Verify(bytes, sig.GetData()))
            {
                Log.Error("{0} refused: {1}", document, sig.HasError() ? "no signature: " + sig.GetError() : "the signature does not match");
                refused();
                return;
            }
            verified();
        });
        // The signature is fetched past caches as its document is.
        if (versionQuery) r.addDynamicVersion = true;
        else r.addDynamicTime = true;
    }

    // The step on the screen now, and how many of its attempts have failed; from the first failure on the screen says that it retries.
    private float _stepProgress;
    private string _stepText = "";
    private int _failedAttempts;

    private void BeginStep(float progress, string text)
    {
        _failedAttempts = 0;
        Show(progress, text);
    }

    private void Show(float progress, string text)
    {
        _stepProgress = progress;
        _stepText = text;
        Launch.SetProgress(progress, text);
    }

    /// <summary>Says on the screen that the step tries again: the number of the next attempt and its time-out.</summary>
    private void ShowRetrying(int timeoutSeconds)
    {
        _failedAttempts++;
        Launch.SetProgress(_stepProgress, _stepText + Util.DS("key_57", _failedAttempts + 1, timeoutSeconds));
    }

    /// <summary>A request of the flow, with its retry budget and base time-out; its retries show on the screen.</summary>
    private HttpReqeust Request(string url, RequestDone done)
    {
        var r = HttpMgr.Instance.Get(url, req =>
        {
            // An answer ends the retry notice; the step's own text comes back.
            if (!req.HasError() && _failedAttempts > 0) Launch.SetProgress(_stepProgress, _stepText);
            done(req);
        }, checkVersionTimeOut, BaseTimeout);
        r.Retrying = req => ShowRetrying(req.GetTimeout());
        return r;
    }

    private void StartResUpdate()
    {
        if (Config.GetDownloadMode() != 0)
        {
            DoResUpdate(false);
            return;
        }
        Log.Info("NeedUpdateRes 开始资源更新");
        Show(0.1f, Util.DS("key_56"));
        var all = Config.GetUpdateFiles(ResFileType.Optional) ?? new List<UpdateFile>();
        downloadList.Clear();
        PatchMgr.Instance.Clear();
        var whole = new List<UpdateFile>();
        var basic = new List<UpdateFile>();
        float wholeSize = 0, basicSize = 0;
        foreach (var f in all)
        {
            if (ExistsWithSize(f) || f.restype > (int)ResFileType.Optional) continue;
            whole.Add(f);
            wholeSize += f.size;
            if (f.restype is (int)ResFileType.BuildIn or (int)ResFileType.InitDownload)
            {
                basic.Add(f);
                basicSize += f.size;
            }
        }
        if (whole.Count == 0)
        {
            JumpResUpdate();
            return;
        }
        void Chosen()
        {
            int mode = Config.GetDownloadMode();
            downloadList = mode == 1 ? whole : basic;
            m_TotalSize = mode == 1 ? wholeSize : basicSize;
            Report(UploadInfoEnum.resources_choose, mode == 1 ? "whole" : "basic");
            Log.Info("Download mode: " + mode);
            StartDownloadList();
        }
        var screen = Launch.m_UpdateView;
        if (screen != null) screen.ShowDownloadChoice(wholeSize, basicSize, Chosen);
        else
        {
            // Without a screen nobody can choose: take the whole content, so the game is complete.
            Log.Warning("no update screen for the download choice; downloading the whole content");
            Config.SetDownloadMode(1);
            Chosen();
        }
    }

    private void DoResUpdate(bool retry)
    {
        if (!Config.NeedUpdateRes())
        {
            JumpResUpdate();
            return;
        }
        Log.Info("NeedUpdateRes 开始资源更新");
        Show(0.1f, Util.DS("key_56"));
        var files = Config.GetUpdateFiles(Config.GetDownloadMode() == 2 ? ResFileType.InitDownload : ResFileType.Optional) ?? new List<UpdateFile>();
        m_TotalSize = 0;
        downloadList.Clear();
        PatchMgr.Instance.Clear();
        foreach (var f in files)
        {
            if (ExistsWithSize(f)) continue;
            downloadList.Add(f);
            m_TotalSize += f.GetDownloadSize();
        }
        if (downloadList.Count == 0)
        {
            JumpResUpdate();
            return;
        }
        // Files that are complete already (or over-long partial files) still go through the download, which checks
        // and moves them without traffic; the version is never recorded with files missing.
        if (m_TotalSize <= BundleConst.AUTO_DOWNLOAD_SIZE || retry)
        {
            Report(UploadInfoEnum.hotupdate_result, "ok");
            StartDownloadList();
            return;
        }
        if (Launch.m_UpdateView == null)
        {
            Log.Warning("no update screen to ask about a download of {0}; downloading", BundleHelper.FormatKB(m_TotalSize));
            StartDownloadList();
            return;
        }
        ShowBox("key_41", Util.DS("key_42", BundleHelper.FormatKB(m_TotalSize)), "key_43", () => { Log.Info("Download!"); StartDownloadList(); },
            "key_44", () => Device.Current.Quit(), contentIsText: true);
    }

    private static bool ExistsWithSize(UpdateFile f)
    {
        var info = new FileInfo(f.path);
        return info.Exists && info.Length == f.size;
    }

    private void JumpResUpdate()
    {
        Report(UploadInfoEnum.hotupdate_result, "ok");
        WriteVersion();
        DownloadRemoteInfo(false);
    }

    private void StartDownloadList()
    {
        if (downloadList.Count == 0)
        {
            DownloadRemoteInfo(false);
            return;
        }
        m_HaveDownedSize = 0;
        var q = PatchMgr.Instance;
        foreach (var f in downloadList) q.AddDownLoad(f.url, f.path, f.size, f.crc);
        q.OnDownloadOverCallback = OnDownloadOver;
        q.OnDownloadProgressCallback = OnDownloadProgress;
        q.StartAll();
    }

    private void OnDownloadProgress(long downloaded, long total)
    {
        m_HaveDownedSize = downloaded;
        if (m_HaveDownedSize == m_LastDownedSize) return;
        m_LastDownedSize = m_HaveDownedSize;
        float p = m_TotalSize <= 0 ? 1 : downloaded / m_TotalSize * 0.9f + 0.1f;
        Show(p, Util.DecodeText("{0}{1}/{2}", Util.DS("key_3"), BundleHelper.FormatKB(downloaded), BundleHelper.FormatKB(m_TotalSize)));
    }

    private void OnDownloadOver(bool success)
    {
        Log.Info("OnDownloadOver：" + (success ? "True" : "False"));
        downloadList.Clear();
        if (success)
        {
            Report(UploadInfoEnum.hotupdate_result, "ok");
            PatchMgr.Instance.Clear();
            WriteVersion();
            DownloadRemoteInfo(false);
            return;
        }
        Report(UploadInfoEnum.hotupdate_result, "fail");
        Log.Info("下载热更新资源失败，已下载:{0}，未下载:{1}", BundleHelper.FormatKB(m_HaveDownedSize), BundleHelper.FormatKB(m_TotalSize));
        ShowRetryBox("key_41", "key_50", () => { Log.Info("Download!"); PatchMgr.Instance.Retry(); });
    }

    private void DownloadRemoteInfo(bool retry)
    {
        Log.Info("start DownloadRemoteInfo");
        var url = Config.GetRemoteUrl(string.Format("{0}info.json", Util.GetLanguage()));
        Log.Info("Request Version URL:{0}", url);
        if (!retry)
        {
            retryCount = 0;
            _failedAttempts = 0;
        }
        else ShowRetrying(BaseTimeout);
        Request(url, OnDownloadRemoteInfo).addDynamicTime = true;
    }

    private void OnDownloadRemoteInfo(HttpReqeust req)
    {
        Log.Info("OnDownloadRemoteInfo over");
        if (req.HasError())
        {
            retryCount++;
            if (retryCount < TIMEOUT_RETRY_LIMIT) { DownloadRemoteInfo(true); return; }
            ShowInfoFailed();
            return;
        }
        var text = req.GetText();
        System.Text.Json.Nodes.JsonNode? node;
        try { node = System.Text.Json.Nodes.JsonNode.Parse(text ?? ""); }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error("parse VersionInfo.Json failed：{0}", e.Message);
            ShowInfoFailed();
            return;
        }
        if (node is not System.Text.Json.Nodes.JsonObject info)
        {
            Log.Warning("Parse version info fail, content:{0}", text);
            ShowInfoFailed();
            return;
        }
        Config.SetRemoteInfo(info);
        OnUpdateFinish();
    }

    private void ShowInfoFailed() => ShowRetryBox("key_48", "key_51", () => DownloadRemoteInfo(false));

    private void OnUpdateFinish()
    {
        PatchMgr.Instance.Clear();
        var done = m_OnUpdateDone;
        m_OnUpdateDone = null;
        done?.Invoke();
    }

    /// <summary>Shows a box of message keys; without an update screen nothing is shown and neither action runs.</summary>
    private void ShowBox(string title, string content, string ok, Action okAction, string? cancel, Action? cancelAction, bool contentIsText = false)
    {
        if (Launch.m_UpdateView == null)
        {
            Log.Warning("no update screen for the box \"{0}\": nothing is shown and neither action runs", Util.DS(title));
            return;
        }
        string body = contentIsText ? content : Util.DS(content);
        Launch.ShowMsgBox(Util.DS(title), body, Util.DS(ok), okAction, cancel == null ? "" : Util.DS(cancel), cancelAction);
    }

    /// <summary>A box whose OK repeats a failed step; without an update screen, where nobody can press OK, the step is repeated at once.</summary>
    private void ShowRetryBox(string title, string content, Action retry)
    {
        if (Launch.m_UpdateView == null)
        {
            Log.Warning("no update screen for the box \"{0}\"; repeating the step", Util.DS(title));
            retry();
            return;
        }
        ShowBox(title, content, "key_49", retry, null, null);
    }

    /// <summary>Records the content server's version as installed and shows it on the update screen.</summary>
    public void WriteVersion()
    {
        Config.WriteVersion();
        Launch.ResetVersion();
        downloadList.Clear();
    }

    /// <summary>Deletes the downloaded content and, outside the desktop editor, the user data; the local version documents go too.</summary>
    public void Repair()
    {
        ClearRes();
        if (!Device.Current.IsEditor) ClearDirectory(GameConst.UserPath);
        // Without its documents the next launch installs again what the repair deleted.
        Config.ClearConfig();
    }

    /// <summary>Deletes the downloaded bundles and Lua packages.</summary>
    public void ClearRes()
    {
        ClearDirectory(GameConst.DataPath + "/" + BundleConst.BundlePath);
        ClearDirectory(GameConst.DataPath + "/" + BundleConst.LuaPath);
    }

    private static void ClearFiles() => ClearDirectory(GameConst.DataPath + "/" + BundleConst.FilePath);

    private static void ClearDirectory(string dir)
    {
        if (!Directory.Exists(dir)) return;
        try
        {
            foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
            foreach (var d in Directory.GetDirectories(dir)) Directory.Delete(d, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("clearing {0} failed: {1}", dir, e.Message);
        }
    }

    /// <summary>Lists the optional content still missing, unless the whole content was chosen; HasResToDownload tells whether any is.</summary>
    public void CheckOptionalRes()
    {
        if (Config.GetDownloadMode() == 1) return;
        var files = Config.GetUpdateFiles(ResFileType.Optional);
        if (files == null)
        {
            Log.Info("updateFiles is null!");
            return;
        }
        luaDownSize = 0;
        luaDownList.Clear();
        PatchMgr.Instance.Clear();
        foreach (var f in files)
        {
            if (f.restype > (int)ResFileType.Optional || ExistsWithSize(f)) continue;
            luaDownList.Add(f);
            luaDownSize += f.size;
        }
    }

    /// <summary>True when optional content is left to download.</summary>
    public bool HasResToDownload() => luaDownList.Count > 0;
    /// <summary>The bytes of optional content left to download.</summary>
    public float GetGameDownloadSize() => luaDownSize;

    /// <summary>Downloads the optional content through the patch queue; the progress and outcome go to downloadProcessFunc and downloadOverFunc.</summary>
    public void StartGameDownload()
    {
        if (luaDownList.Count == 0) return;
        var q = PatchMgr.Instance;
        foreach (var f in luaDownList) q.AddDownLoad(f.url, f.path, f.size, f.crc);
        q.OnDownloadOverCallback = OnGameDownloadOver;
        q.OnDownloadProgressCallback = OnGameDownloadProgress;
        q.StartAll();
    }

    /// <summary>Pauses the in-game download.</summary>
    public void PauseGameDownload() => PatchMgr.Instance.Pause();
    /// <summary>Resumes the paused in-game download.</summary>
    public void ResumeGameDownload() => PatchMgr.Instance.Resume();
    /// <summary>Tries the failed files of the in-game download again.</summary>
    public void RetryGameDownload() => PatchMgr.Instance.Retry();

    private void OnGameDownloadOver(bool success)
    {
        Log.Info("OnGameDownloadOver：" + (success ? "True" : "False"));
        if (success)
        {
            luaDownList.Clear();
            PatchMgr.Instance.Clear();
            Config.SetDownloadMode(1);
        }
        try { downloadOverFunc?.Invoke(success); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void OnGameDownloadProgress(long downloaded, long total)
    {
        if (downloaded == m_LastDownedSize) return;
        m_LastDownedSize = downloaded;
        try { downloadProcessFunc?.Invoke(downloaded, total); }
        catch (Exception e) { Log.Exception(e); }
    }
}
