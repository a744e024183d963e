using Engine;

namespace Game;

/// <summary>
/// The report files under the log directory's "crash" folder. A report waits as "TIME-ID.pending.json" until the
/// report endpoint has taken it, then stays as "TIME-ID.json"; the newest <see cref="Keep"/> files are kept.
/// </summary>
public sealed class CrashReportStore
{
    public const string FolderName = "crash";
    public const int Keep = 30;
    private const string PendingSuffix = ".pending.json";

    public CrashReportStore(string logPath) => Folder = Path.Combine(logPath, FolderName);

    public string Folder { get; }

    /// <summary>Writes a report that is still to be sent and returns its file.</summary>
    public string WritePending(string id, DateTime utc, string json)
    {
        Directory.CreateDirectory(Folder);
        var file = Path.Combine(Folder, $"{utc:yyyyMMdd-HHmmss}-{id}{PendingSuffix}");
        AtomicFile.Write(file, System.Text.Encoding.UTF8.GetBytes(json));
        Prune();
        return file;
    }

    /// <summary>The reports not sent yet, oldest first.</summary>
    public string[] Pending()
    {
        if (!Directory.Exists(Folder)) return [];
        var files = Directory.GetFiles(Folder, "*" + PendingSuffix);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public static bool IsPending(string file) => file.EndsWith(PendingSuffix, StringComparison.Ordinal);

    /// <summary>The endpoint took the report: it stays as a sent report.</summary>
    public string MarkSent(string pendingFile)
    {
        var sent = pendingFile[..^PendingSuffix.Length] + ".json";
        File.Move(pendingFile, sent, true);
        return sent;
    }

    private void Prune()
    {
        var files = Directory.GetFiles(Folder, "*.json");
        if (files.Length <= Keep) return;
        // Names start with the time, so the oldest sort first.
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - Keep; i++)
        {
            try { File.Delete(files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
