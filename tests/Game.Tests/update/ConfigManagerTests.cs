/*
 * Drives the ConfigManager singleton through loading and recording the version.json and res.json
 * pair in the world's data folder. The constructor gives the manager the package's pair before
 * each test. A test then writes local files and calls LoadDataConfigs; the recording tests go on
 * to set a remote pair with RemoteIs and call WriteVersion. Checks cover both the manager's fields
 * and the files on disk, because the two documents must change together or stay as they were.
 */
using Engine;

namespace Game.Tests;

/// <summary>The installed copies of the version documents: how they are read, recreated, recorded and cleared.</summary>
public sealed class ConfigManagerTests : IDisposable
{
    private readonly GameWorld _w = new(DevicePlatform.Android);
    private static ConfigManager Config => ConfigManager.Instance;

    /// <summary>
    /// The key is read as spelled here, ResVersoin: the two version texts differ only in that
    /// number, and the tests expect 1.0.1 from this one and 1.0.2 from the next.
    /// </summary>
    private const string PackageVersion = """{"Game":"qm","MainVersion":1,"BuildVersion":0,"ResVersoin":1}""";
    private const string NewerVersion = """{"Game":"qm","MainVersion":1,"BuildVersion":0,"ResVersoin":2}""";
    private const string PackageRes = """{"bundles":[],"luas":[],"files":[{"name":"files/a.txt","path":"a.txt","crc":"","size":1,"restype":1}]}""";
    private const string NewerRes = """{"bundles":[],"luas":[],"files":[{"name":"files/b.txt","path":"b.txt","crc":"","size":2,"restype":2}]}""";

    public ConfigManagerTests()
    {
        Config.m_PkgVersion = VersionConfig.LoadFromString(PackageVersion);
        Config.m_PkgRes = ResConfig.LoadFromString(PackageRes);
        Config.m_PkgRes.InitInfo();
    }

    public void Dispose() => _w.Dispose();

    private string Local(string name) => _w.DataPath + "/" + name;

    [Theory]
    [InlineData("corrupt", "newer")]
    [InlineData("missing", "newer")]
    [InlineData("newer", "corrupt")]
    [InlineData("newer", "missing")]
    [InlineData("{\"bundles\":[],\"luas\":[],\"luas\":[],\"files\":[]}", "newer")]
    public void When_either_local_version_document_is_unusable_both_are_the_package_copies(string res, string version)
    {
        // Each row spoils one document and leaves the other newer, so a load that judged the files
        // separately would mix package and newer data. The last row repeats the luas key: its
        // braces balance, yet it must count as unusable.
        WriteLocal("res.json", res, NewerRes);
        WriteLocal("version.json", version, NewerVersion);
        Config.LoadDataConfigs();
        Assert.Same(Config.m_PkgVersion, Config.m_DataVersion);
        Assert.Same(Config.m_PkgRes, Config.m_DataRes);
        Assert.Equal("1.0.1", VersionConfig.LoadFromFile(Local("version.json")).Version);
        // The text is compared exactly, so the recreated manifest must keep the package text's key
        // order and spacing.
        Assert.Equal(PackageRes, File.ReadAllText(Local("res.json")));
        Assert.True(_w.LoggedStart("local ", LogType.Warning));
    }

    [Fact]
    public void An_intact_pair_is_read_as_it_stands()
    {
        WriteLocal("res.json", "newer", NewerRes);
        WriteLocal("version.json", "newer", NewerVersion);
        Config.LoadDataConfigs();
        Assert.Equal("1.0.2", Config.m_DataVersion!.Version);
        Assert.NotNull(Config.m_DataRes!.GetFileConfig("b.txt"));
        Assert.True(_w.Logged("读取data path下的 res.json"));
    }

    private void WriteLocal(string name, string kind, string newer)
    {
        if (kind == "missing") return;
        // Half of the text leaves its opening brace unclosed, so it cannot parse. A kind that is
        // neither word is itself the file's content.
        var text = kind switch { "newer" => newer, "corrupt" => newer[..(newer.Length / 2)], _ => kind };
        _w.WriteData(name, text);
    }

    private void RemoteIs(string version, string res)
    {
        Config.m_RemoteVersion = VersionConfig.LoadFromString(version);
        Config.m_RemoteRes = ResConfig.LoadFromString(res);
    }

    [Fact]
    public void WriteVersion_replaces_both_documents_through_temporary_files_and_leaves_none_behind()
    {
        // No local files exist yet, so this load writes the package pair and gives WriteVersion
        // something to replace.
        Config.LoadDataConfigs();
        // A temporary file left by a write that was cut off does not stand in the way.
        _w.WriteData("version.json.tmp", "{");
        RemoteIs(NewerVersion, NewerRes);
        Config.WriteVersion();
        Assert.Equal("1.0.2", VersionConfig.LoadFromFile(Local("version.json")).Version);
        Assert.Equal(NewerRes, File.ReadAllText(Local("res.json")));
        Assert.Same(Config.m_RemoteVersion, Config.m_DataVersion);
        Assert.Empty(Directory.GetFiles(_w.DataPath, "*.tmp"));
    }

    [Theory]
    [InlineData("no remote manifest")]
    [InlineData("no remote version")]
    [InlineData("the version cannot be written")]
    public void WriteVersion_records_nothing_unless_the_whole_pair_is_written(string fault)
    {
        Config.LoadDataConfigs();
        RemoteIs(NewerVersion, NewerRes);
        if (fault == "no remote manifest") Config.m_RemoteRes = null;
        if (fault == "no remote version") Config.m_RemoteVersion = null;
        // A folder where the temporary file must go makes the write fail as a full or broken disk would.
        if (fault == "the version cannot be written") Directory.CreateDirectory(Local("version.json.tmp"));
        Config.WriteVersion();
        Assert.Same(Config.m_PkgVersion, Config.m_DataVersion);
        Assert.Same(Config.m_PkgRes, Config.m_DataRes);
        Assert.Equal("1.0.1", VersionConfig.LoadFromFile(Local("version.json")).Version);
        Assert.True(_w.LoggedStart("WriteVersion", LogType.Error));
    }
}
