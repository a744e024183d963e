namespace ContentServer;

/// <summary>
/// A request path pattern: an exact path ("/a/res.json"), or one with "*" standing for any run of characters,
/// "/" included, so "/a/*" is a prefix and "/a/*.ab" a simple wildcard.
/// </summary>
public sealed class PathPattern
{
    private readonly string[] _parts;

    public PathPattern(string pattern)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        Text = pattern;
        _parts = pattern.Split('*');
    }

    /// <summary>The pattern as written.</summary>
    public string Text { get; }

    public static implicit operator PathPattern(string pattern) => new(pattern);

    public bool Matches(string path)
    {
        if (_parts.Length == 1) return string.Equals(path, Text, StringComparison.Ordinal);
        var first = _parts[0];
        var last = _parts[^1];
        if (path.Length < first.Length + last.Length) return false;
        if (!path.StartsWith(first, StringComparison.Ordinal) || !path.EndsWith(last, StringComparison.Ordinal)) return false;
        // The middle pieces are matched leftmost first, which is enough for "*" that may cover anything.
        int at = first.Length;
        int end = path.Length - last.Length;
        for (int i = 1; i < _parts.Length - 1; i++)
        {
            var part = _parts[i];
            if (part.Length == 0) continue;
            int found = path.IndexOf(part, at, end - at, StringComparison.Ordinal);
            if (found < 0) return false;
            at = found + part.Length;
        }
        return true;
    }

    public override string ToString() => Text;
}
