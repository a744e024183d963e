using System.Buffers;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Fetches one file into a partial file beside its destination, resuming from the partial file's length with a range
/// request, watching for stalls, retrying, checking size and CRC-32, and moving the finished file into place.
/// </summary>
[LuaBridge.LuaExport]
public sealed class DownloadFile
{
    /// <summary>The ending of the partial file beside the destination: ".temp".</summary>
    public const string TEMP_EXT = ".temp";
    /// <summary>How many received bytes, 2 MiB, go to the disk between flushes of the partial file.</summary>
    public const long SAVE_SIZE = 2097152;

    // Destinations being written now, by full path: one download writes a destination at a time.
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
    /// <summary>Where the download stands: waiting, downloading, checking, done or failed.</summary>
    public DownloadFileState downloadFileState { get; private set; }
    private bool _isAbort;
    private long _latestDownloadBytes;
    private float _latestDownloadRealtime;
    /// <summary>Why the download failed; "" while it has not.</summary>
    public string error = "";
    private bool _canceled;
    private bool _firstDown = true;
    /// <summary>What to fetch: address, destination, size, CRC-32, retries and callbacks.</summary>
    public DownloadInfo info;
    /// <summary>Bytes this download has put on the disk, on top of what the partial file held at the start.</summary>
    public long received { get; private set; }
    private long lastSaveReceived;
    private WebRequest? _webRequest;
    private WebRequestOperation? _operationHandle;
    private FileStream? _fileStream;
    private long _offset;
    // Received bytes wait here until a whole block is on the disk; only then do they count as received.
    private byte[]? _pending;
    private int _pendingLength;
    private long _written;
    private const int PendingSize = 65536;
    private bool _answerChecked;
    private bool _discardBody;
    private long _discarded;
    // Enough for any error page; an error answer that goes on past it is not read to its end.
    private const long ErrorBodyLimit = 65536;
    // An answer this attempt could not use: the next attempt may get a better one.
    private string? _answerError;
    // A failure no retry can mend (the disk refuses bytes, the server sends more than the file has): the file fails.
    private string? _fileError;
    // Set while another download writes the same destination; this one starts on the first tick after it lets go.
    private bool _waitsForWriter;
    private DownloadFile? _heldBy;
    private string? _writerKey;
    // The checksum follows the bytes as they are written, so the check at the end reads nothing again.
    private CRC32? _crc;
    private long _crcLength;

    /// <summary>A download of the file that the info describes; Init prepares it.</summary>
    public DownloadFile(DownloadInfo info) => this.info = info;

    /// <summary>Takes the address, destination, size and retries from the info and resets the download to waiting.</summary>
    public void Init()
    {
        _isDone = _canceled = _isAbort = false;
        downloadFileState = DownloadFileState.Waiting;
        _latestDownloadBytes = 0;
        _latestDownloadRealtime = Clock.RealtimeSinceStartup;
        received = 0;
        lastSaveReceived = 0;
        LetGo();
        _writerKey = null;
        _savePath = info.savePath;
        _totalSize = info.size;
        _requestURL = info.url;
        _fallbackURL = info.url;
        _failedTryAgain = info.retry;
    }

    /// <summary>Starts or resumes fetching from the partial file's length; a download of the same destination already running makes it wait.</summary>
    public void Start()
    {
        // Still held by the other writer: it said so when it began to wait.
        if (_waitsForWriter && HeldByOther()) return;
        try { StartAttempt(); }
        catch (Exception e) { FailWith(e); }
    }

