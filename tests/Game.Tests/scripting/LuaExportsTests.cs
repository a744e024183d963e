/*
 * Checks what Lua scripts can reach of the game's C# classes and how values cross between the two.
 * One group looks into the binding tables in the Lua registry to see which members are exported;
 * the others run chunks and compare their results or side effects. Most tests work in a
 * ScriptWorld, whose Run executes a chunk and returns its results as an array, and whose Lua
 * indexer shares globals with the chunk. The web test also needs a live server, which the nested
 * EchoServer provides on a free local port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Game.Tests;

public class LuaExportsTests
{
    // A class's member tables (methods, getters, setters, class, sget, sset) from the registry, found by the class's name.
    private const string Members = """
        local function members(name)
          for _, v in pairs(debug.getregistry()) do
            if type(v) == 'table' and rawget(v, '__name') == name and rawget(v, 'methods') then return v end
          end
        end
        """;

    /// <summary>
    /// Each row names a class, one of its member tables, a member and whether it must be there.
    /// Methods called on an object sit in "methods", static ones in "class", and static properties
    /// are split into "sget" for reading and "sset" for writing. LuaManager.Instance is thus
    /// expected in sget but not in sset: scripts may read it but not assign it.
    /// </summary>
    [Theory]
    [InlineData("Game.AssetbundleManager", "methods", "CheckLoadAssetBundle", false)]
    [InlineData("Game.AssetbundleManager", "methods", "AbKey2Name", false)]
    [InlineData("Game.AssetbundleManager", "methods", "HasAsset", true)]
    [InlineData("Game.ResourceManager", "methods", "SetPreload", false)]
    [InlineData("Game.ResourceManager", "methods", "ClearPreload", false)]
    [InlineData("Game.ResourceManager", "methods", "GetPreload", true)]
    [InlineData("Game.FileHelper", "class", "GetMD5Hash", false)]
    [InlineData("Game.Util", "class", "md5byte", false)]
    [InlineData("Game.Util", "class", "md5", true)]
    [InlineData("Game.LuaManager", "methods", "Collectgarbage", false)]
    [InlineData("Game.LuaManager", "methods", "GetLooper", true)]
    [InlineData("Game.LuaManager", "getters", "loop", true)]
    [InlineData("Game.LuaManager", "sget", "Instance", true)]
    [InlineData("Game.LuaManager", "sset", "Instance", false)]
    [InlineData("Game.SdkManager", "sget", "BridgeFactory", false)]
    [InlineData("Game.SdkManager", "sset", "BridgeFactory", false)]
    [InlineData("Game.Util", "sget", "BundleAssetLister", false)]
    [InlineData("Game.Util", "sset", "BundleAssetLister", false)]
    [InlineData("Game.Util", "class", "IsWebRequestError", true)]
    [InlineData("Game.IosKeychain", "class", "InitKeychain", true)]
    [InlineData("Game.EmojiData", "getters", "m_Data", true)]
    [InlineData("Game.EmojiData.EmojiInfo", "getters", "m_Sprites", true)]
    public void Scripts_see_what_the_game_gives_them_and_not_its_own_internals_or_test_hooks(string cls, string table, string member, bool bound)
    {
        using var w = new ScriptWorld();
        // Two results are returned so that an unbound class is not mistaken for a hidden member:
        // with m nil the second value is false as well, which would satisfy the rows expecting
        // false if the first were not asserted.
        var r = w.Run(Members + $"\nlocal m = members('{cls}') return m ~= nil, m ~= nil and m.{table}['{member}'] ~= nil");
        Assert.Equal(true, r[0]);
        Assert.Equal(bound, r[1]);
    }

    // Each handing-over of a script function makes a new delegate; removing must still find the one added.
    [Fact]
    public void A_script_removes_the_listener_it_added_and_only_that_one()
    {
        using var w = new ScriptWorld();
        var button = new SceneObject("button", ui: true).AddComponent<Engine.UI.Button>();
        w.Lua["button"] = button;
        // Listeners are added as one, ten, one. RemoveListener(one) takes away a single entry, and
        // the function written inline matches none of them, so Invoke adds 1 + 10 = 11 and two
        // listeners remain. Had both entries of one gone, n would be 10; had none, 12.
        w.Run("""
            n = 0
            local function one() n = n + 1 end
            local function ten() n = n + 10 end
            button.onClick:AddListener(one)
            button.onClick:AddListener(ten)
            button.onClick:AddListener(one)
            button.onClick:RemoveListener(one)
            button.onClick:RemoveListener(function() n = n + 100 end)
            button.onClick:Invoke()
            """);
        Assert.Equal(11.0, w.Lua["n"]);
        Assert.Equal(2, button.onClick.Count);
    }

    [Fact]
    public void A_script_cannot_replace_the_hosts_singleton_or_hooks()
    {
        using var w = new ScriptWorld();
        // The three assignments use values of different kinds, an object and two functions, and
        // none of them may reach the C# property behind the name.
        w.Run("Game.LuaManager.Instance = Engine.SceneObject('x') Game.SdkManager.BridgeFactory = function() end Game.Util.BundleAssetLister = function() return true end");
        Assert.Null(LuaManager.Instance);
        Assert.Null(SdkManager.BridgeFactory);
        Assert.Null(Util.BundleAssetLister);
    }

    /// <summary>
    /// Expected texts are the chunk's results joined with commas. A nil and an empty string both
    /// leave an empty field, booleans read True or False, and whole numbers have no decimal point.
    /// So "123,456," means two strings followed by nil.
    /// </summary>
    [Theory]
    [InlineData("return Game.IosKeychain.InitKeychain('id'), Game.IosKeychain.SetKeychain('k', 'v'), Game.IosKeychain.GetKeychain('k'), Game.IosKeychain.DelKeychain('k'), Game.IosKeychain.ResetKeychain()", "False,False,,False,False")]
    [InlineData("local e = Game.ResourceManager.Instance:GetEmojiInfo('#12') return e.m_Key, e.m_Width, #e.m_Sprites", "#12,40,0")]
    [InlineData("local r = Engine.WebRequest.New('nowhere') r:Send() return Game.Util.IsWebRequestError(r), Game.Util.IsWebRequestError(nil)", "True,False")]
    [InlineData("return Game.LuaManager.Instance:GetLooper() == Game.LuaManager.Instance.loop, Game.LuaManager.Instance.loop ~= nil", "True,True")]
    [InlineData("return Game.Util.GetScreenFitSize()", "2340,1080")]
    [InlineData("local m = Game.FileHelper.ReadMD5FromText('a.ab:123\\nbad\\nb.ab:456\\n') return m['a.ab'], m['b.ab'], m.bad", "123,456,")]
    [InlineData("local m = Game.FileHelper.ReadMD5Info(dir .. '/md5.txt') return m['ui.ab'], next(Game.FileHelper.ReadMD5Info(dir .. '/none.txt'))", "f00d,")]
    [InlineData("local files, folders = {}, {} Game.FileHelper.Recursive(dir .. '/tree', files, folders) table.sort(files) return #files, #folders, files[1]:match('[^/]+$'), folders[1]:match('[^/]+$')", "2,1,a.txt,sub")]
    [InlineData("return Game.Util.GetSignUrl('u', { b = '2', a = 1 }, 'k')", "u?a=1&b=2&sig=264cfe8c5b8828c31eeec3bb2fdb85d0")]
    [InlineData("local rm = Game.ResourceManager.Instance return rm.m_ColorDict1['#G'], rm.m_EmojiDict['#12'].m_Width, next(rm.m_ColorDict3)", "<color=#00ff00ff>,40,")]
    [InlineData("local gm = Game.GameManager.Instance gm.m_ServerInfo = { protocol_list = { 'a', 'b' }, n = 3, inner = { ok = true } } local back = gm.m_ServerInfo return back.protocol_list[2], back.n, back.inner.ok", "b,3,True")]
    [InlineData("Game.ConfigManager.Instance.m_GjbData = { key_9 = { { chinese = 'hello {0}' } } } return Game.Util.DS('key_9', 'you')", "hello you")]
    public void Operations_take_and_give_Lua_values(string chunk, string expected)
    {
        using var w = new ScriptWorld();
        // Gives the chunks the temporary folder as the global dir, which the file rows use to
        // build their paths.
        w.Lua["dir"] = w.Dir;
        // Input for the ReadMD5Info row. That row also reads none.txt, which is deliberately not
        // created, and expects an empty table from it.
        File.WriteAllText(Path.Combine(w.Dir, "md5.txt"), "ui.ab:f00d\n");
        Directory.CreateDirectory(Path.Combine(w.Dir, "tree", "sub"));
        Directory.CreateDirectory(Path.Combine(w.Dir, "tree", ".idea"));
        // Of these four files the Recursive row must report two, a.txt and sub/b.txt, and one
        // folder, sub. The .meta file and the .idea folder with its content have to be left out.
        foreach (var file in new[] { "a.txt", "a.txt.meta", "sub/b.txt", ".idea/c.txt" }) File.WriteAllText(Path.Combine(w.Dir, "tree", file), "");
        var main = new SceneObject("Main");
        var emoji = main.AddComponent<EmojiData>();
        // No sprites are set on this emoji, and the row that reads #e.m_Sprites expects a length
        // of 0 rather than an error. The key and the width of 40 are what the emoji rows look up.
        emoji.m_Data = [new EmojiData.EmojiInfo { m_Key = "#12", m_Width = 40 }];
        // Pure green with full alpha, which the dictionary row expects back as the opening tag
        // <color=#00ff00ff>. No third colour list is filled, so m_ColorDict3 must be empty there.
        emoji.m_Colors1 = [new EmojiData.ColorInfo { m_Key = "#G", m_Color = new Color32(0, 255, 0, 255) }];
        main.AddComponent<ResourceManager>().SetEmojiData(emoji);
        var dir = Path.Combine(w.Dir, "lua");
        Directory.CreateDirectory(dir);
        // The script host added below loads main.lua from LuaPath, so an empty one is enough to
        // start it.
        File.WriteAllText(Path.Combine(dir, "main.lua"), "");
        GameConst.LuaBundleMode = false;
        GameConst.LuaPath = dir;
        // Added last, because the host reads LuaBundleMode and LuaPath when it starts; the
        // GetLooper row needs its Instance.
        main.AddComponent<LuaManager>();
        Assert.Equal(expected, string.Join(",", w.Run(chunk)));
    }

    [Fact]
    public void A_finished_request_is_an_error_only_when_it_failed()
    {
        using var w = new ScriptWorld();
        var file = Path.Combine(w.Dir, "here.txt");
        File.WriteAllText(file, "x");
        // Both requests are stored in Lua globals, not locals, because the chunks run later must
        // find them again.
        w.Run($"ok = Engine.WebRequest.New('file://{file}') ok:Send() missing = Engine.WebRequest.New('file://{file}.missing') missing:Send()");
        // Requests finish over several frames, so the world is stepped until both are done, for at
        // most 200 frames.
        for (int i = 0; i < 200 && !(bool)w.Run("return ok.IsDone and missing.IsDone")[0]!; i++) w.Step();
        Assert.Equal(new object?[] { false, true }, w.Run("return Game.Util.IsWebRequestError(ok), Game.Util.IsWebRequestError(missing)"));
    }

    [Fact]
    public void Blocking_web_data_takes_an_address_and_gives_bytes_or_text_and_nil_or_empty_on_failure()
    {
        using var w = new ScriptWorld();
        using var server = new EchoServer();
        // The third argument is the number of bytes to post: 4 of 'a\0bcdef' sends a, the zero
        // byte, b and c, which shows that a zero byte does not end the data. On failure the form
        // without data gives nil, while the form with data gives an empty string.
        var r = w.Run($"""
            local got = Game.Util.GetWebData('{server.Url}hello')
            local posted = Game.Util.GetWebData('{server.Url}post', 'a\0bcdef', 4)
            local bad = Game.Util.GetWebData('not an address')
            local badPost = Game.Util.GetWebData('not an address', 'x', 1)
            return got, posted, bad == nil, badPost
            """);
        // The GET answer ends in a space because the server puts one before the body, and a GET
        // has no body here.
        Assert.Equal(new object?[] { "GET /hello ", "POST /post a\0bc", true, "" }, r);
        // Two calls used the unusable address, one without and one with data, and each must log
        // its own error.
        Assert.Equal(2, w.Logs.Count(l => l.type == LogType.Error && l.text.StartsWith("GetWebData not an address failed: ", StringComparison.Ordinal)));
    }

    /// <summary>An HTTP server on 127.0.0.1 that answers every request with its method, path and body.</summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        public readonly string Url;

        public EchoServer()
        {
            // Listening on port 0 makes the system pick a free port. The probe is stopped before
            // HttpListener starts, since the prefix needs a definite number and the port must be
            // free again.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            // The server answers on a pool thread because GetWebData blocks the test's thread
            // until the answer arrives; serving from that same thread would deadlock.
            _ = System.Threading.Tasks.Task.Run(Serve);
        }

        private async System.Threading.Tasks.Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                // Closing the listener makes the pending wait throw one of these two exceptions,
                // which is the normal way this loop ends when the test disposes the server.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                using var body = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(body);
                var answer = Encoding.UTF8.GetBytes(context.Request.HttpMethod + " " + context.Request.Url!.AbsolutePath + " " + Encoding.UTF8.GetString(body.ToArray()));
                // Set before the first write, since the headers go out with the body and the
                // length cannot be changed afterwards.
                context.Response.ContentLength64 = answer.Length;
                await context.Response.OutputStream.WriteAsync(answer);
                context.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}
