using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

/// <summary>Quietens the log in release builds and keeps a file of the distinct errors of each day for the scripts.</summary>
[LuaBridge.LuaExport]
public sealed class LogManager : Behaviour
{
    /// <summary>The log manager made last; cleared when the game restarts.</summary>
    public static LogManager? Instance;

    static LogManager() => ProcessState.OnReset(() => Instance = null);

    // The record is rewritten whole for every new message and kept in memory, so a run that meets ever new errors
    // (texts that carry changing values, or scripts' own) would grow without end: the day's record keeps the first
    // messages up to a count, each up to a length.
    internal const int MaxRecordedMessages = 1000;
    internal const int MaxRecordedLength = 2000;

    private readonly HashSet<string> m_LogSet = new(StringComparer.Ordinal);
    private JsonObject m_JsonObject = new();
    private bool _recordFull;
    /// <summary>Messages waiting for the next frame, which logs them as information.</summary>
    public List<string> logs = new(100);

    private static string TodayFile => Path.Combine(GameConst.LogPath, string.Format("Error_{0:yyyy_MM_dd}.txt", DateTime.Now));

    protected override void OnCreated()
    {
        Instance = this;
        ResetLogFilter();
        Log.MessageReceived += OnLog;
        m_JsonObject = LoadToday();
    }

    private static JsonObject LoadToday()
    {
        try
        {
            var file = TodayFile;
            if (File.Exists(file) && JsonNode.Parse(File.ReadAllText(file)) is JsonObject o) return o;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException) { }
        return new JsonObject();
    }

    /// <summary>Outside the editor and without verbose logging, only errors, assertions and exceptions are logged.</summary>
    public void ResetLogFilter()
    {
        bool verbose = Device.Current.IsEditor || (!IsMissing(Main.Instance) && Main.Instance!.m_DebugLog);
        Log.FilterLevel = verbose ? LogType.Info : LogType.Assert;
    }

    // The engine hands every message over on the main thread, so the file is never written concurrently.
    private void OnLog(string condition, string stack, LogType type)
    {
        // A manager left behind by an ended run stops listening instead of writing into another run's files.
        if (IsMissing(this)) { Log.MessageReceived -= OnLog; return; }
        if (type is not (LogType.Error or LogType.Assert)) return;
        if (condition.Length > MaxRecordedLength) condition = condition[..MaxRecordedLength];
        if (m_LogSet.Contains(condition)) return;
        if (m_JsonObject.Count >= MaxRecordedMessages)
        {
            // Inside the log hook a warning reaches only the console.
            if (!_recordFull) Log.Warning("LogManager: today's error record is full ({0} messages); later errors are not recorded", MaxRecordedMessages);
            _recordFull = true;
            return;
        }
        // The texts remembered beside the record stay within a few records' worth; a text forgotten here is at worst recorded once more.
        if (m_LogSet.Count >= 4 * MaxRecordedMessages) m_LogSet.Clear();
        m_LogSet.Add(condition);
        m_JsonObject[Convert.ToBase64String(Encoding.UTF8.GetBytes(condition))] = 1;
        Write();
    }

    private void Write()
    {
        try
        {
            Directory.CreateDirectory(GameConst.LogPath);
            File.WriteAllText(TodayFile, m_JsonObject.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Today's error record as JSON: each distinct error, Base64-encoded, as a key.</summary>
    public string GetTodayLog() => m_JsonObject.ToJsonString();

    /// <summary>Today's distinct errors as text, one a line.</summary>
    public string GetOriTodayLog()
    {
        var sb = new StringBuilder();
        foreach (var (key, _) in m_JsonObject)
        {
            try { sb.Append(Encoding.UTF8.GetString(Convert.FromBase64String(key))); }
            catch (FormatException) { sb.Append(key); }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Empties today's error record and its file; an error already seen this run is not recorded again.</summary>
    public void ClearTodayLog()
    {
        m_JsonObject = new JsonObject();
        _recordFull = false;
        Write();
    }

    /// <summary>Queues a message that the next frame logs as information.</summary>
    public void AddLog(string msg) => logs.Add(msg);

    protected override void OnUpdate()
    {
        if (logs.Count == 0) return;
        foreach (var m in logs) Log.Info(m);
        logs.Clear();
    }

    protected override void OnDestroyed()
    {
        Log.MessageReceived -= OnLog;
        if (Instance == this) Instance = null;
    }
}
