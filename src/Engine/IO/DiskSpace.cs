namespace Engine;

/// <summary>Free space of the drive that holds a path, for work that must know before it writes whether the bytes fit.</summary>
public static class DiskSpace
{
    /// <summary>
    /// Bytes that an unprivileged writer can still put on the drive of <paramref name="path"/>, measured at its nearest
    /// existing folder (the path itself need not exist yet); none when the drive cannot tell.
    /// </summary>
    public static long? Available(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        try
        {
            var dir = new DirectoryInfo(Path.GetFullPath(path));
            while (dir != null && !dir.Exists) dir = dir.Parent;
            if (dir == null) return null;
            // Unix asks the file system of the folder itself; Windows knows drives by their root only.
            string drive = OperatingSystem.IsWindows() ? Path.GetPathRoot(dir.FullName)! : dir.FullName;
            return new DriveInfo(drive).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
