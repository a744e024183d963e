/*
 * Drives WebManager from Lua against a real HTTP site on the loopback address and checks what
 * comes back. The constructor starts the site first, then gives Lua the bindings, the site's
 * address and a callback factory, keep. Tests make their requests through Call, which runs a chunk
 * and steps game frames until the callback has stored its result in the Lua table results. Checks
 * then look at that result, the world's log, the site's request counts or the copies under the
 * user folder.
 */
using System.Collections.Concurrent;
using System.Net;
using Engine;
using LuaBridge;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Game.Tests;

public sealed class WebManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order before the constructor body, so the world has reset the
    /// process state and built its frame loop before the interpreter, the site and the component
    /// are made.
    /// </summary>
    private readonly GameWorld _w = new(DevicePlatform.Android);
    private readonly LuaState _lua = new();
    private readonly WebApplication _site;
    private readonly string _base;
    /// <summary>
    /// Requests by path. The site counts them on its own threads, hence the concurrent type; a path
    /// nobody asked for has no key.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _hits = new();
    /// <summary>
    /// Both picture routes serve these same bytes, so the picture itself cannot tell which address
    /// was used; the request counts do.
    /// </summary>
    private static readonly byte[] s_png = MakePng();

    public WebManagerTests()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known only once the site has
        // started.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _site = builder.Build();
        // Counts before passing the request on, so a request that ends in an error status is
        // counted too.
        _site.Use(async (ctx, next) =>
        {
            _hits.AddOrUpdate(ctx.Request.Path.Value!, 1, (_, n) => n + 1);
            await next(ctx);
        });
        _site.MapGet("/empty", () => Results.Bytes([]));
        _site.MapGet("/text", () => "hello");
        _site.MapGet("/fail", (HttpContext ctx) =>
        {
            ctx.Response.Headers["custom-err"] = "E42";
            return Results.StatusCode(500);
        });
        // Answers any method and puts what it received in brackets, so a header that was not sent
        // shows as an empty pair.
        _site.Map("/echo", async (HttpContext ctx) =>
        {
            var body = await new StreamReader(ctx.Request.Body).ReadToEndAsync();
            return $"{ctx.Request.Method} ct=[{ctx.Request.ContentType}] x=[{ctx.Request.Headers["X-Demo"]}] expect=[{ctx.Request.Headers.Expect}] body=[{body}]";
        });
        _site.MapPost("/form", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            var file = form.Files["avatar"];
            return $"name={form["name"]} file={file?.FileName}:{file?.Length}:{file?.ContentType}";
        });
        _site.MapGet("/image.png", () => Results.Bytes(s_png, "image/png"));
        _site.MapGet("/other.png", () => Results.Bytes(s_png, "image/png"));
        _site.MapGet("/garbage.png", () => "not a picture");
        _site.MapGet("/sound.wav", () => Results.Bytes(Wav(), "audio/wav"));
        // Must finish before the next line: only a started server lists the address with its real
        // port.
        _site.StartAsync().GetAwaiter().GetResult();
        _base = _site.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        _lua.Log += (level, text) => Log.Error(text);
        Game.LuaGenerated.LuaBindings.Register(_lua);
        new SceneObject("Main").AddComponent<WebManager>();
        _lua["base"] = _base;
        // The value is wrapped in a table so that a nil result still leaves an entry, which lets
        // Call tell "answered with nil" from "not answered yet".
        _lua.DoString("results = {} function keep(key) return function(v, user) results[key] = { v = v, user = user } end end");
    }

    public void Dispose()
    {
        // The world goes last, since its disposal resets the process state and deletes the
        // temporary directory.
        _lua.Dispose();
        _site.StopAsync().GetAwaiter().GetResult();
        _w.Dispose();
    }

    private static byte[] MakePng()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA32, "dot");
        return t.EncodeToPng();
    }

    private static byte[] Wav()
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // Four mono 16-bit samples make 8 data bytes, so the RIFF size is 36 + 8 = 44 and the byte
        // rate 8000 * 2 = 16000. The sound test expects this count of 4.
        short[] samples = [0, 1000, -1000, 0];
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Runs a Lua call and steps frames until the callback stored a result under the key.</summary>
    private object?[] Call(string key, string call)
    {
        Assert.True(_lua.DoString(call), "the call failed");
        // At the default 1/30 s a frame this allows 100 s of game time; Step also sleeps briefly
        // in real time while operations are pending.
        for (int i = 0; i < 3000; i++)
        {
            // Yields the value and the user argument as a two-item array. Keys must differ within
            // a test, or the older entry is returned at once.
            var r = _lua.DoStringResults($"local r = results['{key}'] if r then return true, r.v, r.user end return false");
            if (r[0] is true) return r[1..];
            _w.Step();
        }
        throw new Xunit.Sdk.XunitException("no callback for " + key);
    }

    [Fact]
    public void An_empty_answer_fails_Get_but_Download_hands_on_the_empty_bytes()
    {
        var get = Call("get", "Game.WebManager.Instance:Get(base .. '/empty', 5, keep('get'), 'u1')");
        Assert.Equal(new object?[] { "", "u1" }, get);
        Call("dl", "Game.WebManager.Instance:Download(base .. '/empty', 5, keep('dl'), { tag = 7 })");
        // Lua numbers arrive as doubles, hence 0.0 and 7.0. Checking the type tells an empty
        // string from nil, and the tag shows that a table survives as the user argument.
        Assert.Equal(new object?[] { "string", 0.0, 7.0 }, _lua.DoStringResults("local r = results.dl return type(r.v), #r.v, r.user.tag"));
    }

    [Fact]
    public void A_failed_request_logs_the_address_and_the_servers_error_header()
    {
        Assert.Equal(new object?[] { "", null }, Call("fail", "Game.WebManager.Instance:Get(base .. '/fail', 5, keep('fail'), nil)"));
        // The status line becomes the error text, and the value after ce= comes from the
        // custom-err header set by the site.
        Assert.True(_w.LoggedStart($"_Get failed:> error=HTTP/1.1 500 Internal Server Error, bytes=0, url={_base}/fail, ce=E42"), string.Join("\n", _w.Logs.Select(l => l.text)));
        Assert.Equal(new object?[] { "hello", null }, Call("text", "Game.WebManager.Instance:Get(base .. '/text', 5, keep('text'), nil)"));
    }

    /// <summary>
    /// The first row passes no headers and expects empty brackets, so a content type or Expect
    /// header added on the way would fail it. The last row shows that UploadPast sends a PUT.
    /// </summary>
    [Theory]
    [InlineData("Post", "{}", "POST ct=[] x=[] expect=[] body=[payload]")]
    [InlineData("Post", "{ ['X-Demo'] = 'yes', ['Content-Type'] = 'text/plain' }", "POST ct=[text/plain] x=[yes] expect=[] body=[payload]")]
    [InlineData("UploadPast", "{ ['X-Demo'] = 'put' }", "PUT ct=[] x=[put] expect=[] body=[payload]")]
    public void Raw_posts_and_puts_send_only_the_scripts_headers(string method, string heads, string echoed)
    {
        var r = Call("echo", $"Game.WebManager.Instance:{method}(base .. '/echo', 'payload', {heads}, 5, keep('echo'), nil)");
        Assert.Equal(echoed, r[0]);
    }

    [Fact]
    public void A_form_built_by_the_script_goes_out_as_multipart()
    {
        var r = Call("form", """
            local form = Engine.WebForm.New()
            form:AddField('name', 'aki')
            form:AddBinaryData('avatar', 'PNGDATA', 'me.png', 'image/png')
            Game.WebManager.Instance:Upload(base .. '/form', form, 5, keep('form'), nil)
            """);
        // The 7 is the length of 'PNGDATA'.
        Assert.Equal("name=aki file=me.png:7:image/png", r[0]);
    }

    [Fact]
    public void An_image_is_kept_in_the_user_folder_and_later_calls_read_the_copy_whatever_the_address()
    {
        var first = Call("t1", "Game.WebManager.Instance:GetTexture(base .. '/image.png', 'avatars/me.png', 5, keep('t1'), 'a')");
        Assert.IsType<Texture2D>(first[0]);
        var copy = GameConst.UserPath + "/avatars/me.png";
        Assert.Equal(s_png, File.ReadAllBytes(copy));
        // Same file name but another address: the missing count for /other.png proves that the
        // copy answered.
        var second = Call("t2", "Game.WebManager.Instance:GetTexture(base .. '/other.png', 'avatars/me.png', 5, keep('t2'), 'b')");
        Assert.Equal("b", second[1]);
        Assert.IsType<Texture2D>(second[0]);
        Assert.False(_hits.ContainsKey("/other.png"), "the local copy was used");
    }

    [Fact]
    public void An_answer_that_does_not_decode_is_not_kept_and_a_copy_that_no_longer_decodes_is_fetched_again()
    {
        Assert.Equal(new object?[] { null, null }, Call("bad", "Game.WebManager.Instance:GetTexture(base .. '/garbage.png', 'x.png', 5, keep('bad'), nil)"));
        Assert.False(File.Exists(GameConst.UserPath + "/x.png"));

        // WriteAllText does not create directories, so the folder has to exist before the broken
        // copy is planted.
        Directory.CreateDirectory(GameConst.UserPath);
        File.WriteAllText(GameConst.UserPath + "/y.png", "broken copy");
        Assert.IsType<Texture2D>(Call("fixed", "Game.WebManager.Instance:GetTexture(base .. '/image.png', 'y.png', 5, keep('fixed'), nil)")[0]);
        Assert.Equal(s_png, File.ReadAllBytes(GameConst.UserPath + "/y.png"));
    }

    [Fact]
    public void A_sound_decodes_in_the_asked_for_format_and_a_failure_from_the_copy_logs_its_file_address()
    {
        _lua.DoString("Game.WebManager.AUDIO_TYPE = Engine.AudioType.WAV");
        var clip = Call("wav", "Game.WebManager.Instance:GetAudioClip(base .. '/sound.wav', 'voice/hi.wav', 5, keep('wav'), nil)");
        Assert.Equal(4, Assert.IsType<AudioClip>(clip[0]).Samples);
        var copy = Path.Combine(GameConst.UserPath, "voice/hi.wav");
        Assert.True(File.Exists(copy));

        // An MP3 request of the same copy does not decode: it is logged with the file's address, then the network fails too.
        _lua.DoString("Game.WebManager.AUDIO_TYPE = Engine.AudioType.MPEG");
        // The address is /fail so that the fallback to the network fails as well, giving a null
        // clip and a log line for both attempts.
        Assert.Null(Call("mp3", "Game.WebManager.Instance:GetAudioClip(base .. '/fail', 'voice/hi.wav', 5, keep('mp3'), nil)")[0]);
        Assert.True(_w.LoggedStart("_GetAudioClip failed:> error=") && _w.Logs.Any(l => l.text.Contains("url=file://" + copy)));
        Assert.True(_w.LoggedStart($"_GetAudioClip failed:> error=HTTP/1.1 500 Internal Server Error, bytes=0, url={_base}/fail, ce=E42"));
    }
}
