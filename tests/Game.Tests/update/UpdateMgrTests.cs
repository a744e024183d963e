/*
 * Checks which files on disk the update manager removes and which it leaves. Both tests open a
 * GameWorld, lay down an installed state with InstallDownloads, make one call on
 * UpdateMgr.Instance and then read back the data folder, the user folder and ConfigManager. The
 * world has to exist before InstallDownloads runs, because the files are written through it.
 */
using Engine;

namespace Game.Tests;

/// <summary>What the update flow deletes: downloads of an older package, and everything a repair must fetch again.</summary>
public sealed class UpdateMgrTests
{
    private static readonly string[] Downloads = ["bundles/ui.ab", "luas/data.ab", "luas/patch/login.ab", "files/video/op.mp4"];

    /// <summary>
    /// Leaves an older install behind: version.json, res.json, one file per entry of Downloads, and
    /// a save under the user path. The res.json lists just the video, so the bundle and lua files
    /// lie on disk without being named in it.
    /// </summary>
    private static void InstallDownloads(GameWorld w, string installedVersion)
    {
        w.WriteData("version.json", installedVersion);
        w.WriteData("res.json", """{"bundles":[],"luas":[],"files":[{"name":"files/video/op.mp4","path":"video/op.mp4","crc":"","size":1,"restype":2}]}""");
        foreach (var file in Downloads) w.WriteData(file);
        Directory.CreateDirectory(GameConst.UserPath);
        File.WriteAllText(GameConst.UserPath + "/save.txt", "progress");
    }

    [Fact]
    public void A_newer_package_over_older_data_empties_the_downloads_and_starts_from_the_package_documents()
    {
        using var w = new GameWorld(DevicePlatform.Android);
        GameConst.UpdateMode = false;
        var config = ConfigManager.Instance;
        // Package 2.0.0 meets installed data 1.9.40: the first number decides, although the later
        // ones are higher on the old side.
        config.m_PkgVersion = VersionConfig.LoadFromString("""{"Game":"qm","MainVersion":2,"BuildVersion":0,"ResVersoin":0}""");
        config.m_PkgRes = ResConfig.LoadFromString("""{"bundles":[],"luas":[],"files":[]}""");
        InstallDownloads(w, """{"Game":"qm","MainVersion":1,"BuildVersion":9,"ResVersoin":40}""");

        UpdateMgr.Instance.OnLoadPkgConfigDone();

        Assert.True(w.Logged("** OverrideInstallAPP **"));
        // Stale downloads would shadow what the newer package ships.
        Assert.All(Downloads, f => Assert.False(File.Exists(w.DataPath + "/" + f), f));
        Assert.Equal("2.0.0", config.m_DataVersion!.Version);
        Assert.Equal("2.0.0", VersionConfig.LoadFromFile(w.DataPath + "/version.json").Version);
        Assert.Empty(config.m_DataRes!.files);
        Assert.True(File.Exists(GameConst.UserPath + "/save.txt"));
    }

    [Theory]
    [InlineData(DevicePlatform.Android, false)]
    [InlineData(DevicePlatform.WindowsEditor, true)]
    public void Repair_empties_the_downloads_and_the_local_version_documents_and_off_the_editor_the_user_data(DevicePlatform platform, bool userDataStays)
    {
        using var w = new GameWorld(platform);
        InstallDownloads(w, """{"Game":"qm","MainVersion":1,"BuildVersion":0,"ResVersoin":5}""");

        UpdateMgr.Instance.Repair();

        // The files/ entry is left out of this check, which covers the bundles and luas paths.
        Assert.All(Downloads.Where(f => !f.StartsWith("files/")), f => Assert.False(File.Exists(w.DataPath + "/" + f), f));
        Assert.True(Directory.Exists(w.DataPath + "/bundles"));
        // Without its documents the next launch installs again what the repair deleted.
        Assert.False(File.Exists(w.DataPath + "/version.json"));
        Assert.False(File.Exists(w.DataPath + "/res.json"));
        Assert.True(ConfigManager.Instance.IsFirstInstall());
        Assert.Equal(userDataStays, File.Exists(GameConst.UserPath + "/save.txt"));
    }
}
