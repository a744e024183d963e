using Engine;

namespace Game;

/// <summary>
/// Fetches one file into a partial file beside its destination, resuming from the partial file's length with a range
/// request, watching for stalls, retrying, checking size and CRC-32, and moving the finished file into place.
/// </summary>
[LuaBridge.LuaExport]
public sealed class DownloadFile
{
    public const string TEMP_EXT = ".temp";
    public const long SAVE_SIZE = 2097152;

    // Destinations being written now: one download writes a destination at a time.
    private static readonly Dictionary<string, DownloadFile> s_writers = new(StringComparer.Ordinal);

    static DownloadFile() => ProcessState.OnReset(() => s_writers.Clear());

    private bool _isDone;
    private bool _isError;
    private string _savePath = "";
    private string? _tempPath;
    private readonly int _timeout = 60;
    private int _failedTryAgain = 5;
    private int _requestCount;
    private string _requestURL = "";
    private string _fallbackURL = "";
    private long _initSize;
    private long _totalSize;
    public DownloadFileState downloadFileState { get; private set; }
    private bool _isAbort;
    private long _latestDownloadBytes;
    private float _latestDownloadRealtime;
    public string error = "";
    private bool _canceled;
    private bool _firstDown = true;
    public DownloadInfo info;
    public long received { get; private set; }
    private long lastSaveReceived;
    private WebRequest? _webRequest;
    private WebRequestOperation? _operationHandle;
    private FileStream? _fileStream;
    private long _offset;
    private bool _firstChunk;
    private bool _discardBody;
    private string? _writeError;
    // The checksum follows the bytes as they are written, so the check at the end reads nothing again.
    private CRC32? _crc;
    private long _crcLength;

    public DownloadFile(DownloadInfo info) => this.info = info;

    public void Init()
    {
        _isDone = _canceled = _isAbort = false;
        downloadFileState = DownloadFileState.Waiting;
        _latestDownloadBytes = 0;
        _latestDownloadRealtime = Clock.RealtimeSinceStartup;
        received = 0;
        lastSaveReceived = 0;
        _savePath = info.savePath;
        _totalSize = info.size;
        _requestURL = info.url;
        _fallbackURL = info.url;
        _failedTryAgain = info.retry;
    }

    public void Start()
    {
        Log.Info("Start: " + _savePath);
        if (string.IsNullOrEmpty(_savePath))
        {
            error = "path invalid: " + _savePath;
            downloadFileState = DownloadFileState.Fail;
            _isDone = _isError = true;
            Log.Error(error);
            info.completeFunc?.Invoke(false, error, info.data);
            return;
        }
        _latestDownloadRealtime = Clock.RealtimeSinceStartup;
        if (_webRequest != null) return;
        if (s_writers.TryGetValue(_savePath, out var other) && other != this)
        {
            // Another download writes this file now; this one starts once that one lets go.
            Log.Warning("Download of {0} waits: another download writes it", _savePath);
            downloadFileState = DownloadFileState.Waiting;
            return;
        }
        s_writers[_savePath] = this;
        downloadFileState = DownloadFileState.Downloading;
        _isDone = _canceled = _isAbort = false;
        _writeError = null;
        _requestCount++;
        if (_firstDown)
        {
            _firstDown = false;
            _initSize = GetLocalTempSize();
        }
        try
        {
            // A large buffer turns the 4 KB chunks into few writes to the disk.
            _fileStream = new FileStream(TempPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 65536);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("open failed: " + e.Message);
            return;
        }
        _offset = _fileStream.Length;
        if (_offset >= _totalSize)
        {
            CloseStream();
            _isError = IsError();
            OnProgress();
            OnDone();
            return;
        }
        _fileStream.Position = _offset;
        StartChecksum();
        _firstChunk = true;
        _discardBody = false;
        string url = _requestCount % 2 == 1 ? _requestURL : _fallbackURL;
        _webRequest = WebRequest.Get(url);
        _webRequest.SetRequestHeader("Range", "bytes=" + _offset + "-");
        _webRequest.Handler = new DownloadFileHandler(this);
        _operationHandle = _webRequest.Send();
        OnProgress();
    }

