/*
 * Exercises FileHelper against real files in the temporary directory of a ContentWorld, which also
 * captures the log lines some tests assert on. P turns a relative name into a path in that
 * directory and Put creates a file there, so each test lays out a small tree, runs one helper and
 * inspects what is left on disk. The world is created per test case and disposed after it, so
 * trees never carry over between tests.
 */
using Engine;

namespace Game.Tests;

public sealed class FileHelperTests : IDisposable
{
    private readonly ContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Forward slashes on every platform let the results be compared as plain strings with the
    /// paths FileHelper.Recursive and GetExactPathName return.
    /// </summary>
    private string P(string relative) => Path.Combine(_world.Dir, relative).Replace('\\', '/');

    private string Put(string relative, string text = "x")
    {
        var path = P(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void WriteString_writes_LF_line_breaks_as_UTF8_without_a_byte_order_mark()
    {
        var path = P("deep/a.txt");
        // The expected value is a UTF-8 literal compared byte by byte, so a leading byte order
        // mark or a leftover carriage return would fail the test. The folder "deep" does not exist
        // beforehand, so the write has to create it.
        FileHelper.WriteString(path, "一\r\n二\r\n");
        Assert.Equal("一\n二\n"u8.ToArray(), File.ReadAllBytes(path));
    }

    [Fact]
    public void Reads_of_missing_files_give_null_and_writes_create_directories()
    {
        Assert.Null(FileHelper.ReadBytes(P("none")));
        Assert.Null(FileHelper.ReadString(P("none")));
        FileHelper.WriteBytes(P("n/e/w.bin"), [1, 2]);
        Assert.Equal([1, 2], FileHelper.ReadBytes(P("n/e/w.bin")));
        Assert.Equal(2, FileHelper.GetFileSize(P("n/e/w.bin")));
        // Unlike the reads, which answer null, asking for the size of a missing file throws.
        Assert.Throws<FileNotFoundException>(() => FileHelper.GetFileSize(P("none")));
    }

    [Fact]
    public void Mkdir_keeps_an_existing_directory_unless_told_to_override()
    {
        var kept = Put("d/keep.txt");
        FileHelper.Mkdir(P("d"), false);
        Assert.True(File.Exists(kept));
        FileHelper.Mkdir(P("d"), true);
        Assert.True(Directory.Exists(P("d")));
        Assert.False(File.Exists(kept));
        // An empty path must be tolerated even with override on; the check is simply that nothing
        // is thrown.
        FileHelper.Mkdir("", true);
    }

    [Fact]
    public void RidOfUnNecessaryFile_deletes_what_the_source_lacks()
    {
        Put("src/a.txt");
        var keep = Put("chk/a.txt");
        var extra = Put("chk/b.txt");
        // The first folder is only the reference; deletions happen in the second. Swapping the
        // arguments would prune the source instead.
        FileHelper.RidOfUnNecessaryFile(P("src"), P("chk"));
        Assert.True(File.Exists(keep));
        Assert.False(File.Exists(extra));
        // The logged path may use either separator style, so the second half accepts any line with
        // the right prefix.
        Assert.True(_world.Logged("删除多余文件：" + extra.Replace('/', Path.DirectorySeparatorChar)) || _world.LoggedStart("删除多余文件："));
        Assert.True(_world.Logged("清除完成！"));
    }

    [Fact]
    public void RidOfUnNecessaryFile_with_a_missing_source_empties_the_check_folder()
    {
        Put("chk/a.txt");
        Put("chk/sub/b.txt");
        // A missing reference means nothing is wanted, so files and subfolders all go, but the
        // check folder itself must still exist afterwards.
        FileHelper.RidOfUnNecessaryFile(P("nosrc"), P("chk"));
        Assert.True(Directory.Exists(P("chk")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(P("chk")));
        Assert.True(_world.Logged("参考路径不存在，删除目标路径整个目录"));
    }

    [Fact]
    public void RidOfUnNecessaryFile_with_a_missing_check_folder_stops()
    {
        // Neither folder exists here, and the message about the target is the one expected.
        FileHelper.RidOfUnNecessaryFile(P("src"), P("nochk"));
        Assert.True(_world.Logged("目标路径不存在"));
    }

    [Fact]
    public void Recursive_collects_files_and_folders_but_meta_files_and_idea_folders()
    {
        Put("r/a.lua");
        Put("r/a.lua.meta");
        Put("r/sub/b.txt");
        Put("r/.idea/c.xml");
        var files = new List<string>();
        var folders = new List<string>();

        FileHelper.Recursive(P("r"), files, folders);

        // Sorted because the file system does not promise an enumeration order. The folder list
        // holds neither the root itself nor the .idea folder.
        Assert.Equal([P("r/a.lua"), P("r/sub/b.txt")], files.Order());
        Assert.Equal([P("r/sub")], folders);
        // A null list is reported as an error in the log instead of an exception.
        FileHelper.Recursive(P("r"), null, folders);
        Assert.True(_world.Logged("Recursive 传入的参数错误!", LogType.Error));
    }

    [Fact]
    public void CopyDir_copies_the_tree_without_meta_files_or_idea_folders_and_overwrites()
    {
        Put("s/a.txt", "new");
        Put("s/a.txt.meta");
        Put("s/deep/b.txt");
        Put("s/.idea/x");
        // An older copy already sits at the destination, so the test also proves that existing
        // files are replaced.
        Put("d/a.txt", "old");

        FileHelper.CopyDir(P("s"), P("d"));

        Assert.Equal("new", File.ReadAllText(P("d/a.txt")));
        Assert.True(File.Exists(P("d/deep/b.txt")));
        Assert.False(File.Exists(P("d/a.txt.meta")));
        Assert.False(Directory.Exists(P("d/.idea")));
    }

    [Fact]
    public void ClearDir_empties_the_directory_and_keeps_it()
    {
        Put("c/a.txt");
        Put("c/x/y/z.txt");
        FileHelper.ClearDir(P("c"));
        // Clearing a directory that does not exist must pass without an exception.
        FileHelper.ClearDir(P("absent"));
        Assert.True(Directory.Exists(P("c")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(P("c")));
    }

    /// <summary>
    /// An empty suffix matches all three files, and the leading dot is optional: ".lua" and "lua"
    /// both find the same two.
    /// </summary>
    [Theory]
    [InlineData("", 3)]
    [InlineData(".lua", 2)]
    [InlineData("lua", 2)]
    [InlineData("txt", 1)]
    public void GetAllChildFiles_matches_the_suffix_in_all_folders(string suffix, int count)
    {
        Put("g/a.lua");
        Put("g/sub/b.lua");
        Put("g/c.txt");
        Assert.Equal(count, FileHelper.GetAllChildFiles(P("g"), suffix, SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void CopyFile_creates_the_destination_directories()
    {
        var src = Put("cf/a.txt", "1");
        FileHelper.CopyFile(src, P("cf/x/y/b.txt"), false);
        Assert.Equal("1", File.ReadAllText(P("cf/x/y/b.txt")));
        // The last argument is the overwrite flag: with false, a second copy onto the same
        // destination throws.
        Assert.Throws<IOException>(() => FileHelper.CopyFile(src, P("cf/x/y/b.txt"), false));
    }

    [Fact]
    public void DeleteFile_of_a_missing_file_is_silent()
    {
        FileHelper.DeleteFile(P("none"));
        var f = Put("del.txt");
        FileHelper.DeleteFile(f);
        Assert.False(File.Exists(f));
        // Silent means more than not throwing: no error may reach the log either.
        Assert.DoesNotContain(_world.Logs, l => l.type == LogType.Error);
    }

    [Fact]
    public void GetExactPathName_gives_the_stored_path_and_leaves_a_missing_one_alone()
    {
        var f = Put("Exact/Name.TXT");
        Assert.Equal(Path.GetFullPath(f), FileHelper.GetExactPathName(f));
        Assert.Equal(P("no/such"), FileHelper.GetExactPathName(P("no/such")));
    }

    [Fact]
    public void FormatPath_uses_forward_slashes_without_a_trailing_one() => Assert.Equal("a/b/c", FileHelper.FormatPath("a\\b\\c//"));

    [Fact]
    public void The_MD5_list_reads_pairs_and_skips_other_lines()
    {
        // A line counts when it splits into exactly two non-empty pieces. "b.ab:456:extra" has
        // three and is skipped, while "c.ab::789" still gives c.ab and 789 because the empty
        // middle piece is dropped.
        var map = FileHelper.ReadMD5FromText("a.ab:123\n\nbad line\nb.ab:456:extra\nc.ab::789\n");
        Assert.Equal(new Dictionary<string, string> { ["a.ab"] = "123", ["c.ab"] = "789" }, map);
        Assert.Empty(FileHelper.ReadMD5FromText(null));
        Assert.Empty(FileHelper.ReadMD5Info(P("none")));
        // A repeated name makes the list invalid and throws; neither entry silently wins.
        Assert.Throws<InvalidDataException>(() => FileHelper.ReadMD5FromText("a:1\na:2"));
    }

    [Fact]
    public void GetMD5Hash_of_a_missing_file_or_no_bytes_is_null()
    {
        Assert.Null(FileHelper.GetMD5Hash(P("none")));
        Assert.Null(FileHelper.GetMD5Hash((byte[]?)null));
        // The well-known MD5 of "abc", which also fixes the output as lowercase hex.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileHelper.GetMD5Hash(Put("m.txt", "abc")));
    }
}
