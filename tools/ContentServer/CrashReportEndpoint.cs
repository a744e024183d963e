using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentServer;

/// <summary>
/// Stores the game's crash reports: a POST of one JSON object to <see cref="Path"/> becomes a file of the report
/// folder, named by the report's id. A report sent again (its answer was lost) is kept once.
/// </summary>
internal sealed class CrashReportEndpoint
{
    public const string Path = "/reports/crash";

    /// <summary>Far above any report the game writes (a stack and a hundred log lines), far below what could fill a disk by accident.</summary>
    public const int MaxBytes = 256 * 1024;

    private readonly string _folder;

    public CrashReportEndpoint(string folder)
    {
        _folder = System.IO.Path.GetFullPath(folder);
        Directory.CreateDirectory(_folder);
    }

    public string Folder => _folder;

    public async Task HandleAsync(HttpContext context, RequestRecord record, CancellationToken token)
    {
        var request = context.Request;
        if (!HttpMethods.IsPost(request.Method))
        {
            context.Response.Headers.Allow = "POST";
            await AnswerAsync(context, record, StatusCodes.Status405MethodNotAllowed, Error("reports are sent with POST"), token);
            return;
        }
        if (request.ContentType?.Split(';')[0].Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase) != true)
        {
            await AnswerAsync(context, record, StatusCodes.Status415UnsupportedMediaType, Error("a report is application/json"), token);
            return;
        }
        var body = request.ContentLength > MaxBytes ? null : await ReadAsync(request.Body, token);
        if (body == null)
        {
            await AnswerAsync(context, record, StatusCodes.Status413PayloadTooLarge, Error($"a report holds at most {MaxBytes} bytes"), token);
            return;
        }
        JsonObject? report;
        try
        {
            report = JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            report = null;
        }
        if (report == null)
        {
            await AnswerAsync(context, record, StatusCodes.Status400BadRequest, Error("a report is one JSON object"), token);
            return;
        }

        // The id names the file, so only the game's own form is taken; anything else gets a fresh one.
        var id = report["id"] is JsonValue v && v.TryGetValue(out string? given) && IsId(given) ? given! : Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        report["id"] = id;
        report["received"] = DateTimeOffset.UtcNow.ToString("O");
        var file = System.IO.Path.Combine(_folder, id + ".json");
        if (File.Exists(file))
        {
            await AnswerAsync(context, record, StatusCodes.Status200OK, Id(id), token);
            return;
        }
        var temporary = file + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4)) + ".new";
        await File.WriteAllTextAsync(temporary, report.ToJsonString(), token);
        File.Move(temporary, file, overwrite: true);
        await AnswerAsync(context, record, StatusCodes.Status201Created, Id(id), token);
    }

    /// <summary>The stored reports, oldest first by file time.</summary>
    public IReadOnlyList<JsonObject> Stored()
    {
        var reports = new List<JsonObject>();
        foreach (var file in new DirectoryInfo(_folder).GetFiles("*.json").OrderBy(f => f.LastWriteTimeUtc))
            if (JsonNode.Parse(File.ReadAllText(file.FullName)) is JsonObject o) reports.Add(o);
        return reports;
    }

    internal static bool IsId(string? text) => text is { Length: 32 } && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static async Task<byte[]?> ReadAsync(Stream body, CancellationToken token)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, token)) > 0)
        {
            if (buffer.Length + n > MaxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static string Error(string text) => new JsonObject { ["error"] = text }.ToJsonString();

    private static string Id(string id) => new JsonObject { ["id"] = id }.ToJsonString();

    private static async Task AnswerAsync(HttpContext context, RequestRecord record, int status, string json, CancellationToken token)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        record.Status = context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, token);
        record.AddBytes(bytes.Length);
    }
}
