using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game;

/// <summary>Directory and file operations for the update code and the scripts; writes create missing directories.</summary>
[LuaBridge.LuaExport]
public static class FileHelper
{
    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    /// <summary>Whether a file exists at the path.</summary>
    public static bool IsFileExist(string path) => File.Exists(path);

    /// <summary>Whether a directory exists at the path.</summary>
    public static bool IsDirectoryExist(string path) => Directory.Exists(path);

    /// <summary>The process's working directory.</summary>
    public static string CurrentDirectory() => Directory.GetCurrentDirectory();

    /// <summary>The file's length in bytes; a missing file is an error for the caller.</summary>
    public static long GetFileSize(string path) => new FileInfo(path).Length;

    /// <summary>The file's length in kilobytes of 1024 bytes; a missing file is an error for the caller.</summary>
    public static float GetFileSizeKB(string path) => GetFileSize(path) / 1024f;

    /// <summary>The path with every component in the case stored on disk; a path that does not exist comes back unchanged.</summary>
    public static string GetExactPathName(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return path;
        var info = new DirectoryInfo(path);
        var parent = info.Parent;
        if (parent == null) return info.Name.ToUpperInvariant();
        var options = new EnumerationOptions { MatchCasing = MatchCasing.PlatformDefault, MatchType = MatchType.Simple, AttributesToSkip = 0 };
        var match = parent.EnumerateFileSystemInfos(info.Name, options).FirstOrDefault();
        return Path.Combine(GetExactPathName(parent.FullName), match?.Name ?? info.Name);
    }

    /// <summary>Files of a directory matching the suffix ("*" + suffix for "" or ".ext", else "*." + suffix).</summary>
    public static string[] GetAllChildFiles(string path, string suffix, SearchOption option)
    {
        string pattern = string.IsNullOrEmpty(suffix) || suffix.StartsWith('.') ? "*" + suffix : "*." + suffix;
        return Directory.GetFiles(path, pattern, option);
    }

    /// <summary>Backslashes as "/", trailing "/" trimmed.</summary>
    public static string FormatPath(string path) => path.Replace('\\', '/').TrimEnd('/');

    /// <summary>Collects every file (but ".meta") and folder (but ".idea") below the directory.</summary>
    public static void Recursive(string path, List<string>? fileList, List<string>? folderList)
    {
        if (string.IsNullOrEmpty(path) || fileList == null || folderList == null)
        {
            Log.Error("Recursive 传入的参数错误!");
            return;
        }
        foreach (var f in Directory.GetFiles(path))
            if (!string.Equals(Path.GetExtension(f), ".meta", StringComparison.Ordinal)) fileList.Add(f.Replace('\\', '/'));
        foreach (var d in Directory.GetDirectories(path))
        {
            if (string.Equals(Path.GetFileName(d), ".idea", StringComparison.Ordinal)) continue;
            folderList.Add(d.Replace('\\', '/'));
            Recursive(d, fileList, folderList);
        }
    }

