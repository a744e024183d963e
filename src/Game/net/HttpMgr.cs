using Engine;

namespace Game;

/// <summary>Runs the launch's own HTTP GET requests with retries and growing time-outs, ticking every half second.</summary>
public sealed class HttpMgr
{
    private static HttpMgr? s_instance;

    public static HttpMgr Instance => s_instance ??= new HttpMgr();

    private int _ID = 1;
    private readonly Dictionary<int, HttpReqeust> _requests = new();
    private readonly List<HttpReqeust> _addList = new();
    private readonly List<int> _delList = new();
    private float _lastUpadteTime;
    private readonly float _updateInterval = 0.5f;

    /// <summary>Makes a request; it starts on the next tick, so the caller may still set its options.</summary>
    public HttpReqeust Get(string url, RequestDone? requestDone, int retryCnt, int timeout)
    {
        var r = new HttpReqeust { id = _ID++ };
        r.Init(url, retryCnt, timeout);
        r.requestDone = requestDone;
        _addList.Add(r);
        return r;
    }

    public void Del(int id) => _delList.Add(id);

    public int Running => _requests.Count;
    public int Waiting => _addList.Count;

    public void Update()
    {
        float now = Clock.Time;
        if (now - _lastUpadteTime < _updateInterval) return;
        _lastUpadteTime = now;
        if (_addList.Count > 0)
        {
            // A request made by a callback below lands in a fresh list and starts next tick.
            var adding = _addList.ToArray();
            _addList.Clear();
            foreach (var r in adding)
            {
                if (_requests.ContainsKey(r.id))
                {
                    Log.Error("repeat add " + r.requestURL);
                    continue;
                }
                r.Start();
                _requests[r.id] = r;
            }
        }
        foreach (var r in _requests.Values)
        {
            try { r.Update(); }
            catch (Exception e)
            {
                // A failing callback fails only its own request.
                Log.Exception(e);
                Del(r.id);
            }
        }
        foreach (int id in _delList) _requests.Remove(id);
        _delList.Clear();
    }

    /// <summary>A fresh scheduler, for tests and a full restart.</summary>
    internal static void Reset() => s_instance = null;
}

/// <summary>Called once when a request has finished, with the request itself.</summary>
public delegate void RequestDone(HttpReqeust request);

/// <summary>One GET request with a retry budget; attempts alternate between the current and the original URL.</summary>
public sealed class HttpReqeust
{
    private bool _isDone;
    private bool _isError;
    private int _timeout;
    private int _failedTryAgain = 3;
    private int _requestCount;
    private string _fallbackURL = "";
    public int id;
    public string requestURL = "";
    public RequestDone? requestDone;
    public bool addDynamicTime;
    public bool addDynamicVersion;
    public object? UserFunc;
    public object? UserData;
    public DownloadFileState downloadFileState { get; private set; }
    public string error = "";
    private WebRequest? _webRequest;
    private WebRequestOperation? _operationHandle;

    public void Init(string url, int retryCnt, int timeout)
    {
        _isDone = false;
        requestURL = url;
        _fallbackURL = url;
        _timeout = timeout;
        _failedTryAgain = retryCnt;
        _requestCount = 0;
        downloadFileState = DownloadFileState.Waiting;
    }

    public void Start()
    {
        if (_webRequest != null) return;
        downloadFileState = DownloadFileState.Downloading;
        _requestCount++;
        string url = GetRequestURL();
        _webRequest = WebRequest.Get(url);
        _webRequest.Handler = new BufferHandler();
        _webRequest.Timeout = GetTimeout();
        _operationHandle = _webRequest.Send();
        Log.Info("Start Request: {0}, timeout:{1}", url, GetTimeout());
    }

    public void Update()
    {
        if (_isDone) return;
        if (_webRequest == null)
        {
            Log.Warning("_webRequest == null : " + requestURL);
            return;
        }
        if (_operationHandle == null || !_operationHandle.IsDone) return;
        if (!IsError() || _failedTryAgain < 1)
        {
            OnDone();
            return;
        }
        Log.Warning("Try again request : " + requestURL);
        TryAgainRequest();
    }

    private bool IsError()
    {
        if (_webRequest == null) return true;
        bool failed = _webRequest.Result is WebResult.ConnectionError or WebResult.ProtocolError or WebResult.DataProcessingError;
        if (failed) error = _webRequest.Error ?? "";
        return failed;
    }

    public void TryAgainRequest()
    {
        _failedTryAgain--;
        ReportError();
        DisposeRequest();
        Retry();
    }

    public void ReportError()
    {
        error = _webRequest?.Error ?? "";
        Log.Warning("URL : " + requestURL + " Error : " + error);
    }

    // The budget drops once more here, as the launch expects: a budget of N gives about N/2 retries.
    public void Retry()
    {
        _failedTryAgain--;
        Start();
        Log.Warning("Try again request : " + requestURL);
    }

    public void OnDone()
    {
        if (_isDone) return;
        _isError = IsError();
        _isDone = true;
        downloadFileState = _isError ? DownloadFileState.Fail : DownloadFileState.Success;
        try { requestDone?.Invoke(this); }
        finally { HttpMgr.Instance.Del(id); }
    }

    public bool IsDone() => _isDone;
    public bool HasError() => _isError;
    public string GetError() => error;

    public string? GetText() => _isDone ? _webRequest?.Handler?.Text : null;
    public byte[]? GetData() => _isDone ? _webRequest?.Handler?.Data : null;

    /// <summary>Odd attempts use the current URL, even ones the original; with the time or version query appended afresh.</summary>
    public string GetRequestURL()
    {
        string url = _requestCount % 2 == 1 ? requestURL : _fallbackURL;
        if (addDynamicTime) return BundleHelper.AddTimeToUrl(url);
        if (addDynamicVersion) return BundleHelper.AddVersionToUrl(url);
        return url;
    }

    public int GetTimeout() => _timeout * _requestCount;

    public void Stop() => DisposeRequest();
    public void Pause() => DisposeRequest();
    public void Clear() => DisposeRequest();
    public void Resume() => Start();
    public void Reset() { }
    public void print(string msg) => Log.Info(msg);

    public void DisposeRequest()
    {
        _webRequest?.Dispose();
        _webRequest = null;
        _operationHandle = null;
    }
}
