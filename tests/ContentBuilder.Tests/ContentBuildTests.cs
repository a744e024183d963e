/*
 * Builds small content through the fixture and checks the two results: the package, which is
 * version 1 as shipped, and the server folders, which hold version 2. Tests write content, call
 * Build and read the trees back with the game's own loaders, such as ResConfig, VersionConfig and
 * LuaScript, so that the builder and the game must agree on the formats. The hot update is tested
 * by comparing the package's manifest with the server's after InitInfo on both. Other tests cover
 * signing, skipped builds and broken content. The last test derives its expectations from the
 * repository's content folder instead of fixed lists.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Game;

namespace ContentBuilder.Tests;

public sealed class ContentBuildTests : IDisposable
{
    private readonly BuildFixture _f = new();

    public void Dispose() => _f.Dispose();

    private string Package => Path.Combine(_f.Out, "package");
    private string Server(string folder) => Path.Combine(_f.Out, "server", folder);

    /// <summary>
    /// The order counts, because one test compares this list with the ServerFolders of the build
    /// result. Most tests look only into the first folder.
    /// </summary>
    private static readonly string[] ServerFolders =
        ["assets", "httpfile/qm/android/1", "qm_devtest/android/1", "qm_openbeta/android/1", "qm_jptest/android/1", "qm_channeltest/android/1"];

    [Fact]
    public void The_package_holds_version_one_with_only_its_shipped_files()
    {
        _f.WriteSmallContent();
        _f.Build();

        var res = ResConfig.LoadFromPath(Path.Combine(Package, "res.json"));
        // These are version 1's files of type BuildIn: changed.txt and removed.txt are still here,
        // and added.txt, which only v2/ has, is not.
        Assert.Equal(["base/changed.txt", "base/kept.txt", "base/removed.txt"], res.files.Select(f => f.path));
        Assert.All(res.files, f => Assert.Equal((int)ResFileType.BuildIn, f.restype));
        // The three parts are MainVersion 1, BuildVersion 0 and ResVersoin 1 of the document that
        // the fixture wrote.
        Assert.Equal("1.0.1", VersionConfig.LoadFromFile(Path.Combine(Package, "version.json")).Version);
        // restype.json makes init/ InitDownload, so the file is left to the server.
        Assert.False(File.Exists(Path.Combine(Package, "files/init/a.txt")));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(Package, "builtin/Update/UpdateView.prefab.json")));
        // The documents must arrive unchanged; info.json does so here because the fixture sets no
        // GameServer and the document lists no server.
        foreach (var doc in new[] { "gjb.json", "config.json", "info.json" })
            Assert.Equal(File.ReadAllText(Path.Combine(_f.Content, doc)), File.ReadAllText(Path.Combine(Package, "builtin", doc)));

        var script = LuaScript.CreataFrom(Path.Combine(Package, "luas/data.ab"))!;
        // A module is named by its path below lua/ without the extension, with forward slashes.
        Assert.Equal(["main", "ui/login", "ui/same"], script.luaDict.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("return 'v1'", Encoding.UTF8.GetString(script.RequireLua("ui/login")!));
    }

    [Fact]
    public void Message_schemas_become_descriptor_sets_in_the_lua_package_and_the_server_list_names_the_game_server()
    {
        _f.WriteSmallContent();
        _f.Write("proto/common.proto", "syntax = \"proto3\"; package demo; message Hero { string name = 1; }");
        _f.Write("proto/game.proto", "syntax = \"proto3\"; package demo; import \"common.proto\"; message Party { repeated Hero heroes = 1; int32 gold = 2; }");
        // Only the type of gold differs from version 1, and common.proto has no version 2, so one
        // schema must be patched and the other must not.
        _f.Write("v2/proto/game.proto", "syntax = \"proto3\"; package demo; import \"common.proto\"; message Party { repeated Hero heroes = 1; int64 gold = 2; }");
        _f.Write("info.json", "{\"server_list\":[{\"id\":1,\"name\":\"晨曦之谷\",\"host\":\"old\",\"port\":1}]}");
        _f.Settings.Servers.GameServer = "127.0.0.1:23456";
        _f.Build();

        var script = LuaScript.CreataFrom(Path.Combine(Package, "luas/data.ab"))!;
        // The set carries its import, so the scripts' "pb" loads it on its own.
        using (var lua = new LuaBridge.LuaState())
        {
            LuaBridge.Modules.LuaModules.OpenProtobuf(lua);
            // Hands the descriptor set to the script as the global that pb.load reads.
            lua["set"] = script.RequireLua("proto/game");
            // Encodes a party and decodes it again, which works only if Hero from the imported
            // schema is known too. The whole number 5 comes back to C# as the double 5.0.
            var r = lua.DoStringResults("local pb = require 'pb' pb.load(set) local t = pb.decode('demo.Party', pb.encode('demo.Party', { heroes = { { name = 'aki' } }, gold = 5 })) return t.heroes[1].name, t.gold");
            Assert.Equal(new object?[] { "aki", 5.0 }, r);
        }
        Assert.NotNull(script.RequireLua("proto/common"));
        var remote = ResConfig.LoadFromPath(Path.Combine(Server("assets"), "res.json"));
        // A patch replaces the slash of the module name by a dot: proto/game becomes
        // proto.game.ab.
        Assert.Contains(remote.luas, l => l.name == "proto.game.ab");
        Assert.DoesNotContain(remote.luas, l => l.name == "proto.common.ab");

        var entry = JsonNode.Parse(File.ReadAllText(Path.Combine(Package, "builtin", "info.json")))!["server_list"]![0]!;
        // GameServer is split at the colon and takes the place of host and port, while the name
        // from the content stays, with its characters outside ASCII intact.
        Assert.Equal(("127.0.0.1", 23456, "晨曦之谷"), (entry["host"]!.GetValue<string>(), entry["port"]!.GetValue<int>(), entry["name"]!.GetValue<string>()));
    }

    [Fact]
    public void A_schema_that_does_not_compile_fails_the_build_naming_the_file_and_line()
    {
        _f.WriteSmallContent();
        _f.Write("proto/broken.proto", "syntax = \"proto3\";\nmessage Broken { int32 = 1; }");
        var e = Assert.Throws<InvalidDataException>(() => _f.Build());
        Assert.Contains("broken.proto does not compile: line 2", e.Message);
    }

    [Fact]
    public void Every_manifest_entry_carries_the_size_and_crc_of_the_file_it_names()
    {
        _f.WriteSmallContent();
        // The bundles are needed as well: the last check lists the bundles folder of each tree,
        // and listing a folder that does not exist throws.
        _f.WriteSmallBundles();
        _f.Build();
        foreach (var root in ServerFolders.Select(Server).Append(Package))
        {
            var res = ResConfig.LoadFromPath(Path.Combine(root, "res.json"));
            foreach (var f in res.files) AssertFile(Path.Combine(root, f.name), f.size, f.crc);
            foreach (var l in res.luas) AssertFile(Path.Combine(root, l.GetFilePath()), l.size, l.crc);
            foreach (var b in res.bundles) AssertFile(Path.Combine(root, "bundles", b.name), b.size, b.crc);
            // This looks the other way: a file in the bundles folder without a manifest entry
            // fails here. Both sides are sorted, since the file system promises no order and the
            // manifest puts dependencies first.
            Assert.Equal(res.bundles.Select(b => b.name).Order(StringComparer.Ordinal), Directory.EnumerateFiles(Path.Combine(root, "bundles")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
    }

    [Fact]
    public void With_a_signing_key_the_version_document_and_the_manifest_of_every_server_folder_carry_a_signature_that_verifies()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _f.WriteSmallContent();
        // SigningKey is static, so the finally block clears it even when the build throws;
        // otherwise later tests would build with it.
        ContentBuild.SigningKey = key.ExportPkcs8PrivateKeyPem();
        try { _f.Build(); }
        finally { ContentBuild.SigningKey = null; }
        // Verify gets no key as an argument. This sets the public half on the fixture's settings,
        // the same object that the fixture made BuildSettings.Current.
        _f.Settings.Keys.ManifestPublicKey = key.ExportSubjectPublicKeyInfoPem();
        foreach (var folder in ServerFolders)
            foreach (var doc in new[] { "version.json", "res.json" })
            {
                // A signature lies beside its document, under the same name with .sig added.
                var path = Path.Combine(Server(folder), doc);
                Assert.True(DocumentSignature.Verify(File.ReadAllBytes(path), File.ReadAllBytes(path + ".sig")), path);
            }
        // The package is installed with the app, not fetched: it is not signed.
        Assert.Empty(Directory.GetFiles(Package, "*.sig"));
    }

    /// <summary>
    /// Existence is checked first, with the path as the message, so a missing file is reported by
    /// name and not as an exception from reading its length.
    /// </summary>
    private static void AssertFile(string path, long size, string crc)
    {
        Assert.True(File.Exists(path), path);
        Assert.Equal(size, new FileInfo(path).Length);
        Assert.Equal(crc, Util.crc32file(path));
    }

    [Fact]
    public void The_server_holds_version_two_in_every_folder_the_environments_address()
    {
        _f.WriteSmallContent();
        var result = _f.Build();

        // Compares the order as well as the names.
        Assert.Equal(ServerFolders, result.ServerFolders);
        foreach (var folder in ServerFolders)
        {
            var root = Server(folder);
            Assert.Equal("1.0.2", VersionConfig.LoadFromFile(Path.Combine(root, "version.json")).Version);
            Assert.Equal("notice 2", File.ReadAllText(Path.Combine(root, "onlineupdate.txt")));
            // The language stands directly before the name, as in chineseinfo.json, and each
            // document must parse to a JSON object, not just exist.
            foreach (var language in new[] { "chinese", "english", "japanese", "traditional" })
                Assert.IsType<JsonObject>(JsonNode.Parse(File.ReadAllText(Path.Combine(root, language + "info.json"))));
            Assert.True(File.Exists(Path.Combine(root, "luas/data.ab")));
        }
        // The server's data.ab is still that of version 1. What version 2 changes in the scripts
        // travels as patches, so an installed package need not fetch the whole archive again.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Package, "luas/data.ab")), File.ReadAllBytes(Path.Combine(Server("assets"), "luas/data.ab")));
    }

    [Fact]
    public void The_folders_follow_the_rules_that_address_them()
    {
        _f.WriteSmallContent();
        _f.Build();
        // The game's version is taken from the built package before URLs are asked for, as the
        // fixture has set it to null. Dispose sets it to null again.
        ConfigManager.Instance.m_PkgVersion = VersionConfig.LoadFromFile(Path.Combine(Package, "version.json"));
        for (int env = 1; env <= 5; env++)
        {
            GameConst.NET_ENV = env;
            var url = new Uri(ConfigManager.Instance.GetRemoteUrl("res.json"));
            // Without TrimStart the URL path would begin with a slash, and Path.Combine would take
            // it as rooted and drop the output folder in front of it.
            Assert.True(File.Exists(Path.Combine(_f.Out, "server", url.AbsolutePath.TrimStart('/'))), url.ToString());
        }
    }

    [Fact]
    public void The_hot_update_from_the_fresh_install_is_what_the_second_version_says()
    {
        _f.WriteSmallContent();
        _f.Build();
        var installed = ResConfig.LoadFromPath(Path.Combine(Package, "res.json"));
        var remote = ResConfig.LoadFromPath(Path.Combine(Server("assets"), "res.json"));
        installed.InitInfo();
        remote.InitInfo();
        // A device that has installed version 1 before: its downloaded copy of the removed file must go.
        var stale = Path.Combine(GameConst.DataPath, "files/base/removed.txt");
        // The stale copy is made after InitInfo and before the first GetAllUpdateFiles, so that
        // call is the one that has to delete it.
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "gone in v2");

        // Cuts DataPath and the separator after it, so the list can be compared with paths such as
        // files/opt/b.txt.
        var whole = remote.GetAllUpdateFiles(installed, ResFileType.Optional).Select(u => u.path[(GameConst.DataPath.Length + 1)..]).ToList();

        // Scripts come before files. The init/ and opt/ files are the same in both versions but
        // were not in the package, so they are listed; kept.txt is unchanged in the package and
        // game/c.txt is InGame, so both are left out.
        Assert.Equal(
            ["luas/patch/ui.login.ab", "luas/patch/ui.shop.ab",
             "files/base/added.txt", "files/base/changed.txt", "files/init/a.txt", "files/init/special.txt", "files/opt/b.txt"],
            whole);
        Assert.False(File.Exists(stale));

        var basic = remote.GetAllUpdateFiles(installed, ResFileType.InitDownload).Select(u => u.path[(GameConst.DataPath.Length + 1)..]);
        // The lower limit drops the two Optional files, opt/b.txt and init/special.txt; the latter
        // shows that its own entry in restype.json beats the one for init/.
        Assert.Equal(["luas/patch/ui.login.ab", "luas/patch/ui.shop.ab", "files/base/added.txt", "files/base/changed.txt", "files/init/a.txt"], basic);
    }

    [Fact]
    public void The_patches_bring_the_second_versions_modules_over_the_package_each_naming_its_source_file()
    {
        _f.WriteSmallContent();
        _f.Build();
        var script = LuaScript.CreataFrom(Path.Combine(Package, "luas/data.ab"))!;
        // Read before the patches are loaded: login still comes from version 1 here and from
        // content/v2 at the end.
        Assert.Equal("content/lua/ui/login.lua", script.SourcePathOf("ui/login"));
        var remote = ResConfig.LoadFromPath(Path.Combine(Server("assets"), "res.json"));
        // The entries whose flag is not 1 are the patches. Each is loaded over the package's
        // script, replacing a module of the same name or adding a new one.
        foreach (var l in remote.luas.Where(l => l.flag != 1)) script.LoadFromSingleFile(Path.Combine(Server("assets"), l.GetFilePath()));

        Assert.Equal("return 'v2'", Encoding.UTF8.GetString(script.RequireLua("ui/login")!));
        Assert.Equal("return 'shop'", Encoding.UTF8.GetString(script.RequireLua("ui/shop")!));
        // No patch names this module, so version 1's text must survive the loading.
        Assert.Equal("return 'same'", Encoding.UTF8.GetString(script.RequireLua("ui/same")!));
        // The sources follow the sorted module names main, ui/login, ui/same and ui/shop, so
        // patched modules point into content/v2 and the others do not.
        Assert.Equal(["content/lua/main.lua", "content/v2/lua/ui/login.lua", "content/lua/ui/same.lua", "content/v2/lua/ui/shop.lua"],
            script.luaDict.Keys.Order(StringComparer.Ordinal).Select(script.SourcePathOf));
    }

    [Fact]
    public void Nothing_is_rebuilt_until_an_input_or_the_key_changes()
    {
        _f.WriteSmallContent();
        Assert.False(_f.Build().Skipped);
        Assert.True(_f.Build().Skipped);

        // A change below v2/ counts as an input too; the skip after it shows that the rebuild
        // recorded the new state.
        _f.Write("v2/files/base/added.txt", "added, edited");
        Assert.False(_f.Build().Skipped);
        Assert.Equal("added, edited", File.ReadAllText(Path.Combine(Server("assets"), "files/base/added.txt")));
        Assert.True(_f.Build().Skipped);

        _f.Settings.Keys.LuaKey = "AnotherKey12345";
        Assert.False(_f.Build().Skipped);
        // Inputs and key are unchanged now, so the missing server tree alone must cause the
        // rebuild. The last line then shows that force builds even though nothing has changed.
        Directory.Delete(Path.Combine(_f.Out, "server"), true);
        Assert.False(_f.Build().Skipped);
        Assert.False(_f.Build(force: true).Skipped);
    }

    [Fact]
    public void A_rebuild_drops_what_the_content_no_longer_has()
    {
        _f.WriteSmallContent();
        _f.Build();
        // Removing a file must count as a changed input, or the second build would be skipped. The
        // file then has to be gone from the tree and from the manifest, since an entry without its
        // file could not be fetched.
        File.Delete(Path.Combine(_f.Content, "v2/files/base/added.txt"));
        _f.Build();
        Assert.False(File.Exists(Path.Combine(Server("assets"), "files/base/added.txt")));
        Assert.DoesNotContain(ResConfig.LoadFromPath(Path.Combine(Server("assets"), "res.json")).files, f => f.path == "base/added.txt");
    }

    /// <summary>
    /// Each row breaks one document after a good build. The two version rows differ: 1.0.1 is not
    /// newer than version 1, while 2.0.5 is newer but changes MainVersion, which must stay the
    /// same. The script row shows that a removal list may name files but not modules.
    /// </summary>
    [Theory]
    [InlineData("v2/changes.json", "{\"remove\":[\"lua/ui/same.lua\"]}", "cannot be removed by a hot update")]
    [InlineData("v2/changes.json", "{\"remove\":[\"files/none.txt\"]}", "is not in version 1")]
    [InlineData("v2/version.json", "{\"MainVersion\":1,\"BuildVersion\":0,\"ResVersoin\":1}", "must be newer")]
    [InlineData("v2/version.json", "{\"MainVersion\":2,\"BuildVersion\":0,\"ResVersoin\":5}", "MainVersion")]
    [InlineData("restype.json", "{\"files\":{\"init/\":\"Sometimes\"}}", "not a delivery type")]
    [InlineData("gjb.json", "[1,2]", "not a JSON object")]
    [InlineData("info.json", "{broken", "does not parse")]
    public void Broken_content_fails_the_build_with_a_clear_message_and_keeps_the_old_trees(string file, string text, string clue)
    {
        _f.WriteSmallContent();
        _f.Build();
        var before = File.ReadAllText(Path.Combine(Package, "res.json"));
        _f.Write(file, text);

        var e = Assert.ThrowsAny<Exception>(() => _f.Build());

        // The two types are the ones a broken input may raise; another type, such as a
        // JsonException from the parser, fails the test even if its message holds the clue.
        Assert.True(e is InvalidDataException or FormatException, e.GetType().Name);
        Assert.Contains(clue, e.Message);
        // An equal manifest shows that the failed build did not replace the earlier package.
        Assert.Equal(before, File.ReadAllText(Path.Combine(Package, "res.json")));
    }

    [Fact]
    public void The_repository_content_builds_into_the_update_its_second_version_describes()
    {
        var content = BuildFixture.RepositoryContent();
        var result = ContentBuild.Run(content, _f.Out, _f.Settings, generatedDir: BuildFixture.RepositoryGenerated());
        Assert.False(result.Skipped);

        // What the content says: version 2 is version 1 (with the generated files) with v2/ over it, minus the removals in v2/changes.json.
        var v1Files = Relative(Path.Combine(content, "files")).Union(Relative(Path.Combine(BuildFixture.RepositoryGenerated(), "files"))).ToList();
        var v2Own = Relative(Path.Combine(content, "v2/files"));
        var removals = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "v2/changes.json")))!["remove"]!.AsArray().Select(n => (string)n!).ToList();
        // Keeps only removals below files/ and cuts that prefix, because the manifest's file paths
        // start below it: files/base/x.txt becomes base/x.txt.
        var removed = removals.Where(r => r.StartsWith("files/")).Select(r => r["files/".Length..]).ToHashSet();
        var v2Lua = Relative(Path.Combine(content, "v2/lua"));

        var installed = ResConfig.LoadFromPath(Path.Combine(Package, "res.json"));
        var remote = ResConfig.LoadFromPath(Path.Combine(Server("assets"), "res.json"));
        installed.InitInfo();
        remote.InitInfo();
        // Removals apply to version 1 before v2/ is laid over it. The result is sorted by ordinal
        // value because the next assertion compares the order too.
        var expectedFiles = v1Files.Where(p => !removed.Contains(p)).Union(v2Own).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(expectedFiles, remote.files.Select(f => f.path));
        // The installed manifest lists only shipped files, so this also requires each removed file
        // to have been BuildIn in version 1.
        Assert.Equal(removed, installed.files.Select(f => f.path).Except(remote.files.Select(f => f.path)).ToHashSet());

        // A file counts when the package has no entry for it or one with another checksum.
        var changedOrNew = remote.files.Where(f => installed.GetFileConfig(f.path) is not { } o || o.crc != f.crc).Select(f => f.path).ToHashSet();
        // The expected set comes from the content alone: files of v2/ that are new or differ in
        // text, plus each file that does not ship, because the package cannot list those. A copy
        // in v2/ with the same text as in version 1 does not count as a change.
        Assert.Equal(v2Own.Where(p => !v1Files.Contains(p) || File.ReadAllText(Path.Combine(content, "files", p)) != File.ReadAllText(Path.Combine(content, "v2/files", p))).ToHashSet()
            .Union(remote.files.Where(f => f.restype != (int)ResFileType.BuildIn).Select(f => f.path)).ToHashSet(), changedOrNew);

        // Each file below v2/lua gives one patch: ui/shop.lua loses its extension, its slash
        // becomes a dot, and the path is luas/patch/ui.shop.ab.
        Assert.Equal(v2Lua.Select(p => "luas/patch/" + p[..p.LastIndexOf('.')].Replace('/', '.') + ".ab").Order(StringComparer.Ordinal),
            remote.luas.Where(l => l.flag != 1).Select(l => l.path).Order(StringComparer.Ordinal));
        // Requires the content to have at least one file of each delivery type, so removing the
        // last one of a type fails here.
        Assert.Equal(Enum.GetValues<ResFileType>().Select(t => (int)t), remote.files.Select(f => f.restype).Distinct().Order());

        // Bundles: version 2 has every bundle folder of version 1 and of v2/, less the removed ones; the package only the shipped ones.
        var removedBundles = removals.Where(r => r.StartsWith("bundles/") && r.Count(c => c == '/') == 1).Select(r => r["bundles/".Length..]).ToHashSet();
        var v1Bundles = Folders(Path.Combine(content, "bundles"));
        // Only a removal with a single slash names a whole bundle: bundles/old takes the folder
        // away, while bundles/old/x.txt would only touch its contents.
        var v2Bundles = v1Bundles.Union(Folders(Path.Combine(content, "v2/bundles"))).Except(removedBundles).Order(StringComparer.Ordinal).ToList();
        // Sorted before comparing, since the manifest puts dependencies first and not names in
        // order.
        Assert.Equal(v2Bundles, remote.bundles.Select(b => b.name).Order(StringComparer.Ordinal));
        Assert.All(installed.bundles, b => Assert.Equal((int)ResFileType.BuildIn, b.restype));
        Assert.Equal(Enum.GetValues<ResFileType>().Select(t => (int)t), remote.bundles.Select(b => b.restype).Distinct().Order());
        // The two flag bits are looked for separately; they may be on different bundles.
        Assert.Contains(remote.bundles, b => (b.flag & 1) != 0);
        Assert.Contains(remote.bundles, b => (b.flag & 2) != 0);
        Assert.All(remote.bundles.SelectMany(b => b.assets), a => Assert.StartsWith("assets/_pkgres/", a));
        // Folders that both versions have. A bundle only in v2/ is new and has no installed entry
        // to compare with.
        var changedBundles = Folders(Path.Combine(content, "v2/bundles")).Where(v1Bundles.Contains).ToHashSet();
        foreach (var b in remote.bundles)
        {
            var old = installed.GetBundleConfig(b.name);
            bool same = old != null && old.crc == b.crc && old.size == b.size;
            // A bundle must equal the installed one exactly when it ships and v2/ does not touch
            // it. For one that is not installed, both sides are false. A folder in v2/ that
            // changes nothing in its bundle would fail here.
            Assert.Equal(old != null && !changedBundles.Contains(b.name), same);
        }
        // An unchanged Optional entry is listed as well: it may never have been fetched.
        var listedBundles = remote.bundles.Count(b => b.restype <= (int)ResFileType.Optional
            && (installed.GetBundleConfig(b.name) is not { } o || o.crc != b.crc || b.restype == (int)ResFileType.Optional));

        var list = remote.GetAllUpdateFiles(installed, ResFileType.Optional);
        // The expected count adds up the changed or new files up to Optional, one patch for each
        // script of v2/, and the bundles counted above. InGame entries are missing from the sum,
        // since they lie beyond the limit that is passed.
        Assert.Equal(
            changedOrNew.Where(p => remote.GetFileConfig(p)!.restype <= (int)ResFileType.Optional).Count() + v2Lua.Count + listedBundles,
            list.Count);
    }

    /// <summary>
    /// Gives the names of the direct subfolders; a missing folder gives an empty list, so content
    /// without v2/bundles needs no special case.
    /// </summary>
    private static List<string> Folders(string root) =>
        Directory.Exists(root) ? Directory.EnumerateDirectories(root).Select(Path.GetFileName).Select(n => n!).Order(StringComparer.Ordinal).ToList() : new List<string>();

    /// <summary>
    /// Paths get forward slashes on each platform, because they are compared with manifest paths,
    /// and are sorted by ordinal value. A missing folder counts as empty.
    /// </summary>
    private static List<string> Relative(string root) =>
        Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList()
            : new List<string>();
}