    /// <summary>Deletes the file if it exists; a failure is logged and the caller goes on.</summary>
    public static void DeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Deletes the files of the check folder whose names the source folder lacks; without a source folder, empties it.</summary>
    public static void RidOfUnNecessaryFile(string srcPath, string checkPath)
    {
        Log.Info("RidOfUnNecessaryFile, srcPath:{0}, checkPath:{1}", srcPath, checkPath);
        if (!Directory.Exists(checkPath))
        {
            Log.Info("目标路径不存在");
            return;
        }
        if (Directory.Exists(srcPath))
        {
            var keep = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in Directory.GetFiles(srcPath)) keep.Add(Path.GetFileName(f));
            foreach (var f in Directory.GetFiles(checkPath))
            {
                if (keep.Contains(Path.GetFileName(f))) continue;
                File.Delete(f);
                Log.Info("删除多余文件：{0}", f);
            }
            Log.Info("清除完成！");
        }
        else
        {
            Log.Info("参考路径不存在，删除目标路径整个目录");
            Directory.Delete(checkPath, true);
            Directory.CreateDirectory(checkPath);
        }
    }

    /// <summary>Creates the directory; an existing one stays unless <paramref name="overrideDir"/> asks for a fresh, empty one.</summary>
    public static void Mkdir(string path, bool overrideDir)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (Directory.Exists(path))
        {
            if (!overrideDir) return;
            Directory.Delete(path, true);
        }
        Directory.CreateDirectory(path);
    }

    /// <summary>Deletes the directory and everything in it; nothing when it is missing.</summary>
    public static void RmDir(string path)
    {
        if (!string.IsNullOrEmpty(path) && Directory.Exists(path)) Directory.Delete(path, true);
    }

    /// <summary>Copies a directory tree, skipping ".meta" files and ".idea" folders, overwriting files.</summary>
    public static void CopyDir(string source, string destination)
    {
        if (string.IsNullOrEmpty(source) || string.IsNullOrEmpty(destination)) return;
        Directory.CreateDirectory(destination);
        foreach (var f in Directory.GetFiles(source))
        {
            if (string.Equals(Path.GetExtension(f), ".meta", StringComparison.Ordinal)) continue;
            File.Copy(f, destination + "/" + Path.GetFileName(f), true);
        }
        foreach (var d in Directory.GetDirectories(source))
        {
            var name = Path.GetFileName(d);
            if (string.Equals(name, ".idea", StringComparison.Ordinal)) continue;
            CopyDir(d, destination + "/" + name);
        }
    }

    /// <summary>Deletes everything inside the directory and keeps the directory.</summary>
    public static void ClearDir(string path)
    {
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path)) return;
        foreach (var f in Directory.GetFiles(path)) File.Delete(f);
        foreach (var d in Directory.GetDirectories(path)) Directory.Delete(d, true);
    }

    /// <summary>Copies a file, creating the destination's missing directories; an existing destination is an error unless overwrite is set.</summary>
    public static void CopyFile(string source, string destination, bool overwrite)
    {
        EnsureParentDirExist(destination);
        File.Copy(source, destination, overwrite);
    }

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public static byte[]? ReadBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>The file's text, or null when it does not exist.</summary>
    public static string? ReadString(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    /// <summary>Writes the bytes to the file, replacing it and creating missing directories.</summary>
    public static void WriteBytes(string path, byte[] bytes)
    {
        EnsureParentDirExist(path);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark, every line break as "\n".</summary>
    public static void WriteString(string path, string text)
    {
        EnsureParentDirExist(path);
        File.WriteAllText(path, text.Replace("\r\n", "\n").Replace(Environment.NewLine, "\n"), s_utf8NoBom);
    }

    /// <summary>Creates every missing directory on the way to the path's parent.</summary>
    public static void EnsureParentDirExist(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    /// <summary>MD5 of a file as 32 lower-case hex digits, or null when it is missing.</summary>
    [LuaBridge.LuaHide]
    public static string? GetMD5Hash(string path)
    {
        if (!File.Exists(path)) return null;
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>MD5 of the bytes as 32 lower-case hex digits, or null for none.</summary>
    [LuaBridge.LuaHide]
    public static string? GetMD5Hash(byte[]? bytes) => bytes == null ? null : Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The "name:md5" lines of a file; an absent file gives an empty map.</summary>
    public static Dictionary<string, string> ReadMD5Info(string path) => ReadMD5FromText(ReadString(path));

    /// <summary>
    /// Reads "key:value" lines; lines with another number of pieces are skipped. A repeated key is an error,
    /// since it would leave the list's meaning to chance.
    /// </summary>
    public static Dictionary<string, string> ReadMD5FromText(string? text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text == null) return map;
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = line.Split(':', StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length != 2) continue;
            if (!map.TryAdd(pieces[0], pieces[1])) throw new InvalidDataException($"the MD5 list repeats the key {pieces[0]}");
        }
        return map;
    }
}
