namespace ContentServer;

/// <summary>A single byte range of a "Range: bytes=..." header, resolved against the file length.</summary>
internal readonly record struct ByteRange(long Start, long Length)
{
    public long End => Start + Length - 1;

    /// <summary>
    /// Reads "bytes=N-", "bytes=N-M" and "bytes=-S". Returns false when the header is absent, malformed or asks for
    /// several ranges (the whole file is then sent, as the protocol allows); sets <paramref name="unsatisfiable"/>
    /// when the range starts past the end.
    /// </summary>
    public static bool TryParse(string? header, long fileLength, out ByteRange range, out bool unsatisfiable)
    {
        range = default;
        unsatisfiable = false;
        if (string.IsNullOrWhiteSpace(header)) return false;
        var text = header.AsSpan().Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        text = text["bytes=".Length..].Trim();
        if (text.Contains(',')) return false;
        int dash = text.IndexOf('-');
        if (dash < 0) return false;
        var first = text[..dash].Trim();
        var last = text[(dash + 1)..].Trim();

        if (first.IsEmpty)
        {
            if (!TryDigits(last, out long suffix)) return false;
            if (suffix == 0 || fileLength == 0)
            {
                unsatisfiable = true;
                return false;
            }
            long take = Math.Min(suffix, fileLength);
            range = new ByteRange(fileLength - take, take);
            return true;
        }

        if (!TryDigits(first, out long start)) return false;
        long end = fileLength - 1;
        if (!last.IsEmpty)
        {
            if (!TryDigits(last, out long askedEnd) || askedEnd < start) return false;
            end = Math.Min(askedEnd, fileLength - 1);
        }
        if (start >= fileLength)
        {
            unsatisfiable = true;
            return false;
        }
        range = new ByteRange(start, end - start + 1);
        return true;
    }

    private static bool TryDigits(ReadOnlySpan<char> text, out long value)
    {
        value = 0;
        if (text.IsEmpty) return false;
        foreach (char c in text)
        {
            if (c is < '0' or > '9') return false;
        }
        return long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