    public void Update()
    {
        if (_isDone) return;
        // A start that waited for another writer tries again.
        if (downloadFileState == DownloadFileState.Waiting && !_canceled && _webRequest == null && _requestCount > 0)
        {
            Start();
            return;
        }
        if (downloadFileState != DownloadFileState.Downloading || _webRequest == null) return;
        if (_operationHandle == null || !_operationHandle.IsDone)
        {
            Watchdog();
            return;
        }
        CloseStream();
        _isError = IsError();
        ReleaseRequest();
        if (!_isError || _failedTryAgain <= 0)
        {
            OnDone();
            return;
        }
        Log.Warning("Try again request : " + _requestURL);
        _failedTryAgain--;
        ReleaseRequest();
        CloseStream();
        Retry();
    }

    private void Watchdog()
    {
        var req = _webRequest!;
        if (_isAbort)
        {
            Log.Info("Aborted, url:{0}, {1}, {2}", req.Url, req.IsDone ? "True" : "False", req.Error);
            return;
        }
        long bytes = (long)req.DownloadedBytes;
        float now = Clock.RealtimeSinceStartup;
        if (bytes != _latestDownloadBytes)
        {
            _latestDownloadBytes = bytes;
            _latestDownloadRealtime = now;
            OnProgress();
        }
        if (now - _latestDownloadRealtime > _timeout)
        {
            Log.Warning("file request timeout : " + req.Url);
            _fileStream?.Flush();
            req.Abort();
            _isAbort = true;
        }
    }

    /// <summary>Writes a received chunk to the partial file; false refuses it and aborts the transfer.</summary>
    public bool ReceiveData(byte[] buffer, int length)
    {
        if (buffer == null || length == 0 || _canceled || _fileStream == null) return false;
        if (_firstChunk)
        {
            _firstChunk = false;
            long code = _webRequest?.ResponseCode ?? 0;
            // An error answer's body is not file content; it is read and dropped.
            _discardBody = code >= 400;
            if (code == 200 && _offset > 0)
            {
                // The server ignored the range and sends the whole file: start the partial file again.
                Log.Warning("{0} answered the range with the whole file; restarting {1}", _webRequest!.Url, TempPath);
                _fileStream.SetLength(0);
                _fileStream.Position = 0;
                _initSize = 0;
                received = 0;
                lastSaveReceived = 0;
                _crc?.Dispose();
                _crc = new CRC32();
                _crcLength = 0;
            }
        }
        if (_discardBody) return true;
        try
        {
            _fileStream.Write(buffer, 0, length);
        }
        catch (IOException e)
        {
            // A full disk fails the file instead of counting bytes that were never stored.
            _writeError = "write failed: " + e.Message;
            return false;
        }
        received += length;
        if (_crc != null)
        {
            _crc.TransformBlock(buffer, 0, length, null, 0);
            _crcLength += length;
        }
        if (received - lastSaveReceived > SAVE_SIZE)
        {
            _fileStream.Flush();
            lastSaveReceived = received;
        }
        return true;
    }

    private bool IsError()
    {
        if (_writeError != null)
        {
            error = _writeError;
            return true;
        }
        if (_webRequest != null && _webRequest.Result is WebResult.ConnectionError or WebResult.ProtocolError or WebResult.DataProcessingError)
        {
            error = _webRequest.Error ?? "";
            return true;
        }
        return !IsFileValid();
    }

    private bool IsFileValid()
    {
        downloadFileState = DownloadFileState.Check;
        if (!File.Exists(TempPath))
        {
            error = "File Not Exsit";
            Log.Error(error);
            return false;
        }
        long have = _initSize + received;
        if (have == info.size)
        {
            if (string.IsNullOrEmpty(info.crc)) return true;
            string crc;
            try { crc = RunningChecksum(have) ?? Util.crc32file(TempPath); }
            catch (Exception e)
            {
                error = e.Message;
                Log.Error(error);
                return false;
            }
            if (crc == info.crc) return true;
            error = string.Format("crc {0} failed, expect {1}", crc, info.crc);
            Log.Error(error);
            received = 0;
            DeleteTempFile();
            _firstDown = true;
            return false;
        }
        error = string.Format("size {0} failed, expect {1}. initSize: {2}, received: {3}", have, info.size, _initSize, received);
        Log.Error(error);
        DeleteTempFile();
        received = 0;
        _firstDown = true;
        return false;
    }

