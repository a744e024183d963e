using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Engine;
using LuaBridge;

namespace Game;

/// <summary>
/// The game's crash reporting service. With its exception handler on it reports unhandled exceptions of the process,
/// exceptions the engine caught on the main thread and script errors; each report carries the device data, the
/// scene, the launch state and the recent log lines, with secrets taken out. Reports are written under the log
/// directory first and then sent to the report endpoint; what could not be sent goes again on the next launch.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    /// <summary>A game that fails every frame would otherwise send a report every frame.</summary>
    public const int MaxReportsPerLaunch = 20;
    public const int RecentLines = 100;
    public const int SendTimeoutSeconds = 15;

    private readonly CrashReportStore _store;
    private readonly string _endpoint;
    private readonly ReportScrubber _scrubber;
    private readonly RecentLogLines _recent = new(RecentLines);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Queue<string> _outbox = new();
    private readonly object _lock = new();
    private WebRequest? _sending;
    private string? _sendingFile;
    private int _reportCount;
    private bool _hooked;

    // What a report on another thread may read: copied on the main thread, where the engine's state lives.
    private volatile Snapshot _context = new("", GameManager.State.None, null, 0, "", new Dictionary<string, string>());

    private sealed record Snapshot(string Scene, GameManager.State State, VersionConfig? Version, int Environment, string Platform, IReadOnlyDictionary<string, string> Device);

    private readonly Func<bool>? _isCurrent;

    /// <summary><paramref name="isCurrent"/> tells whether the run that made the reporter still goes on; once it does not, the reporter stops listening.</summary>
    public CrashReporter(string logPath, string endpoint, ReportScrubber scrubber, Func<bool>? isCurrent = null)
    {
        _isCurrent = isCurrent;
        _store = new CrashReportStore(logPath);
        _endpoint = endpoint;
        _scrubber = scrubber;
    }

    /// <summary>In debug mode each written and sent report is logged.</summary>
    public bool DebugMode { get; set; }

    /// <summary>The scene id that reports carry.</summary>
    public int SceneId { get; set; }

    /// <summary>Extra data for each report; called on the main thread.</summary>
    public Func<IReadOnlyDictionary<string, string>>? ExtraDataProvider { get; set; }

    public CrashReportStore Store => _store;

    /// <summary>True while a report is on its way to the endpoint or waits to go.</summary>
    public bool IsSending
    {
        get { lock (_lock) return _sending != null || _outbox.Count > 0; }
    }

    /// <summary>Catches the process's unhandled exceptions, the engine's caught ones and script errors from now on.</summary>
    public void EnableExceptionHandler()
    {
        if (_hooked) return;
        _hooked = true;
        Refresh(withDevice: true);
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        Log.MessageReceived += OnLog;
        LuaLog.Message += OnLuaLog;
    }

    /// <summary>A line of the service itself: it goes to the log and into the recent lines of later reports.</summary>
    public void PrintLog(LogType type, string text)
    {
        switch (type)
        {
            case LogType.Warning: Log.Warning(text); break;
            case LogType.Error: Log.Error(text); break;
            default: Log.Info(text); break;
        }
        if (!_hooked) _recent.Add(type, text);
    }

    /// <summary>
    /// Writes a report and, on the main thread, queues it for sending. The same exception is reported once per launch.
    /// Returns the report file, or null when the report was left out.
    /// </summary>
    public string? ReportException(string name, string message, string stack, string kind = "exception")
    {
        lock (_lock)
        {
            if (_reportCount >= MaxReportsPerLaunch) return null;
            if (kind != "lowmemory" && !_reported.Add(kind + "|" + name + "|" + message)) return null;
            _reportCount++;
        }
        if (Log.IsMainThread) Refresh(withDevice: true);
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var now = DateTime.UtcNow;
        string file;
        try
        {
            file = _store.WritePending(id, now, Build(id, now, kind, name, message, stack).ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("crash report {0} could not be written: {1}", id, e.Message);
            return null;
        }
        if (DebugMode) Log.Info("crash report {0}: {1} {2}", id, kind, _scrubber.Scrub(name));
        if (Log.IsMainThread) Enqueue(file);
        return file;
    }

    /// <summary>Queues the reports that earlier launches could not send.</summary>
    public void SendPending()
    {
        foreach (var file in _store.Pending()) Enqueue(file);
    }

    /// <summary>Each frame, on the main thread: keeps the report context current and moves the outbox on.</summary>
    public void Update()
    {
        Refresh();
        if (_sending != null)
        {
            if (!_sending.IsDone) return;
            Finish(_sending, _sendingFile!);
            _sending.Dispose();
            _sending = null;
            _sendingFile = null;
        }
        string? next;
        lock (_lock)
        {
            if (!_outbox.TryDequeue(out next)) return;
        }
        if (!File.Exists(next)) return;
        string body;
        try
        {
            body = File.ReadAllText(next);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("crash report {0} could not be read: {1}", Path.GetFileName(next), e.Message);
            return;
        }
        _sending = WebRequest.Post(_endpoint, body);
        _sending.Timeout = SendTimeoutSeconds;
        _sendingFile = next;
        _sending.Send();
    }

    private void Finish(WebRequest request, string file)
    {
        if (request.Result == WebResult.Success && request.ResponseCode is 200 or 201)
        {
            try
            {
                _store.MarkSent(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("crash report {0} was sent but stays marked unsent: {1}", Path.GetFileName(file), e.Message);
                return;
            }
            if (DebugMode) Log.Info("crash report sent: {0}", Path.GetFileName(file));
            return;
        }
        Log.Warning("crash report {0} was not sent ({1}); it goes again on the next launch", Path.GetFileName(file), request.Error ?? "status " + request.ResponseCode);
    }

    private void Enqueue(string file)
    {
        lock (_lock)
        {
            if (file != _sendingFile && !_outbox.Contains(file)) _outbox.Enqueue(file);
        }
    }

    private JsonObject Build(string id, DateTime utc, string kind, string name, string message, string stack)
    {
        var context = _context;
        var device = new JsonObject();
        foreach (var (key, value) in context.Device) device[key] = value;
        var log = new JsonArray();
        foreach (var line in _recent.Snapshot()) log.Add(_scrubber.Scrub(line));
        return new JsonObject
        {
            ["id"] = id,
            ["time"] = utc.ToString("O", CultureInfo.InvariantCulture),
            ["kind"] = kind,
            ["name"] = _scrubber.Scrub(name),
            ["message"] = _scrubber.Scrub(message),
            ["stack"] = _scrubber.Scrub(stack),
            ["scene"] = context.Scene,
            ["sceneId"] = SceneId,
            ["state"] = context.State.ToString(),
            ["version"] = context.Version?.Version ?? "",
            ["environment"] = context.Environment,
            ["platform"] = context.Platform,
            ["device"] = device,
            ["log"] = log,
        };
    }

    // Cheap when nothing changed, as it runs every frame; the device data is read only when asked for.
    private void Refresh(bool withDevice = false)
    {
        if (!FrameLoop.Exists) return;
        var loop = FrameLoop.Current;
        var scene = loop.Scenes.ActiveScene.Name;
        var state = GameManager.HasInstance ? GameManager.Instance.m_CurState : GameManager.State.None;
        var config = ConfigManager.Instance;
        var version = config.m_DataVersion ?? config.m_PkgVersion;
        var current = _context;
        if (!withDevice && ReferenceEquals(scene, current.Scene) && state == current.State && ReferenceEquals(version, current.Version)
            && GameConst.NET_ENV == current.Environment) return;
        var device = withDevice && ExtraDataProvider != null ? ExtraDataProvider() : current.Device;
        _context = new Snapshot(scene, state, version, GameConst.NET_ENV, loop.Device.Platform.ToString(), device);
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (IsLeftBehind()) return;
        ReportUnhandled(e.ExceptionObject);
    }

    // A reporter of an ended run (its manager destroyed with its world) must not report into another run's files.
    private bool IsLeftBehind()
    {
        if (_isCurrent == null || _isCurrent()) return false;
        Dispose();
        return true;
    }

    // The process is going down: the report is written now and sent by the next launch.
    internal string? ReportUnhandled(object? thrown)
    {
        var exception = thrown as Exception;
        return ReportException(exception?.GetType().Name ?? "UnhandledException", exception?.Message ?? thrown?.ToString() ?? "", exception?.ToString() ?? "", "unhandled");
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (IsLeftBehind()) return;
        _recent.Add(type, text);
        if (type != LogType.Exception) return;
        int colon = text.IndexOf(": ", StringComparison.Ordinal);
        ReportException(colon > 0 ? text[..colon] : "Exception", colon > 0 ? text[(colon + 2)..] : text, stack);
    }

    // A script error that ended a call from the host comes with its traceback; errors the scripts only log do not.
    private void OnLuaLog(LuaLogLevel level, string text)
    {
        const string Traceback = "stack traceback:";
        if (level != LuaLogLevel.Error || IsLeftBehind()) return;
        int at = text.IndexOf(Traceback, StringComparison.Ordinal);
        if (at < 0) return;
        ReportException("LuaException", text[..at].TrimEnd(), text[at..], "script");
    }

    public void Dispose()
    {
        if (_hooked)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            Log.MessageReceived -= OnLog;
            LuaLog.Message -= OnLuaLog;
            _hooked = false;
        }
        _sending?.Dispose();
        _sending = null;
    }
}
