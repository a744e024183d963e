namespace Engine;

/// <summary>
/// Finishes files by a rename, so a crash or a full disk never leaves a document half written: new content goes to a
/// temporary file beside the destination and replaces it only once it is complete.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the bytes through a temporary file and a rename.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = TempFor(path);
        using (var stream = File.Create(tmp)) stream.Write(bytes);
        File.Move(tmp, path, true);
    }

    /// <summary>Writes what <paramref name="write"/> puts into the stream through a temporary file and a rename.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        var tmp = TempFor(path);
        using (var stream = File.Create(tmp)) write(stream);
        File.Move(tmp, path, true);
    }

    /// <summary>
    /// Moves a finished file over the destination. The destination's last good copy waits as "<c>.old</c>" until the
    /// move is done, and a ".old" left by an interrupted replacement, whose destination is missing, is restored first.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the move fails; the last good
    /// copy is put back then.
    /// </summary>
    public static void Replace(string finished, string destination)
    {
        string old = destination + ".old";
        if (!File.Exists(destination) && File.Exists(old)) File.Move(old, destination);
        try
        {
            if (File.Exists(destination)) File.Move(destination, old, true);
            File.Move(finished, destination);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (!File.Exists(destination) && File.Exists(old)) File.Move(old, destination); }
            catch (IOException) { }
            throw;
        }
        if (File.Exists(old)) File.Delete(old);
    }

    private static string TempFor(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return path + ".tmp";
    }
}
