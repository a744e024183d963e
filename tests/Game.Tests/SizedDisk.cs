using System.Diagnostics;

namespace Game.Tests;

/// <summary>
/// A small file system of a fixed size (a tmpfs) mounted on a folder for one test, so a full disk can be met for real.
/// Mounting needs root; <see cref="WhyNot"/> tells why it cannot be had here.
/// </summary>
public sealed class SizedDisk : IDisposable
{
    private static readonly Lazy<string?> s_whyNot = new(Probe);

    public readonly string Folder;
    private readonly string _filler;

    private SizedDisk(string folder)
    {
        Folder = folder;
        _filler = Path.Combine(folder, "filler.bin");
    }

    /// <summary>Why size-limited disks cannot be made in this process; none when they can.</summary>
    public static string? WhyNot => s_whyNot.Value;

    /// <summary>Mounts a disk of <paramref name="bytes"/> on the folder, which is made if missing and must be empty.</summary>
    public static SizedDisk Mount(string folder, long bytes)
    {
        Directory.CreateDirectory(folder);
        var error = Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder);
        if (error != null) throw new IOException($"cannot mount a {bytes}-byte disk on {folder}: {error}");
        return new SizedDisk(folder);
    }

    /// <summary>Changes the size of the mounted disk, keeping its files.</summary>
    public void Resize(long bytes)
    {
        var error = Run("mount", "-o", $"remount,size={bytes}", Folder);
        if (error != null) throw new IOException($"cannot resize {Folder}: {error}");
    }

    /// <summary>Takes every free byte with a file of its own.</summary>
    public void Fill()
    {
        using var stream = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.None, 0);
        var block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException) { }
        // A last block that went in only in part leaves the disk just as full.
        try { stream.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>Gives back what <see cref="Fill"/> took.</summary>
    public void MakeRoom() => File.Delete(_filler);

    public void Dispose()
    {
        // A file left open keeps the disk busy; the lazy form detaches it anyway.
        if (Run("umount", Folder) != null) Run("umount", "-l", Folder);
        try { Directory.Delete(Folder, true); }
        catch (IOException) { }
    }

    private static string? Probe()
    {
        if (!Environment.IsPrivilegedProcess) return "mounting a size-limited disk needs root";
        var folder = Path.Combine(Path.GetTempPath(), "sized-disk-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var disk = Mount(folder, 65536);
            return null;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception)
        {
            return e.Message;
        }
    }

    // Runs a command; its error output when it fails, none when it worked.
    private static string? Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : $"{command} exited with {process.ExitCode}: {error.Trim()}";
    }
}
