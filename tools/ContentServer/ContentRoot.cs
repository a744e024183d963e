namespace ContentServer;

/// <summary>
/// Maps request paths to regular files below the root. Links are followed to their real target, and a target
/// outside the root is treated as missing, so no request reaches anything else on the machine.
/// </summary>
public sealed class ContentRoot
{
    private const int MaxLinks = 40;
    private readonly string _prefix;

    public ContentRoot(string directory)
    {
        if (!Directory.Exists(directory)) throw new DirectoryNotFoundException($"the content root {directory} does not exist");
        FullPath = RealPath(Path.GetFullPath(directory)) ?? throw new DirectoryNotFoundException($"the content root {directory} cannot be resolved");
        _prefix = Path.EndsInDirectorySeparator(FullPath) ? FullPath : FullPath + Path.DirectorySeparatorChar;
    }

    /// <summary>The root with its links resolved.</summary>
    public string FullPath { get; }

    /// <summary>The real path of the regular file a request path names, or null when there is none inside the root.</summary>
    public string? Resolve(string requestPath)
    {
        if (!requestPath.StartsWith('/')) return null;
        var segments = requestPath[1..].Split('/');
        foreach (var segment in segments)
        {
            // Dot segments, empty segments and characters that other systems read as separators never name a file here.
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.AsSpan().IndexOfAny('\\', '\0', ':') >= 0) return null;
        }
        var real = RealPath(Path.Join(FullPath, string.Join(Path.DirectorySeparatorChar, segments)));
        if (real == null || !real.StartsWith(_prefix, StringComparison.Ordinal)) return null;
        return File.Exists(real) ? real : null;
    }

    /// <summary>Resolves every link along an absolute path, as the operating system would; null for a loop.</summary>
    internal static string? RealPath(string path)
    {
        var pending = new Stack<string>();
        string current = Push(pending, path);
        int links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Join(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            current = Push(pending, Path.GetFullPath(target, current));
        }
        return current;
    }

    /// <summary>Pushes the parts of an absolute path so the first pops first, and returns its root.</summary>
    private static string Push(Stack<string> pending, string absolute)
    {
        var root = Path.GetPathRoot(absolute) ?? throw new ArgumentException($"{absolute} is not absolute");
        var parts = absolute[root.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
        return root;
    }
}
