/*
 * Exercises LuaScript by packing a folder of Lua sources into one encrypted package, loading it
 * back and applying single-module patches. xUnit builds a new instance for each test case, so the
 * constructor writes a fresh source tree under the ContentWorld folder and Dispose releases that
 * world. Packed turns the tree into a store, whose GetEncryptByte gives the bytes that a store
 * then loads. The damage tests decrypt such bytes, alter the plain layout and mostly encrypt it
 * again, so that the loader meets the fault behind a valid cipher.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game.Tests;

public sealed class LuaScriptTests : IDisposable
{
    private readonly ContentWorld _world = new();
    /// <summary>
    /// Root of the source tree. A module's name is its path below this folder, with forward slashes
    /// and without the extension.
    /// </summary>
    private readonly string _src;

    /// <summary>
    /// Writes four sources that get packed and one .txt that does not, so each expected count of 4
    /// in the tests rests on this list. The empty file covers a source of zero length.
    /// </summary>
    public LuaScriptTests()
    {
        _src = Path.Combine(_world.Dir, "lua");
        Write("main.lua", "print('main')");
        Write("game/login.lua", "return { name = '登录' }");
        Write("proto/msg.pb", "\x01\x02binary");
        Write("notes.txt", "not a source");
        Write("game/empty.lua", "");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns the full path because BuildLuaFile needs it. Writing to a path that exists
    /// overwrites the file, which is how tests make a changed version of a module.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(_src, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Reads the tree at the moment of the call, so files a test wrote before it are included and
    /// later ones are not.
    /// </summary>
    private LuaScript Packed()
    {
        var script = new LuaScript();
        script.LoadFromDir(_src);
        return script;
    }

    /// <summary>
    /// A null argument makes GetString throw, so a module that failed to load fails the test
    /// instead of comparing as empty text.
    /// </summary>
    private static string Text(byte[]? bytes) => Encoding.UTF8.GetString(bytes!);

    [Fact]
    public void A_packed_directory_loads_back_with_every_source_by_module_name()
    {
        var bytes = Packed().GetEncryptByte();
        var loaded = new LuaScript();

        Assert.True(loaded.LoadFromFullBytes(bytes));

        // Sorting the keys keeps the comparison independent of the dictionary's own order; the
        // absence of notes proves that the .txt was left out.
        Assert.Equal(["game/empty", "game/login", "main", "proto/msg"], loaded.luaDict.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("return { name = '登录' }", Text(loaded.RequireLua("game/login")));
        Assert.Equal("", Text(loaded.RequireLua("game/empty")));
        Assert.Equal("\x01\x02binary", Text(loaded.RequireLua("proto/msg")));
        // The hash is upper-case hex of the MD5 of the uncompressed source, not of the packed
        // block.
        Assert.Equal(Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes("print('main')"))), loaded.luaDict["main"].hash);
        Assert.True(_world.Logged("Load Lua File Cnt: 4"));
        Assert.True(_world.Logged("Write Lua File Cnt: 4"));
    }

    [Fact]
    public void The_package_layout_is_a_count_then_entries_in_ascending_name_order_then_their_source_paths()
    {
        var plain = LuaScript.Decrypt(Packed().GetEncryptByte())!;
        Assert.Equal(4, BinaryPrimitives.ReadInt32LittleEndian(plain));
        // Starts after the four bytes of the count.
        var r = new BinaryReader(new MemoryStream(plain, 4, plain.Length - 4));
        var names = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            names.Add(r.ReadString());
            // An MD5 in hex has 32 characters. The two integers after it are the uncompressed and
            // the compressed length, and the second one tells how many block bytes to skip.
            Assert.Equal(32, r.ReadString().Length);
            r.ReadInt32();
            r.ReadBytes(r.ReadInt32());
        }
        Assert.Equal(["game/empty", "game/login", "main", "proto/msg"], names);
        Assert.Equal("LSRC"u8.ToArray(), r.ReadBytes(4));
        var root = _src.Replace('\\', '/');
        // The paths carry no names and match the entries by order alone. Select is lazy, so each
        // path is read only while Assert.Equal enumerates; the end-of-stream check must therefore
        // come afterwards.
        Assert.Equal([root + "/game/empty.lua", root + "/game/login.lua", root + "/main.lua", root + "/proto/msg.pb"],
            names.Select(_ => r.ReadString()));
        Assert.Equal(r.BaseStream.Length, r.BaseStream.Position);
    }

    [Fact]
    public void Source_paths_travel_with_package_and_patch_and_a_package_without_them_still_loads()
    {
        var script = new LuaScript();
        script.luaDict["main"] = LuaScript.MakeEntry("main", "x = 1"u8.ToArray(), "content/lua/main.lua");
        script.luaDict["game/login"] = LuaScript.MakeEntry("game/login", "x = 2"u8.ToArray(), "content/lua/game/login.lua");
        var loaded = new LuaScript();
        Assert.True(loaded.LoadFromFullBytes(script.GetEncryptByte()));
        // The patch brings its own path, which has to replace the one recorded from the package.
        Assert.True(loaded.LoadFromSingleBytes(LuaScript.GetEncryptPatch(LuaScript.MakeEntry("game/login", "x = 3"u8.ToArray(), "content/v2/lua/game/login.lua"))));
        Assert.Equal("content/lua/main.lua", loaded.SourcePathOf("main"));
        Assert.Equal("content/v2/lua/game/login.lua", loaded.SourcePathOf("game/login"));

        // Packages and patches written before source paths were recorded: the same layout without the block.
        var old = new LuaScript();
        old.luaDict["main"] = LuaScript.MakeEntry("main", "x = 1"u8.ToArray());
        var oldBytes = old.GetEncryptByte();
        // With no path recorded the block is left out altogether, marker included: only the count
        // and one entry remain.
        Assert.Equal(4 + EntryLength(old.luaDict["main"]), LuaScript.Decrypt(oldBytes)!.Length);
        Assert.True(loaded.LoadFromFullBytes(oldBytes));
        Assert.True(loaded.LoadFromSingleBytes(LuaScript.GetEncryptPatch(LuaScript.MakeEntry("game/login", "x = 4"u8.ToArray()))));
        // Both modules had paths before this second load, so null shows that a package or patch
        // without paths also removes the earlier ones.
        Assert.Null(loaded.SourcePathOf("main"));
        Assert.Null(loaded.SourcePathOf("game/login"));
        Assert.Equal("x = 4", Text(loaded.RequireLua("game/login")));
    }

    /// <summary>
    /// Size of one entry as BinaryWriter lays it out: a one-byte length before each string, then
    /// two 4-byte integers, then the block. For "main" that is 1 + 4 + 1 + 32 + 8 = 46 bytes plus
    /// the block. It holds only for ASCII names under 128 characters, because longer strings take a
    /// wider prefix.
    /// </summary>
    private static int EntryLength(LuaFileInfo e) => 1 + e.name.Length + 1 + e.hash.Length + 8 + e.compressData.Length;

    /// <summary>
    /// The stale entry shows that loading replaces the store's content and does not merge into it,
    /// even when the new package is empty.
    /// </summary>
    [Fact]
    public void A_package_of_zero_entries_loads_as_an_empty_store()
    {
        var script = new LuaScript();
        script.luaDict["stale"] = default;
        var bytes = new LuaScript().GetEncryptByte();

        Assert.True(script.LoadFromFullBytes(bytes));

        Assert.Empty(script.luaDict);
        Assert.True(_world.Logged("Load Lua File Cnt: 0"));
    }

    [Fact]
    public void A_patch_replaces_a_module_of_the_package_and_adds_a_new_one()
    {
        var script = new LuaScript();
        script.LoadFromFullBytes(Packed().GetEncryptByte());
        var changed = Write("game/login.lua", "return { name = 'v2' }");
        var added = Write("game/shop.lua", "return 'shop'");
        var dir = Path.Combine(_world.Dir, "patches");

        Assert.True(LuaScript.BuildLuaFile(changed, Path.Combine(dir, "login.ab"), _src));
        Assert.True(LuaScript.BuildLuaFile(added, Path.Combine(dir, "shop.ab"), _src));
        script.LoadFromSingleFile(Path.Combine(dir, "login.ab"));
        script.LoadFromSingleFile(Path.Combine(dir, "shop.ab"));

        Assert.Equal("return { name = 'v2' }", Text(script.RequireLua("game/login")));
        Assert.Equal("return 'shop'", Text(script.RequireLua("game/shop")));
        Assert.Equal("print('main')", Text(script.RequireLua("main")));
        Assert.True(_world.Logged("!! LoadFromFile: Lua File game/login!"));
        Assert.True(_world.Logged("BuildLuaFile: game/shop"));
    }

    [Fact]
    public void BuildLuaFile_of_a_txt_file_writes_nothing()
    {
        var destination = Path.Combine(_world.Dir, "out", "notes.ab");
        Assert.False(LuaScript.BuildLuaFile(Path.Combine(_src, "notes.txt"), destination, _src));
        Assert.False(File.Exists(destination));
    }

    /// <summary>
    /// login.lua and login.pb both become game/login once the extension is dropped, and packing
    /// must throw instead of letting one replace the other.
    /// </summary>
    [Fact]
    public void Two_sources_with_one_module_name_fail_the_packing()
    {
        Write("game/login.pb", "clash");
        var e = Assert.Throws<InvalidDataException>(() => Packed());
        Assert.Contains("game/login", e.Message);
    }

    [Fact]
    public void An_unknown_module_gives_null_and_an_error_line()
    {
        Assert.Null(Packed().RequireLua("nope"));
        Assert.True(_world.Logged("lua load failed: nope", LogType.Error));
    }

    /// <summary>
    /// Each name must have a case in Damage, whose default branch throws for an unknown one.
    /// </summary>
    public static TheoryData<string> DamagedPackages => new() { "truncated", "length word", "lz4", "count", "trailing", "name length", "source length", "repeated", "source path" };

    [Theory]
    [MemberData(nameof(DamagedPackages))]
    public void A_damaged_package_is_refused_whole_and_leaves_the_store_as_it_was(string damage)
    {
        var script = new LuaScript();
        Assert.True(script.LoadFromFullBytes(Packed().GetEncryptByte()));
        // Keeps the dictionary instance itself. Assert.Same then catches a swapped dictionary, and
        // the count catches entries added to or removed from the old one.
        var before = script.luaDict;

        Assert.False(script.LoadFromFullBytes(Damage(LuaScript.Decrypt(Packed().GetEncryptByte())!, damage)));

        Assert.Same(before, script.luaDict);
        Assert.Equal(4, script.luaDict.Count);
        Assert.NotEqual("", script.m_FailedMsg);
        Assert.Contains(_world.Logs, l => l.type == LogType.Error && l.text == script.m_FailedMsg);
    }

    /// <summary>
    /// Returns package bytes with one named fault. Several cases write into the given array, so the
    /// caller must pass one it no longer needs.
    /// </summary>
    private byte[] Damage(byte[] plain, string damage)
    {
        switch (damage)
        {
            // The last path ends in "/msg.pb", so cutting 7 bytes leaves its length prefix
            // promising 7 more than remain.
            case "truncated": return LuaScript.Encrypt(plain[..(plain.Length - 7)]);
            case "length word":
                var cipher = LuaScript.Encrypt(plain);
                // Here the encrypted bytes are shortened, so the fault lies in the cipher text and
                // not in the layout inside it.
                var wrong = new byte[cipher.Length - 8];
                Array.Copy(cipher, wrong, wrong.Length);
                return wrong;
            case "lz4":
                // The first entry is game/empty; corrupt the block of the second one (game/login).
                var entries = FirstEntries(plain);
                // In an LZ4 block, a first byte of 0xFF asks for an extended literal length and a
                // second 0xFF adds 255 to it. The block thus claims at least 270 literal bytes,
                // far more than this short source has.
                plain[entries[1].blockStart] = 0xFF;
                plain[entries[1].blockStart + 1] = 0xFF;
                return LuaScript.Encrypt(plain);
            case "count":
                // Only four entries exist, so a fifth would have to start at the LSRC marker.
                BinaryPrimitives.WriteInt32LittleEndian(plain, 5);
                return LuaScript.Encrypt(plain);
            // One byte after the last path: a package has to be used up exactly.
            case "trailing": return LuaScript.Encrypt(plain.Concat(new byte[] { 0 }).ToArray());
            case "name length":
                // Byte 4 is the length prefix of the first name. In BinaryWriter's 7-bit encoding,
                // FF 7F means 127 + 127 * 128 = 16383 characters, more than these small sources
                // fill.
                plain[4] = 0xFF;
                plain[5] = 0x7F;
                return LuaScript.Encrypt(plain);
            case "source length":
                // The uncompressed length sits 8 bytes before the block and the compressed length
                // 4 bytes before it, so this changes only the first of the two.
                BinaryPrimitives.WriteInt32LittleEndian(plain.AsSpan(FirstEntries(plain)[1].blockStart - 8), int.MaxValue);
                return LuaScript.Encrypt(plain);
            // The last path ends in "msg.pb", so the third byte from the end is the dot. Replacing
            // it keeps every length valid and leaves the character as the only fault.
            case "source path":
                // A newline in the last source path would forge a line of the log.
                plain[^3] = (byte)'\n';
                return LuaScript.Encrypt(plain);
            case "repeated":
                // Written by hand because the store's dictionary cannot hold one name twice.
                // Leaving out the source paths is a legal layout, so the repeated name is the only
                // fault.
                var w = new MemoryStream();
                var bw = new BinaryWriter(w);
                bw.Write(2);
                var e = LuaScript.MakeEntry("same", Encoding.UTF8.GetBytes("x = 1"));
                for (int i = 0; i < 2; i++) { bw.Write(e.name); bw.Write(e.hash); bw.Write(e.uncompressLength); bw.Write(e.compressData.Length); bw.Write(e.compressData); }
                return LuaScript.Encrypt(w.ToArray());
            default: throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Walks the entries and notes where each compressed block starts. The position is taken after
    /// the compressed length is read and before the block is skipped. Entries are in ascending name
    /// order, so index 1 is game/login.
    /// </summary>
    private static List<(int blockStart, int blockLength)> FirstEntries(byte[] plain)
    {
        var r = new BinaryReader(new MemoryStream(plain));
        int count = r.ReadInt32();
        var list = new List<(int, int)>();
        for (int i = 0; i < count; i++)
        {
            r.ReadString();
            r.ReadString();
            r.ReadInt32();
            int c = r.ReadInt32();
            list.Add(((int)r.BaseStream.Position, c));
            r.ReadBytes(c);
        }
        return list;
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("trailing")]
    [InlineData("not encrypted")]
    public void A_damaged_patch_is_refused_and_leaves_the_module_as_it_was(string damage)
    {
        var script = new LuaScript();
        script.LoadFromFullBytes(Packed().GetEncryptByte());
        var patch = Path.Combine(_world.Dir, "login.ab");
        // The source is overwritten after the package was loaded, so the store holds the old text
        // and the patch the new one; a patch applied by mistake would show up as 'v2'.
        LuaScript.BuildLuaFile(Write("game/login.lua", "return 'v2'"), patch, _src);
        var plain = LuaScript.Decrypt(File.ReadAllBytes(patch))!;
        var bad = damage switch
        {
            "truncated" => LuaScript.Encrypt(plain[..^3]),
            "trailing" => LuaScript.Encrypt([.. plain, 1, 2]),
            _ => Encoding.UTF8.GetBytes("return 'plain text, no cipher'"),
        };

        Assert.False(script.LoadFromSingleBytes(bad));

        Assert.Equal("return { name = '登录' }", Text(script.RequireLua("game/login")));
        Assert.StartsWith("the Lua patch", script.m_FailedMsg);
    }

    /// <summary>
    /// Both loads fail on the same store, and the message must go on naming the first cause.
    /// </summary>
    [Fact]
    public void The_first_failure_stays_in_m_FailedMsg()
    {
        var script = new LuaScript();
        script.LoadFromFullBytes([1, 2, 3, 4, 5, 6, 7, 8]);
        var first = script.m_FailedMsg;
        script.LoadFromSingleBytes([]);
        Assert.Equal(first, script.m_FailedMsg);
    }

    [Fact]
    public void Missing_files_log_their_texts_and_CreataFrom_gives_null()
    {
        var script = new LuaScript();
        var missing = Path.Combine(_world.Dir, "none.ab");
        script.LoadFromFullFile(missing);
        script.LoadFromSingleFile(missing);
        // The texts are matched as they stand, spelling included, so a change to either side must
        // be made in both.
        Assert.True(_world.Logged("脚本文件不存在 " + missing, LogType.Error));
        Assert.True(_world.Logged("LoadFromFile: Lua File " + missing + " not exsit!", LogType.Error));
        Assert.Null(LuaScript.CreataFrom(missing));
    }

    [Fact]
    public void SaveToFile_writes_a_package_that_CreataFrom_reads()
    {
        var path = Path.Combine(_world.Dir, "pkg", "luas", "data.ab");
        // The folders pkg/luas do not exist yet, so SaveToFile has to create them; it returns the
        // same bytes that it writes.
        var bytes = Packed().SaveToFile(path);
        Assert.Equal(bytes, File.ReadAllBytes(path));
        var loaded = LuaScript.CreataFrom(path)!;
        Assert.Equal("print('main')", Text(loaded.RequireLua("main")));
    }

    [Fact]
    public void The_key_comes_from_the_settings_and_another_key_cannot_read_the_package()
    {
        var bytes = Packed().GetEncryptByte();
        Assert.Equal(Encoding.UTF8.GetBytes(ContentWorld.LuaKey), LuaScript.LUA_KEY);

        // Changed only after the package is made and the first key is checked. The last assertion
        // then shows that LUA_KEY follows the setting and is not fixed at its first read.
        BuildSettings.Current.Keys.LuaKey = "zzzzzzzzzzzzzzz";
        var script = new LuaScript();

        Assert.False(script.LoadFromFullBytes(bytes));
        Assert.Equal("zzzzzzzzzzzzzzz"u8.ToArray(), LuaScript.LUA_KEY);
    }

    [Fact]
    public void Clear_empties_the_store()
    {
        var script = Packed();
        script.Clear();
        Assert.Empty(script.luaDict);
    }
}
