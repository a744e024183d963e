namespace Game;

/// <summary>
/// Decides whether a name from a manifest may become a file path. Manifests come from the content server, and an
/// entry that climbs out of its directory or names a control document would make the downloader overwrite files
/// it must not touch.
/// </summary>
public static class ManifestPathRule
{
    private static readonly string[] s_controlDocuments = ["version.json", "res.json", "config.json"];

    /// <summary>Null when the relative name is safe below its directory, otherwise why it is refused.</summary>
    public static string? Check(string? name, bool atDataRoot)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        foreach (char c in name)
        {
            if (c == '\0') return "the name holds a NUL character";
            if (c == '\\') return "the name holds a backslash";
            if (c == ':') return "the name holds a colon";
        }
        if (name[0] == '/') return "the name is absolute";
        int start = 0;
        while (start <= name.Length)
        {
            int end = name.IndexOf('/', start);
            if (end < 0) end = name.Length;
            var part = name.AsSpan(start, end - start);
            if (part.Length == 0) return "the name has an empty component";
            if (part is "." or "..") return "the name climbs out of its directory";
            start = end + 1;
        }
        if (atDataRoot)
        {
            foreach (var doc in s_controlDocuments)
                if (name.Equals(doc, StringComparison.OrdinalIgnoreCase)) return "the name is a control document";
        }
        return null;
    }
}
