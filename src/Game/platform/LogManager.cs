using System.Text;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

/// <summary>Quietens the log in release builds and keeps a file of the distinct errors of each day for the scripts.</summary>
[LuaBridge.LuaExport]
public sealed class LogManager : Behaviour
{
    public static LogManager? Instance;

    static LogManager() => ProcessState.OnReset(() => Instance = null);

    private readonly HashSet<string> m_LogSet = new(StringComparer.Ordinal);
    private JsonObject m_JsonObject = new();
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
        if (!m_LogSet.Add(condition)) return;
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

    public string GetTodayLog() => m_JsonObject.ToJsonString();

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

    public void ClearTodayLog()
    {
        m_JsonObject = new JsonObject();
        Write();
    }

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
