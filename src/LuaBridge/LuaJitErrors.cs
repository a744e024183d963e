namespace LuaBridge;

/// <summary>LuaJIT's trace error numbers, read from its own table when the library's Lua files are installed.</summary>
internal static class LuaJitErrors
{
    private const string McodeMessage = "failed to allocate mcode memory";

    // The position of the message in the trace error list of LuaJIT 2.1.0-beta3, used when the list is not installed.
    private const int McodeFallback = 27;

    internal static readonly int McodeAllocationError = Find();

    private static int Find()
    {
        foreach (var root in new[] { "/usr/share", "/usr/local/share", "/opt/homebrew/share" })
        {
            if (!Directory.Exists(root)) continue;
            foreach (var dir in Directory.EnumerateDirectories(root, "luajit-2.1*"))
            {
                var file = Path.Combine(dir, "jit", "vmdef.lua");
                if (!File.Exists(file)) continue;
                var index = IndexIn(File.ReadAllText(file));
                if (index >= 0) return index;
            }
        }
        return McodeFallback;
    }

    /// <summary>The 0-based position of the message in the traceerr list of vmdef.lua, or -1.</summary>
    internal static int IndexIn(string vmdef)
    {
        var start = vmdef.IndexOf("traceerr = {", StringComparison.Ordinal);
        if (start < 0) return -1;
        var end = vmdef.IndexOf("\n}", start, StringComparison.Ordinal);
        if (end < 0) return -1;
        var index = 0;
        foreach (var raw in vmdef[start..end].Split('\n').Skip(1))
        {
            var line = raw.Trim();
            if (!line.Contains('"')) continue;
            if (line.Contains(McodeMessage, StringComparison.Ordinal)) return index;
            index++;
        }
        return -1;
    }
}