    private void StartAttempt()
    {
        Log.Info("Start: " + _savePath);
        if (string.IsNullOrEmpty(_savePath))
        {
            error = "path invalid: " + _savePath;
            downloadFileState = DownloadFileState.Fail;
            _isDone = _isError = true;
            Log.Error(error);
            Complete();
            return;
        }
        _latestDownloadRealtime = Clock.RealtimeSinceStartup;
        if (_webRequest != null) return;
        // Two spellings of one path are one destination.
        _writerKey ??= Path.GetFullPath(_savePath);
        if (s_writers.TryGetValue(_writerKey, out var other) && other != this)
        {
            if (!_waitsForWriter) Log.Warning("Download of {0} waits: another download writes it", _savePath);
            _waitsForWriter = true;
            _heldBy = other;
            downloadFileState = DownloadFileState.Waiting;
            return;
        }
        if (_waitsForWriter)
        {
            _waitsForWriter = false;
            var before = _heldBy;
            _heldBy = null;
            if (ArrivedThrough(before)) return;
        }
        s_writers[_writerKey] = this;
        downloadFileState = DownloadFileState.Downloading;
        _isDone = _canceled = _isAbort = false;
        _fileError = _answerError = null;
        _requestCount++;
        // Made here rather than only in TempPath, so a folder that cannot be made fails the file with the reason.
        var folder = Path.GetDirectoryName(TempPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (_firstDown)
        {
            _firstDown = false;
            _initSize = GetLocalTempSize();
        }
        try
        {
            // Unbuffered: the receive block below is the buffer, and a byte counts once the disk has taken it.
            _fileStream = new FileStream(TempPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("open failed: " + e.Message);
            return;
        }
        _offset = _fileStream.Length;
        if (_offset != _initSize + received)
        {
            // The partial file changed while this download was not writing it (another writer took a turn).
            Log.Warning("{0} holds {1} bytes, not the {2} this download wrote; resuming from its length", TempPath, _offset, _initSize + received);
            _initSize = _offset;
            received = 0;
            lastSaveReceived = 0;
        }
        if (_offset >= _totalSize)
        {
            CloseStream();
            _isError = IsError();
            OnProgress();
            OnDone();
            return;
        }
        var shortage = NotEnoughSpace(TempPath, _totalSize - _offset);
        if (shortage != null)
        {
            // What is already there stays for the resume.
            Fail(shortage);
            return;
        }
        _fileStream.Position = _offset;
        _written = 0;
        _pending = ArrayPool<byte>.Shared.Rent(PendingSize);
        _pendingLength = 0;
        StartChecksum();
        _answerChecked = false;
        _discardBody = false;
        _discarded = 0;
        string url = _requestCount % 2 == 1 ? _requestURL : _fallbackURL;
        _webRequest = WebRequest.Get(url);
        _webRequest.SetRequestHeader("Range", "bytes=" + _offset + "-");
        _webRequest.Handler = new DownloadFileHandler(this);
        _operationHandle = _webRequest.Send();
        OnProgress();
    }

    // A download held back by another writer of the same file takes that writer's success when it fetched the same file.
    private bool ArrivedThrough(DownloadFile? before)
    {
        if (before == null || before.downloadFileState != DownloadFileState.Success) return false;
        if (before.info.size != info.size || (!string.IsNullOrEmpty(info.crc) && before.info.crc != info.crc)) return false;
        var done = new FileInfo(_savePath);
        if (!done.Exists || done.Length != _totalSize) return false;
        Log.Info("{0} arrived through the download that held it", _savePath);
        _initSize = _totalSize;
        received = 0;
        _isDone = true;
        _isError = false;
        error = "";
        downloadFileState = DownloadFileState.Success;
        OnProgress();
        Complete();
        return true;
    }

    /// <summary>Text of a shortage when <paramref name="bytes"/> more do not fit on the drive of <paramref name="path"/>; none when they fit or the drive cannot tell.</summary>
    internal static string? NotEnoughSpace(string path, long bytes)
    {
        if (bytes <= 0) return null;
        long? free = DiskSpace.Available(path);
        if (free == null || bytes <= free) return null;
        return string.Format(CultureInfo.InvariantCulture, "not enough space: {0} still to fetch, {1} free on the drive of {2}",
            BundleHelper.FormatKB(bytes), BundleHelper.FormatKB(free.Value), Path.GetDirectoryName(path) ?? path);
    }

    /// <summary>Steps the download once a frame: writes what arrived, watches for a stall, retries or finishes.</summary>
    public void Update()
    {
        if (_isDone) return;
        try { Step(); }
        catch (Exception e) { FailWith(e); }
    }

    private void Step()
    {
        if (_waitsForWriter)
        {
            if (!_canceled && !HeldByOther()) StartAttempt();
            return;
        }
        if (downloadFileState != DownloadFileState.Downloading || _webRequest == null) return;
        if (_operationHandle == null || !_operationHandle.IsDone)
        {
            Watchdog();
            return;
        }
        // An answer without a body (a 204, say) has to be one the partial file can take, too.
        if (!_answerChecked && _webRequest.Result == WebResult.Success) CheckAnswer(withBody: false);
        FinishWriting();
        _isError = IsError();
        ReleaseRequest();
        if (!_isError || _failedTryAgain <= 0 || _fileError != null)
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
            if (_fileStream != null) WritePending();
            req.Abort();
            _isAbort = true;
        }
    }

    /// <summary>Takes a received chunk for the partial file; false refuses it and aborts the transfer.</summary>
    public bool ReceiveData(byte[] buffer, int length)
    {
        if (buffer == null || length <= 0 || _canceled || _fileStream == null || _pending == null) return false;
        if (!_answerChecked && !CheckAnswer(withBody: true)) return false;
        // An error answer's body is not file content; it is read and dropped.
        if (_discardBody)
        {
            _discarded += length;
            if (_discarded <= ErrorBodyLimit) return true;
            _answerError = string.Format(CultureInfo.InvariantCulture, "the {0} answer's body runs past {1} bytes", _webRequest?.ResponseCode, ErrorBodyLimit);
            Log.Warning("{0}: {1}", _webRequest?.Url, _answerError);
            return false;
        }
        if (_initSize + received + _pendingLength + length > _totalSize)
        {
            // A server that keeps sending would otherwise grow the partial file without end.
            _fileError = string.Format(CultureInfo.InvariantCulture, "more than the {0} bytes expected arrived for {1}", _totalSize, _savePath);
            Log.Error(_fileError);
            return false;
        }
        int offset = 0;
        while (offset < length)
        {
            int n = Math.Min(_pending.Length - _pendingLength, length - offset);
            Buffer.BlockCopy(buffer, offset, _pending, _pendingLength, n);
            _pendingLength += n;
            offset += n;
            if (_pendingLength == _pending.Length && !WritePending()) return false;
        }
        return true;
    }

    // Decides from the status and Content-Range whether the body continues the partial file; false refuses it.
    private bool CheckAnswer(bool withBody)
    {
        _answerChecked = true;
        var req = _webRequest!;
        long code = req.ResponseCode;
        if (code >= 400)
        {
            _discardBody = true;
            return true;
        }
        if (code == 206)
        {
            var range = req.GetResponseHeader("Content-Range");
            if (RangeStart(range) == _offset) return true;
            _answerError = string.Format(CultureInfo.InvariantCulture, "the answer to bytes={0}- covers \"{1}\"", _offset, range);
            Log.Warning("{0}: {1}", req.Url, _answerError);
            return false;
        }
        // A file read has no status; like a 200 it is the whole file.
        if (code is 200 or 0)
        {
            if (_offset == 0) return true;
            if (withBody)
            {
                RestartPartialFile();
                return true;
            }
        }
        _answerError = string.Format(CultureInfo.InvariantCulture, "unexpected answer {0} to bytes={1}-", code, _offset);
        Log.Warning("{0}: {1}", req.Url, _answerError);
        return false;
    }

    // The server ignored the range and sends the whole file: the partial file starts again.
    private void RestartPartialFile()
    {
        Log.Warning("{0} answered the range with the whole file; restarting {1}", _webRequest!.Url, TempPath);
        _fileStream!.SetLength(0);
        _fileStream.Position = 0;
        _offset = 0;
        _written = 0;
        _initSize = 0;
        received = 0;
        lastSaveReceived = 0;
        _crc?.Dispose();
        _crc = string.IsNullOrEmpty(info.crc) ? null : new CRC32();
        _crcLength = 0;
    }

    /// <summary>First byte of a "bytes FIRST-LAST/TOTAL" value; -1 when the value is not one.</summary>
    internal static long RangeStart(string? contentRange)
    {
        if (contentRange == null || !contentRange.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return -1;
        var rest = contentRange.AsSpan(6).Trim();
        int dash = rest.IndexOf('-');
        if (dash <= 0) return -1;
        return long.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out long start) ? start : -1;
    }

    // Puts the waiting block on the disk; only what the disk took counts as received.
    private bool WritePending()
    {
        if (_pendingLength == 0 || _pending == null || _fileStream == null) return true;
        try
        {
            _fileStream.Write(_pending, 0, _pendingLength);
            received += _pendingLength;
            _written += _pendingLength;
            if (_crc != null)
            {
                _crc.TransformBlock(_pending, 0, _pendingLength, null, 0);
                _crcLength += _pendingLength;
            }
            _pendingLength = 0;
            if (received - lastSaveReceived > SAVE_SIZE)
            {
                _fileStream.Flush();
                lastSaveReceived = received;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _pendingLength = 0;
            _fileError = string.Format(CultureInfo.InvariantCulture, "cannot write {0}: {1}", TempPath, e.Message);
            Log.Error(_fileError);
            // A block the disk took only in part is cut off, so the partial file stays a clean resume point.
            try { _fileStream.SetLength(_offset + _written); }
            catch (IOException) { }
            return false;
        }
    }

    private bool IsError()
    {
        if (_fileError != null || _answerError != null)
        {
            error = (_fileError ?? _answerError)!;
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
        Complete();
    }

    private void Complete()
    {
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
        ReleaseRequest();
        CloseStream();
        LetGo();
        OnDone();
    }

    // Whatever goes wrong inside a step fails this file alone, with the reason, instead of leaving it unfinished.
    private void FailWith(Exception e)
    {
        Log.Exception(e);
        if (_isDone) return;
        Fail(e.Message);
    }

    /// <summary>Fails a file that has not started, with the reason; the queue does this when a batch cannot fit.</summary>
    internal void Refuse(string why)
    {
        if (_isDone) return;
        ReleaseRequest();
        CloseStream();
        LetGo();
        error = why;
        _isError = _isDone = true;
        downloadFileState = DownloadFileState.Fail;
        Complete();
    }

    /// <summary>Cancels the transfer; what is on the disk stays for a resume.</summary>
    public void Stop() => Cancel();
    /// <summary>Cancels the transfer like Stop; Resume goes on from the partial file.</summary>
    public void Pause() => Cancel();
    /// <summary>Cancels the transfer like Stop and lets go of the destination.</summary>
    public void Release() => Cancel();

    private void Cancel()
    {
        _canceled = true;
        ReleaseRequest();
        FinishWriting();
        LetGo();
    }

    /// <summary>Restores the retry budget and starts again from the partial file.</summary>
    public void Resume()
    {
        ResetFlags();
        Start();
    }

    /// <summary>Restores the retry budget and drops the running request, ready for a new Start.</summary>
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

    /// <summary>Spends one retry and starts again.</summary>
    public void Retry()
    {
        _failedTryAgain--;
        Start();
        Log.Warning("Try again request : " + _requestURL);
    }

    /// <summary>Calls the info's progress callback with the bytes held, the file's size and the info's data.</summary>
    public void OnProgress()
    {
        try { info.progressFunc?.Invoke(_initSize + received, _totalSize, info.data); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>True once the download has finished, whether it worked or failed.</summary>
    public bool IsDone() => _isDone;
    /// <summary>True when the download failed.</summary>
    public bool HasError() => _isError;
    /// <summary>Why the download failed; "" while it has not.</summary>
    public string GetError() => error;
    /// <summary>True while a request is fetching the file.</summary>
    public bool IsDownloading() => downloadFileState == DownloadFileState.Downloading;

    /// <summary>The length of the partial file on the disk; 0 if there is none.</summary>
    public long GetLocalTempSize()
    {
        var f = new FileInfo(TempPath);
        return f.Exists ? f.Length : 0;
    }

    /// <summary>The bytes of the file held so far: the partial file's start plus what this download received.</summary>
    public long GetFinishSize() => _initSize + received;
    /// <summary>The bytes still to fetch when the download began: the file's size less the partial file's.</summary>
    public long GetDownloadSize() => _totalSize - _initSize;

    /// <summary>Deletes the partial file, if there is one.</summary>
    public void DeleteTempFile()
    {
        try { if (File.Exists(TempPath)) File.Delete(TempPath); }
        catch (IOException e) { Log.Warning("DeleteTempFile {0}: {1}", TempPath, e.Message); }
    }

    /// <summary>The running request's progress in percent; 0 without one.</summary>
    public float DownloadProgress => _webRequest == null ? 0 : _webRequest.DownloadProgress * 100f;
    /// <summary>The partial file's length as a percentage of the file's size.</summary>
    public float FileProgress => _totalSize == 0 ? 0 : 100f * GetLocalTempSize() / _totalSize;
    /// <summary>Bytes the running request has received; 0 without one.</summary>
    public ulong DownloadedBytes => _webRequest?.DownloadedBytes ?? 0;
    /// <summary>The file's size from the manifest.</summary>
    public long TotalSize => _totalSize;
    /// <summary>The destination the finished file is moved to.</summary>
    public string FilePath => _savePath;

    /// <summary>The partial file: the destination with ".temp" appended.</summary>
    public string TempPath
    {
        get
        {
            if (_tempPath == null)
            {
                _tempPath = _savePath + TEMP_EXT;
                var dir = Path.GetDirectoryName(_tempPath);
                // A folder that cannot be made is reported by the start, which makes it again.
                try { if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            return _tempPath;
        }
    }

    // The last block goes to the disk before the file is closed and checked.
    private void FinishWriting()
    {
        if (_fileStream != null) WritePending();
        CloseStream();
    }

    private void CloseStream()
    {
        if (_pending != null)
        {
            ArrayPool<byte>.Shared.Return(_pending);
            _pending = null;
            _pendingLength = 0;
        }
        if (_fileStream == null) return;
        try { _fileStream.Dispose(); }
        catch (IOException e) { _fileError ??= "cannot write " + TempPath + ": " + e.Message; }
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
        if (_writerKey != null && s_writers.TryGetValue(_writerKey, out var w) && w == this) s_writers.Remove(_writerKey);
    }

    private bool HeldByOther() => _writerKey != null && s_writers.TryGetValue(_writerKey, out var w) && w != this;
}
