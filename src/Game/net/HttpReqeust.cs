/*
 * Carries one download from creation to its callback, driven by HttpMgr: Get calls Init, a later
 * tick calls Start, and further ticks call Update, which polls the web request. A finished attempt
 * goes either to OnDone, which runs the callback and queues removal from the manager, or to
 * TryAgainRequest, which disposes the attempt and starts another. The attempt count, raised in
 * Start, picks both the URL and the time-out.
 */
using Engine;

namespace Game;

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
    /// <summary>Called after a failed attempt has started the next one; <see cref="GetTimeout"/> is then the new attempt's.</summary>
    public Action<HttpReqeust>? Retrying;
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
        // A live attempt blocks a second start, so a retry takes effect only after DisposeRequest
        // has cleared the field.
        if (_webRequest != null) return;
        downloadFileState = DownloadFileState.Downloading;
        // Must rise before GetRequestURL and GetTimeout, which both expect the first attempt to
        // count as 1.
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
        // A retry costs two, one in TryAgainRequest and one in Retry: a budget of 3 goes 3, 1, -1,
        // giving two retries and three attempts in all.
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
        // Written only on failure, so a success after a retry keeps the earlier attempt's text;
        // HasError tells the outcome.
        if (failed) error = _webRequest.Error ?? "";
        return failed;
    }

    public void TryAgainRequest()
    {
        _failedTryAgain--;
        // Reads the error from the web request, so it has to run before DisposeRequest drops it.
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
        try { Retrying?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void OnDone()
    {
        if (_isDone) return;
        _isError = IsError();
        // Set before the callback, so GetText and GetData already answer inside it and a nested
        // OnDone returns at once.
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

    /// <summary>
    /// Grows linearly with the attempts: a base of 5 gives 5, 10, then 15.
    /// </summary>
    public int GetTimeout() => _timeout * _requestCount;

    public void Stop() => DisposeRequest();
    public void Pause() => DisposeRequest();
    public void Clear() => DisposeRequest();
    /// <summary>
    /// Begins a new attempt, not a continuation: the count rises, so the time-out grows and the URL
    /// choice flips.
    /// </summary>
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

/// <summary>Called once when a request has finished, with the request itself.</summary>
public delegate void RequestDone(HttpReqeust request);
