/*
 * Checks how a new manifest is compared with the installed one: GetAllUpdateFiles is called on the
 * new manifest, takes the old one and an update type, returns the files to download and deletes
 * local files that are out of date. Manifests are put together with the helpers of Manifests,
 * while ContentWorld supplies the data folder and the captured log. The remaining tests cover the
 * mapping of entries to local paths and URLs, the reuse of the result list, and the size still to
 * be fetched for one file.
 */
using Engine;
using static Game.Tests.Manifests;

namespace Game.Tests;

public sealed class ResConfigDiffTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own world
    /// and Dispose ends it.
    /// </summary>
    private readonly ContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static string[] Urls(List<UpdateFile> list) => list.Select(u => u.url).ToArray();

    [Fact]
    public void A_bundle_with_equal_size_but_another_checksum_is_listed_after_its_old_file_is_deleted()
    {
        var local = _world.WriteData("bundles/ui.ab");
        // Both sides keep the default size of 100, so the checksum alone has to reveal the change.
        var old = Make(bundles: [Bundle("ui.ab", crc: "11111111")]);
        var fresh = Make(bundles: [Bundle("ui.ab", crc: "22222222")]);

        var list = fresh.GetAllUpdateFiles(old, ResFileType.InitDownload);

        var u = Assert.Single(list);
        // The listed entry carries the new manifest's checksum; the 2 is the number of
        // InitDownload, the bundle's default type.
        Assert.Equal((local, 100L, "22222222", 2), (u.path, u.size, u.crc, u.restype));
        Assert.False(File.Exists(local));
        Assert.True(_world.Logged("[ResConfig] delete file: " + local));
    }

    [Fact]
    public void A_bundle_whose_size_changed_is_listed_and_its_old_file_deleted()
    {
        var local = _world.WriteData("bundles/ui.ab");
        // The checksum is the same on both sides; only the size differs, 8 before and 7 now.
        var list = Make(bundles: [Bundle("ui.ab", size: 7)]).GetAllUpdateFiles(Make(bundles: [Bundle("ui.ab", size: 8)]), ResFileType.InitDownload);
        Assert.Single(list);
        Assert.False(File.Exists(local));
    }

    [Fact]
    public void A_bundle_only_in_the_old_manifest_has_its_file_deleted_and_is_not_listed()
    {
        var gone = _world.WriteData("bundles/gone.ab");
        var kept = _world.WriteData("bundles/kept.ab");
        var old = Make(bundles: [Bundle("gone.ab"), Bundle("kept.ab")]);
        // kept.ab is equal in both manifests, so it is neither listed nor deleted, while gone.ab
        // has no entry here any more.
        var fresh = Make(bundles: [Bundle("kept.ab")]);

        Assert.Empty(fresh.GetAllUpdateFiles(old, ResFileType.InitDownload));
        Assert.False(File.Exists(gone));
        Assert.True(File.Exists(kept));
    }

    /// <summary>
    /// The rows show two conditions working together. InitDownload takes changed InitDownload and
    /// BuildIn entries but leaves Optional ones out. Optional takes changed InitDownload entries
    /// and also Optional ones that did not change. InGame takes an InGame entry only if it changed.
    /// </summary>
    [Theory]
    // fileType, restype of the bundle, changed → listed
    [InlineData(ResFileType.InitDownload, ResFileType.Optional, true, false)]
    [InlineData(ResFileType.InitDownload, ResFileType.Optional, false, false)]
    [InlineData(ResFileType.InitDownload, ResFileType.InitDownload, true, true)]
    [InlineData(ResFileType.InitDownload, ResFileType.BuildIn, true, true)]
    [InlineData(ResFileType.Optional, ResFileType.Optional, false, true)]
    [InlineData(ResFileType.Optional, ResFileType.InitDownload, false, false)]
    [InlineData(ResFileType.Optional, ResFileType.InitDownload, true, true)]
    [InlineData(ResFileType.Optional, ResFileType.InGame, true, false)]
    [InlineData(ResFileType.InGame, ResFileType.InGame, true, true)]
    [InlineData(ResFileType.InGame, ResFileType.InGame, false, false)]
    public void Only_entries_of_the_update_type_are_listed_and_unchanged_optional_ones_again_for_the_whole_content(
        ResFileType fileType, ResFileType restype, bool changed, bool listed)
    {
        // One bundle and one plain file share the type and the change, so a row yields both
        // entries or neither, hence 2 or 0 below.
        var old = Make(bundles: [Bundle("b.ab", crc: "aaaaaaaa", type: restype)], files: [PlainFile("f.txt", crc: "aaaaaaaa", type: restype)]);
        string crc = changed ? "bbbbbbbb" : "aaaaaaaa";
        var fresh = Make(bundles: [Bundle("b.ab", crc: crc, type: restype)], files: [PlainFile("f.txt", crc: crc, type: restype)]);

        var list = fresh.GetAllUpdateFiles(old, fileType);

        Assert.Equal(listed ? 2 : 0, list.Count);
    }

    [Fact]
    public void Comparing_a_manifest_with_itself_lists_only_optional_entries_and_deletes_nothing()
    {
        var files = new[] { _world.WriteData("bundles/base.ab"), _world.WriteData("bundles/extra.ab"), _world.WriteData("files/voice.ogg"), _world.WriteData("luas/data.ab") };
        var config = Make(
            bundles: [Bundle("base.ab", type: ResFileType.InitDownload), Bundle("extra.ab", type: ResFileType.Optional)],
            luas: [Lua("luas/data.ab", "data.ab", flag: 1)],
            files: [PlainFile("voice.ogg", type: ResFileType.Optional), PlainFile("intro.txt", type: ResFileType.BuildIn)]);

        // With the same object on both sides nothing counts as changed, so base.ab, data.ab and
        // intro.txt drop out and the two Optional entries remain, bundles before files.
        var list = config.GetAllUpdateFiles(config, ResFileType.Optional);

        Assert.Equal([_world.DataPath + "/bundles/extra.ab", _world.DataPath + "/files/voice.ogg"], list.Select(u => u.path));
        // The Optional files are listed although they are already on disk, and being listed must
        // not delete them.
        Assert.All(files, f => Assert.True(File.Exists(f)));
        Assert.DoesNotContain(_world.Logs, l => l.text.StartsWith("[ResConfig] delete file"));
    }

    [Fact]
    public void Lua_entries_are_compared_whatever_the_update_type_and_listed_as_built_in()
    {
        var oldPatch = _world.WriteData("luas/patch/login.ab");
        var removed = _world.WriteData("luas/patch/old.ab");
        // Four cases in one pair: data.ab is unchanged, login.ab has another checksum, old.ab
        // exists only here and new.ab only in the new manifest. The helper's default flag of 2
        // places the last three under luas/patch.
        var old = Make(luas: [Lua("luas/data.ab", "data.ab", flag: 1), Lua("p/login", "login.ab", crc: "00000001"), Lua("p/old", "old.ab")]);
        var fresh = Make(luas: [Lua("luas/data.ab", "data.ab", flag: 1), Lua("p/login", "login.ab", crc: "00000002"), Lua("p/new", "new.ab")]);

        // InGame is passed, yet the Lua entries come back marked BuildIn, so the update type does
        // not filter them.
        var list = fresh.GetAllUpdateFiles(old, ResFileType.InGame);

        Assert.Equal([_world.DataPath + "/luas/patch/login.ab", _world.DataPath + "/luas/patch/new.ab"], list.Select(u => u.path));
        Assert.All(list, u => Assert.Equal((int)ResFileType.BuildIn, u.restype));
        Assert.False(File.Exists(oldPatch));
        Assert.False(File.Exists(removed));
        Assert.True(_world.Logged("Add To Update List: p/new"));
    }

    /// <summary>
    /// Environment 1 has a fixed folder without a version. In the other rows the main version, 3,
    /// is the last part of the folder, and 9 gives the same folder as 3.
    /// </summary>
    [Theory]
    [InlineData(1, "http://intranet.test:8080/assets/")]
    [InlineData(2, "https://cdn.test/qm_devtest/android/3/")]
    [InlineData(3, "https://cdn.test/qm_openbeta/android/3/")]
    [InlineData(4, "https://cdn.test/qm_jptest/android/3/")]
    [InlineData(5, "https://cdn.test/qm_channeltest/android/3/")]
    [InlineData(9, "https://cdn.test/qm_openbeta/android/3/")]
    public void Entries_map_to_local_paths_and_to_the_content_folder_of_the_environment(int env, string folder)
    {
        // Both values are global settings that shape the URLs, so they are set before the list is
        // made.
        GameConst.NET_ENV = env;
        ConfigManager.Instance.m_PkgVersion = new VersionConfig { MainVersion = 3 };
        var config = Make(
            bundles: [Bundle("ui/a.ab")],
            luas: [Lua("main", "data.ab", flag: 1), Lua("patch", "fix.ab", flag: 0)],
            files: [PlainFile("video/op.mp4")]);

        // Against an empty old manifest each entry is new, so all four are listed, in the order
        // bundles, Lua entries, files.
        var list = config.GetAllUpdateFiles(Make(), ResFileType.InitDownload);

        Assert.Equal(
            [folder + "bundles/ui/a.ab", folder + "luas/data.ab", folder + "luas/patch/fix.ab", folder + "files/video/op.mp4"],
            Urls(list));
        Assert.Equal(
            [_world.DataPath + "/bundles/ui/a.ab", _world.DataPath + "/luas/data.ab", _world.DataPath + "/luas/patch/fix.ab", _world.DataPath + "/files/video/op.mp4"],
            list.Select(u => u.path));
        // The flag picks the folder and the name completes it: flag 0 gives luas/patch/fix.ab and
        // flag 1 gives luas/data.ab. The entry's own path, "patch" or "main", plays no part.
        Assert.Equal("luas/patch/fix.ab", config.luas[1].GetFilePath());
        Assert.Equal("luas/data.ab", config.luas[0].GetFilePath());
    }

    [Fact]
    public void The_download_list_is_reused_and_cleared_by_the_next_call()
    {
        var fresh = Make(files: [PlainFile("a.txt")]);
        var first = fresh.GetAllUpdateFiles(Make(), ResFileType.InitDownload);
        Assert.Single(first);
        // Comparing the manifest with itself finds nothing, and since the same list object comes
        // back, the earlier result is emptied too. A caller that still needs it must copy it
        // first.
        var second = fresh.GetAllUpdateFiles(fresh, ResFileType.InitDownload);
        Assert.Same(first, second);
        Assert.Empty(second);
    }

    [Fact]
    public void An_unsafe_entry_put_together_in_code_is_neither_listed_nor_deleted()
    {
        var outside = Path.Combine(_world.Dir, "victim.txt");
        File.WriteAllText(outside, "keep");
        // Entries built in code do not pass through the parser's checks, so the comparison has to
        // refuse them itself. This one tests the deletion of an old file; the entry in the new
        // manifest below tests the listing.
        var bad = new FileConfig { path = "victim", name = "../../victim.txt", size = 1 };
        var old = Make(files: [bad]);
        var fresh = Make(files: [new FileConfig { path = "new", name = "../../new.txt", size = 1, restype = 1 }]);

        Assert.Empty(fresh.GetAllUpdateFiles(old, ResFileType.InitDownload));
        Assert.True(File.Exists(outside));
        Assert.True(_world.LoggedStart("[ResConfig] refused entry ../../", LogType.Error));
    }

    /// <summary>
    /// With 1000 bytes in all, a finished file leaves 0 even when a partial one lies beside it. A
    /// partial file of 400 leaves 600 + 1 = 601, and one of 1000 leaves 0 + 1 = 1. Without a
    /// partial file the full 1000 counts and nothing is added.
    /// </summary>
    [Theory]
    [InlineData(true, 400, 0)]
    [InlineData(false, 400, 601)]
    [InlineData(false, -1, 1000)]
    [InlineData(false, 1000, 1)]
    public void GetDownloadSize_counts_what_is_left_with_one_more_for_a_partial_file(bool complete, int partial, long expected)
    {
        var path = _world.DataPath + "/files/big.bin";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (complete) File.WriteAllBytes(path, new byte[1000]);
        // A negative count in the test data means that no partial file is written.
        if (partial >= 0) File.WriteAllBytes(path + ".temp", new byte[partial]);
        var file = new UpdateFile("http://x/big.bin", path, 1000, "", 2);
        Assert.Equal(expected, file.GetDownloadSize());
    }
}
