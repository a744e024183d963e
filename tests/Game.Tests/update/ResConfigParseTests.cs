/*
 * Checks how manifest text becomes a ResConfig and back. Parsing fills the three lists and
 * validates them, InitInfo then builds the lookup tables, and the save methods write compact JSON.
 * Two kinds of bad input are kept apart: a malformed or contradictory document throws
 * FormatException, while an entry with an unsafe name or path is refused with a logged error and
 * the rest is still loaded. ContentWorld captures the log and provides a folder for the tests that
 * write files.
 */
using Engine;

namespace Game.Tests;

public sealed class ResConfigParseTests : IDisposable
{
    private readonly ContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Already in the writer's form, without spaces and with the keys in its order, because tests
    /// compare the written text with it directly. The size 123456789012 does not fit in 32 bits,
    /// and one asset name is not ASCII.
    /// </summary>
    private const string Sample =
        "{\"bundles\":[{\"id\":1,\"name\":\"ui/login.ab\",\"crc\":\"1a2b3c4d\",\"flag\":0,\"restype\":2,\"size\":1200,\"assets\":[\"UI/Login.prefab\",\"UI/登录.png\"],\"depends\":[2]}," +
        "{\"id\":2,\"name\":\"shared.ab\",\"crc\":\"\",\"flag\":1,\"restype\":1,\"size\":300,\"assets\":[\"Shared/Font.asset\"],\"depends\":[]}]," +
        "\"luas\":[{\"name\":\"data.ab\",\"path\":\"luas/data.ab\",\"crc\":\"0badf00d\",\"flag\":1,\"size\":9000}]," +
        "\"files\":[{\"name\":\"files/video/op.mp4\",\"path\":\"video/op.mp4\",\"crc\":\"cafebabe\",\"size\":123456789012,\"restype\":3}]}";

    [Fact]
    public void Writing_a_parsed_manifest_gives_the_same_compact_text_in_key_order()
    {
        var config = ResConfig.LoadFromString(Sample);
        // Equal text also means that the non-ASCII asset name is written as it is and not as
        // escapes.
        Assert.Equal(Sample, config.SaveToString());
    }

    [Fact]
    public void Parsing_reads_every_field_and_builds_no_tables_until_InitInfo()
    {
        var config = ResConfig.LoadFromString(Sample);
        var b = config.bundles[0];
        Assert.Equal((1, "ui/login.ab", "1a2b3c4d", 0, 2, 1200L), (b.id, b.name, b.crc, b.flag, b.restype, b.size));
        Assert.Equal(["UI/Login.prefab", "UI/登录.png"], b.assets);
        Assert.Equal([2], b.depends);
        Assert.Equal(123456789012L, config.files[0].size);
        // The bundle is in the list, but the lookup by name has no table yet and gives null.
        Assert.Null(config.GetBundleConfig("ui/login.ab"));

        config.InitInfo();
        // The tables point to the objects in the lists and not to copies, so a change to an entry
        // is seen through both.
        Assert.Same(b, config.GetBundleConfig("ui/login.ab"));
        Assert.Same(b, config.GetAssetBundleConfig("UI/登录.png"));
        Assert.Same(config.luas[0], config.GetLuaConfig("luas/data.ab"));
        Assert.Equal("files/video/op.mp4", config.GetFilePath("video/op.mp4"));
        // A path without an entry comes back unchanged instead of as null.
        Assert.Equal("video/none.mp4", config.GetFilePath("video/none.mp4"));
        Assert.True(_world.Logged("ResConfig InitInfo."));
        Assert.True(_world.Logged("!! call ResConfig constructor function!"));
    }

    [Fact]
    public void Unknown_keys_are_skipped_and_a_byte_order_mark_is_allowed()
    {
        // The unknown keys hold nested values, at the top level and inside a bundle, so skipping
        // one must pass over its whole value for "size" after it to be read.
        var text = "\uFEFF{\"extra\":{\"deep\":[1,{\"x\":2}]},\"bundles\":[{\"name\":\"a.ab\",\"future\":[true],\"size\":5}],\"luas\":[],\"files\":[]}";
        var config = ResConfig.LoadFromString(text);
        Assert.Equal("a.ab", Assert.Single(config.bundles).name);
        Assert.Equal(5, config.bundles[0].size);
    }

