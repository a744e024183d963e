/*
 * Launches the game with its scripts against a local content server over HTTPS, makes a Lua
 * callback fail and checks the resulting report from both ends. The chunk given to DoString only
 * requests an asset, so the error arises later, when the host calls back during the frames that
 * RunUntil steps. The stored document is checked first, because its id then identifies the report
 * file on the device.
 */
namespace Game.Tests;

public class CrashReportTests
{
    [Fact]
    public void A_script_that_fails_in_a_callback_of_the_host_leaves_a_report_file_that_the_content_server_stores()
    {
        using var w = new HotUpdateWorld(https: true);
        w.LaunchWithScripts(environment: 3);

        // The scripts ask the host for an asset; the host calls them back, and the callback fails.
        LuaManager.Instance!.luaState!.DoString("""
            Game.ResourceManager.Instance:LoadAssetAsync("assets/_pkgres/ui/login/loginview.prefab", nil, nil, function(prefab, data)
              local bag = nil
              return bag.items
            end, nil)
            """);
        w.RunUntil(() => w.Server.StoredReports().Count > 0, what: "the report at the content server");
        // The server can hold the report before the client has handled the reply, so a few more
        // frames pass before the file is expected to be marked sent.
        w.RunFrames(5);

        var stored = Assert.Single(w.Server.StoredReports());
        Assert.Equal("script", stored["kind"]!.GetValue<string>());
        Assert.Equal("LuaException", stored["name"]!.GetValue<string>());
        Assert.Contains("attempt to index", stored["message"]!.GetValue<string>());
        Assert.StartsWith("stack traceback:", stored["stack"]!.GetValue<string>());
        Assert.Equal("Playing", stored["state"]!.GetValue<string>());
        Assert.Equal("1.0.2", stored["version"]!.GetValue<string>());
        Assert.Equal(3, stored["environment"]!.GetValue<int>());
        Assert.Contains(stored["log"]!.AsArray(), l => l!.GetValue<string>().StartsWith("[login] "));
        Assert.DoesNotContain(BuildSettings.Current.Keys.LuaKey, stored.ToJsonString());
        // The report also stays on the phone, under the log directory, marked sent.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(GameConst.LogPath, CrashReportStore.FolderName)));
        // The shared id ties this file to the stored document.
        Assert.EndsWith("-" + stored["id"]!.GetValue<string>() + ".json", file);
        Assert.False(CrashReportStore.IsPending(file));
        // The game goes on.
        Assert.Equal(GameManager.State.Playing, w.State);
    }
}