    // A resumed download first takes the checksum of the bytes already there (only when a check is asked for).
    private void StartChecksum()
    {
        _crc?.Dispose();
        _crc = null;
        _crcLength = 0;
        if (string.IsNullOrEmpty(info.crc)) return;
        var crc = new CRC32();
        if (_offset > 0)
        {
            try
            {
                using var existing = new FileStream(TempPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                var block = new byte[81920];
                int n;
                while ((n = existing.Read(block, 0, block.Length)) > 0) crc.TransformBlock(block, 0, n, null, 0);
                _crcLength = existing.Length;
            }
            catch (IOException)
            {
                crc.Dispose();
                return;
            }
        }
        _crc = crc;
    }

    // The running checksum as 8 lower-case hex digits, when it covers exactly the file; none otherwise.
    private string? RunningChecksum(long fileLength)
    {
        if (_crc == null || _crcLength != fileLength) return null;
        _crc.TransformFinalBlock([], 0, 0);
        var text = Convert.ToHexStringLower(_crc.Hash!);
        _crc.Dispose();
        _crc = null;
        return text;
    }

    private void OnDone()
    {
        Log.Info("Done : " + _requestURL);
        if (_isDone) return;
        _isDone = true;
        if (!_isError)
        {
            error = "";
            OnProgress();
            if (ReplaceFile()) downloadFileState = DownloadFileState.Success;
            else
            {
                _isError = true;
                downloadFileState = DownloadFileState.Fail;
            }
        }
        else
        {
            downloadFileState = DownloadFileState.Fail;
        }
        LetGo();
        try { info.completeFunc?.Invoke(!_isError, error, info.data); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Moves the partial file over the destination; a failure fails the file with its reason instead of throwing.</summary>
    private bool ReplaceFile()
    {
        try
        {
            AtomicFile.Replace(TempPath, _savePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "replace failed: " + e.Message;
            Log.Error(error);
            return false;
        }
    }

    private void Fail(string why)
    {
        error = why;
        Log.Error(why);
        _isError = true;
        CloseStream();
        OnDone();
    }

    public void Stop() => Cancel();
    public void Pause() => Cancel();
    public void Release() => Cancel();

    private void Cancel()
    {
        _canceled = true;
        ReleaseRequest();
        CloseStream();
        LetGo();
    }

    public void Resume()
    {
        ResetFlags();
        Start();
    }

    public void ResetTry()
    {
        ResetFlags();
        ReleaseRequest();
        CloseStream();
    }

    private void ResetFlags()
    {
        _isDone = _isError = _canceled = _isAbort = false;
        _failedTryAgain = 5;
        downloadFileState = DownloadFileState.Waiting;
    }

    public void Retry()
    {
        _failedTryAgain--;
        Start();
        Log.Warning("Try again request : " + _requestURL);
    }

    public void OnProgress()
    {
        try { info.progressFunc?.Invoke(_initSize + received, _totalSize, info.data); }
        catch (Exception e) { Log.Exception(e); }
    }

    public bool IsDone() => _isDone;
    public bool HasError() => _isError;
    public string GetError() => error;
    public bool IsDownloading() => downloadFileState == DownloadFileState.Downloading;

    public long GetLocalTempSize()
    {
        var f = new FileInfo(TempPath);
        return f.Exists ? f.Length : 0;
    }

    public long GetFinishSize() => _initSize + received;
    public long GetDownloadSize() => _totalSize - _initSize;

    public void DeleteTempFile()
    {
        try { if (File.Exists(TempPath)) File.Delete(TempPath); }
        catch (IOException e) { Log.Warning("DeleteTempFile {0}: {1}", TempPath, e.Message); }
    }

    public float DownloadProgress => _webRequest == null ? 0 : _webRequest.DownloadProgress * 100f;
    public float FileProgress => _totalSize == 0 ? 0 : 100f * GetLocalTempSize() / _totalSize;
    public ulong DownloadedBytes => _webRequest?.DownloadedBytes ?? 0;
    public long TotalSize => _totalSize;
    public string FilePath => _savePath;

    public string TempPath
    {
        get
        {
            if (_tempPath == null)
            {
                _tempPath = _savePath + TEMP_EXT;
                var dir = Path.GetDirectoryName(_tempPath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            return _tempPath;
        }
    }

    private void CloseStream()
    {
        if (_fileStream == null) return;
        try { _fileStream.Dispose(); }
        catch (IOException e) { _writeError ??= "write failed: " + e.Message; }
        _fileStream = null;
    }

    private void ReleaseRequest()
    {
        _webRequest?.Dispose();
        _webRequest = null;
        _operationHandle = null;
    }

    private void LetGo()
    {
        if (s_writers.TryGetValue(_savePath, out var w) && w == this) s_writers.Remove(_savePath);
    }

    /// <summary>Forgets which destinations are being written, for tests.</summary>
}