    /// <summary>
    /// The messages count entries from one, so "bundle 1" is the first. Values are not converted:
    /// "12" in quotes is no size, 1.5 is no id, and a size of -1 is refused. Text after the closing
    /// brace and a document that breaks off fail as well.
    /// </summary>
    [Theory]
    [InlineData("not json", "does not parse")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"luas\":[],\"files\":[]}", "lacks the \"bundles\" array")]
    [InlineData("{\"bundles\":[],\"files\":[]}", "lacks the \"luas\" array")]
    [InlineData("{\"bundles\":[],\"luas\":[]}", "lacks the \"files\" array")]
    [InlineData("{\"bundles\":{},\"luas\":[],\"files\":[]}", "\"bundles\" is not an array")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"size\":\"12\"}],\"luas\":[],\"files\":[]}", "\"size\" of bundle 1")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"id\":1.5}],\"luas\":[],\"files\":[]}", "\"id\" of bundle 1")]
    [InlineData("{\"bundles\":[{\"name\":7}],\"luas\":[],\"files\":[]}", "\"name\" of bundle 1")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"assets\":[3]}],\"luas\":[],\"files\":[]}", "an asset of bundle 1")]
    [InlineData("{\"bundles\":[{\"name\":\"a\",\"depends\":[\"b\"]}],\"luas\":[],\"files\":[]}", "a dependency of bundle 1")]
    [InlineData("{\"bundles\":[],\"luas\":[{\"name\":\"a\",\"path\":\"p\",\"flag\":null}],\"files\":[]}", "\"flag\" of Lua entry 1")]
    [InlineData("{\"bundles\":[],\"luas\":[],\"files\":[{\"name\":\"files/a\",\"path\":\"a\",\"size\":-1}]}", "\"size\" of file entry 1")]
    [InlineData("{\"bundles\":[],\"luas\":[],\"files\":[5]}", "file entry 1 is not an object")]
    [InlineData("{\"bundles\":[],\"luas\":[],\"files\":[]} {}", "")]
    [InlineData("{\"bundles\":[],\"luas\":[],\"files\":[", "")]
    public void A_text_that_is_no_manifest_fails_with_a_clear_message(string text, string clue)
    {
        var e = Assert.Throws<FormatException>(() => ResConfig.LoadFromString(text));
        Assert.Contains(clue, e.Message);
    }

    /// <summary>
    /// Besides repeated names, assets, paths and top-level keys, two Lua entries clash when they
    /// lead to the same file. In the last row the paths p and q differ, but flags 0 and 2 both
    /// place x.ab in luas/patch.
    /// </summary>
    [Theory]
    [InlineData("{\"bundles\":[{\"name\":\"a.ab\"},{\"name\":\"a.ab\"}],\"luas\":[],\"files\":[]}", "bundle name \"a.ab\" is repeated")]
    [InlineData("{\"bundles\":[{\"name\":\"a.ab\",\"assets\":[\"X\"]},{\"name\":\"b.ab\",\"assets\":[\"X\"]}],\"luas\":[],\"files\":[]}", "asset \"X\" is listed by two bundles")]
    [InlineData("{\"bundles\":[],\"luas\":[{\"name\":\"a\",\"path\":\"p\"},{\"name\":\"b\",\"path\":\"p\"}],\"files\":[]}", "Lua path \"p\" is repeated")]
    [InlineData("{\"bundles\":[],\"luas\":[],\"files\":[{\"name\":\"files/a\",\"path\":\"a\"},{\"name\":\"files/b\",\"path\":\"a\"}]}", "file path \"a\" is repeated")]
    [InlineData("{\"bundles\":[{\"name\":\"a.ab\"}],\"luas\":[],\"files\":[],\"bundles\":[{\"name\":\"a.ab\"}]}", "repeats the key \"bundles\"")]
    [InlineData("{\"bundles\":[],\"luas\":[{\"name\":\"a\",\"path\":\"p\"}],\"luas\":[{\"name\":\"a\",\"path\":\"p\"}],\"files\":[]}", "repeats the key \"luas\"")]
    [InlineData("{\"bundles\":[],\"luas\":[],\"files\":[],\"files\":[]}", "repeats the key \"files\"")]
    [InlineData("{\"bundles\":[],\"luas\":[{\"name\":\"x.ab\",\"path\":\"p\",\"flag\":1},{\"name\":\"x.ab\",\"path\":\"q\",\"flag\":1}],\"files\":[]}", "Lua file \"luas/x.ab\" is listed twice")]
    [InlineData("{\"bundles\":[],\"luas\":[{\"name\":\"x.ab\",\"path\":\"p\",\"flag\":0},{\"name\":\"x.ab\",\"path\":\"q\",\"flag\":2}],\"files\":[]}", "Lua file \"luas/patch/x.ab\" is listed twice")]
    public void A_repeated_key_fails_the_parse(string text, string clue)
    {
        var e = Assert.Throws<FormatException>(() => ResConfig.LoadFromString(text));
        Assert.Contains(clue, e.Message);
    }

    /// <summary>
    /// Refused are parent steps, absolute paths, backslashes, drive prefixes, empty or "." segments
    /// and an empty name. version.json and res.json are refused directly in the data folder, in any
    /// letter case. The loss is limited to the one entry; the good one after it is still loaded.
    /// </summary>
    [Theory]
    [InlineData("../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("files/../../x")]
    [InlineData("a\\b")]
    [InlineData("C:evil")]
    [InlineData("a//b")]
    [InlineData("./version.json")]
    [InlineData("version.json")]
    [InlineData("RES.JSON")]
    [InlineData("dir/")]
    [InlineData("")]
    public void A_file_entry_whose_name_leaves_its_place_is_dropped_with_an_error(string name)
    {
        // Serialize quotes and escapes the name, so a backslash reaches the path check as a
        // backslash and does not break the JSON.
        var text = "{\"bundles\":[],\"luas\":[],\"files\":[{\"name\":" + System.Text.Json.JsonSerializer.Serialize(name) +
                   ",\"path\":\"bad\"},{\"name\":\"files/good.txt\",\"path\":\"good\"}]}";
        var config = ResConfig.LoadFromString(text);
        Assert.Equal("good", Assert.Single(config.files).path);
        Assert.True(_world.LoggedStart("[ResConfig] refused file entry", LogType.Error));
    }

    [Theory]
    [InlineData("luas", "{\"name\":\"../../data.ab\",\"path\":\"p\"}")]
    [InlineData("luas", "{\"name\":\"ok.ab\",\"path\":\"/abs\"}")]
    [InlineData("files", "{\"name\":\"files/ok\",\"path\":\"../up\"}")]
    public void Unsafe_Lua_and_path_entries_are_dropped(string array, string entry)
    {
        // The array not under test stays empty but present, since a manifest lacking one of the
        // arrays would fail to parse. The second and third rows have a good name and a bad path,
        // so both fields are checked.
        var arrays = new Dictionary<string, string> { ["luas"] = "", ["files"] = "" };
        arrays[array] = entry;
        var text = $"{{\"bundles\":[],\"luas\":[{arrays["luas"]}],\"files\":[{arrays["files"]}]}}";
        var config = ResConfig.LoadFromString(text);
        Assert.Empty(config.luas);
        Assert.Empty(config.files);
        Assert.True(_world.LoggedStart("[ResConfig] refused", LogType.Error));
    }

    [Fact]
    public void A_refused_bundle_keeps_its_slot_so_later_positions_still_name_the_bundles_the_server_meant()
    {
        // Dependencies are given as positions in the bundle list. Dropping the refused second
        // entry would move ui.ab from third to second place, and the numbers in "depends" would
        // then name the wrong bundles.
        var text = "{\"bundles\":[{\"name\":\"common.ab\",\"assets\":[\"A\"]},{\"name\":\"../x.ab\",\"assets\":[\"X\"]}," +
                   "{\"name\":\"ui.ab\",\"depends\":[1]},{\"name\":\"login.ab\",\"assets\":[\"X\"],\"depends\":[3,2]}],\"luas\":[],\"files\":[]}";
        var config = ResConfig.LoadFromString(text);
        Assert.Equal(["common.ab", "../x.ab", "ui.ab", "login.ab"], config.bundles.Select(b => b.name));
        // The refused entry stays in the list and is only marked, so code that walks the bundles
        // has to look at IsUsable.
        Assert.Equal([true, false, true, true], config.bundles.Select(b => b.IsUsable));
        Assert.True(_world.LoggedStart("[ResConfig] refused bundle", LogType.Error));
        config.InitInfo();
        // Lookup by name leaves the refused bundle out, although its slot is still in the list.
        Assert.Null(config.GetBundleConfig("../x.ab"));
        // The refused entry's asset is no one's: the later bundle that lists it holds it.
        Assert.Equal("login.ab", config.GetAssetBundleConfig("X")?.name);
        // Written back, the slot is still there, so the installed copy keeps the positions too.
        Assert.Equal(4, ResConfig.LoadFromUtf8(config.ToUtf8()).bundles.Count);
    }

    /// <summary>
    /// Given as bytes because a C# string cannot carry broken UTF-8: 0xC3 opens a two-byte
    /// character and 0x28 cannot continue it. The surrogate cases are valid ASCII bytes, and go
    /// wrong only when the escape is decoded to half of a pair.
    /// </summary>
    public static IEnumerable<object[]> InvalidText => new object[][]
    {
        ["invalid UTF-8 in a name", "{\"bundles\":[{\"name\":\"a"u8.ToArray().Concat(new byte[] { 0xC3, 0x28 }).Concat("\"}],\"luas\":[],\"files\":[]}"u8.ToArray()).ToArray()],
        ["a lone surrogate escape in a name", "{\"bundles\":[],\"luas\":[],\"files\":[{\"name\":\"files/\\ud800\",\"path\":\"a\"}]}"u8.ToArray()],
        ["a lone surrogate escape in an asset", "{\"bundles\":[{\"name\":\"a.ab\",\"assets\":[\"\\udc00x\"]}],\"luas\":[],\"files\":[]}"u8.ToArray()],
    };

    [Theory]
    [MemberData(nameof(InvalidText))]
    public void Text_that_is_not_valid_Unicode_fails_as_a_format_error_naming_the_document(string what, byte[] utf8)
    {
        // Serves only as a label for the test case; the discard marks it as used.
        _ = what;
        var e = Assert.Throws<FormatException>(() => ResConfig.LoadFromUtf8(utf8));
        Assert.Contains("res.json", e.Message);
    }

    [Theory]
    [InlineData("files/video/op.mp4")]
    [InlineData("ui/登录/背景.ab")]
    [InlineData("a.b..c")]
    [InlineData("files/version.json")]
    public void Ordinary_names_pass_the_path_rule(string name) => Assert.Null(ManifestPathRule.Check(name, atDataRoot: true));

    [Fact]
    public void SaveToPath_creates_the_directory_and_LoadFromPath_reads_it_back()
    {
        var config = ResConfig.LoadFromString(Sample);
        var path = Path.Combine(_world.Dir, "deep", "er", "res.json");
        // Neither "deep" nor "er" exists yet, so saving has to create both levels.
        config.SaveToPath(path);
        Assert.Equal(Sample, File.ReadAllText(path));
        Assert.Equal(2, ResConfig.LoadFromPath(path).bundles.Count);
    }

    [Fact]
    public void CreateAllList_gives_three_empty_arrays_that_write_as_a_valid_manifest()
    {
        // The lists start as null to show that CreateAllList puts them in place. The written text
        // needs all three arrays, because the parser refuses a manifest that lacks one.
        var config = new ResConfig { bundles = null!, luas = null!, files = null! };
        config.CreateAllList();
        Assert.Equal("{\"bundles\":[],\"luas\":[],\"files\":[]}", config.SaveToString());
    }

    [Fact]
    public void InitInfo_on_a_manifest_built_in_code_keeps_the_first_of_a_repeated_key()
    {
        var first = Manifests.PlainFile("a.txt", size: 1);
        // The parser would throw on this repeated path, but a manifest built in code meets the
        // repetition only in InitInfo, which Make calls. There it is logged as an error, and the
        // entry of size 1 keeps its place in the table.
        var config = Manifests.Make(files: [first, Manifests.PlainFile("a.txt", size: 2)]);
        Assert.Same(first, config.GetFileConfig("a.txt"));
        Assert.True(_world.LoggedStart("[ResConfig] repeated file path a.txt", LogType.Error));
    }
}
