/*
 * Hands the bound classes and a set of live objects to BindingFuzzer and expects bad values to end
 * as Lua string errors. The calls may write files, start requests and set statics, so the test
 * first moves the working directory into the world's folder and points the servers at a closed
 * local port. GameStatics takes a text snapshot before the run, and a reset afterwards must bring
 * back the same text. The directory and the stack trace flag belong to the whole process and are
 * put back at the end.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.UI;
using LuaBridge.Tests.Fuzzing;

namespace Game.Tests;

public class BindingFuzzTests
{
    [Fact]
    public void Every_bound_function_and_setter_of_the_game_fed_bad_values_ends_in_lua_errors_only()
    {
        using var w = new ScriptWorld(DevicePlatform.Android);
        // Both values are read before anything changes them, so that the finally block can restore
        // them.
        string cwd = Directory.GetCurrentDirectory();
        bool stackTraces = Log.CaptureStackTraces;
        // Relative paths that the calls make or delete land in the world's folder.
        var work = Path.Combine(w.Dir, "cwd");
        Directory.CreateDirectory(work);
        Directory.SetCurrentDirectory(work);
        try
        {
            // Whatever request a call starts goes to a port of this machine where nothing listens.
            string nowhere = "http://127.0.0.1:" + ClosedPort();
            var servers = BuildSettings.Current.Servers;
            servers.IntranetFileServer = nowhere + "/httpfile/";
            servers.IntranetAssetServer = nowhere + "/assets/";
            servers.ContentServer = nowhere;

            var main = new SceneObject("Main");
            var canvas = new SceneObject("UIRoot", ui: true);
            var text = new SceneObject("Label", ui: true).AddComponent<Text>();
            object[] samples =
            [
                main, main.Node, canvas.Rect!, text, canvas.AddComponent<Image>(), new SceneObject("Raw", ui: true).AddComponent<RawImage>(),
                canvas.AddComponent<Canvas>(), canvas.AddComponent<CanvasGroup>(), new SceneObject("Button").AddComponent<Button>(),
                new SceneObject("Toggle").AddComponent<Toggle>(), new SceneObject("Slider").AddComponent<Slider>(),
                new SceneObject("Scroll").AddComponent<ScrollRect>(), new SceneObject("Input").AddComponent<InputField>(),
                new SceneObject("Camera").AddComponent<Camera>(), new Material("m"), new Texture2D(4, 4), Device.Current,
                GameManager.Instance, ResourceManager.Instance, AssetbundleManager.Instance, UpdateMgr.Instance,
                ConfigManager.Instance, main.AddComponent<SdkManager>(), main.AddComponent<LogManager>(),
                main.AddComponent<ColorIndex>(), main.AddComponent<MaterialIndex>(), main.AddComponent<ObjectIndex>(),
                main.AddComponent<SpriteIndex>(), main.AddComponent<TempSourceIndex>(), main.AddComponent<TextIndex>(),
                main.AddComponent<EmojiData>(), new EmojiData.EmojiInfo(), new DownloadInfo(), Engine.WebRequest.Get("nowhere"),
                AudioClip.Create("clip", 16, 1, 8000),
            ];
            // Taken before the run, because the fuzzer calls the setters that change these values.
            string before = GameStatics(w);
            var report = BindingFuzzer.Run(w.Lua, w.Lua.BoundClasses.Select(c => c.LuaPath), samples,
                skip: ["Game.Util.GetIpAddress"]);

            // An empty text means that no call raised anything but a string.
            Assert.Equal("", report.NonStringErrors);
            // At least one call must fail and at least one must succeed. A run in which all fail,
            // or none do, would show that the values never really reached the bindings.
            Assert.InRange(report.Failures, 1, report.Calls - 1);
            // A value left on the Lua stack would mean that some call pushed more than it popped.
            Assert.Equal(0, LuaBridge.Native.LuaApi.lua_gettop(w.Lua.Handle));
            // This is the known MD5 of "a", so it shows that the state still runs scripts and
            // calls bindings correctly after the abuse.
            Assert.Equal("0cc175b9c0f1b6a831c399e269772661", w.Run("return Game.Util.md5('a')")[0]);
            // Whatever the scripts set, the next launch in this process starts from the first values.
            GameWorld.ResetProcessState();
            // Comparing text makes a failure show the class and member that kept a changed value.
            Assert.Equal(before, GameStatics(w));
        }
        finally
        {
            // This runs before w is disposed, so the process has left the world's folder by then.
            Directory.SetCurrentDirectory(cwd);
            Log.CaptureStackTraces = stackTraces;
        }
    }

    // Every static of the game that scripts can set, as "Class.Member=value" lines; the singletons aside.
    private static string GameStatics(ScriptWorld w)
    {
        using var catalog = w.Lua.BindingCatalog();
        w.Lua["catalog"] = catalog;
        // Sorting makes the text independent of the catalog's order, and tostring lets nil and
        // booleans be joined too. Instance is left out, as it holds an object and not a setting.
        // In the raw string, \n stays an escape for Lua to read.
        return (string)w.Run("""
            local lines = {}
            for _, entry in ipairs(catalog) do
              if entry.path:sub(1, 5) == 'Game.' then
                for _, name in ipairs(entry.staticSetters) do
                  if name ~= 'Instance' then lines[#lines + 1] = entry.path .. '.' .. name .. '=' .. tostring(entry.class[name]) end
                end
              end
            end
            table.sort(lines)
            return table.concat(lines, '\n')
            """)[0]!;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port, and stopping the listener closes it
    /// again. Connections are then refused, as long as no other program takes the port in the
    /// meantime.
    /// </summary>
    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Read before Stop, while the endpoint is still bound.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
