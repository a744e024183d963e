/*
 * Drives launches against a local content server and checks the update from version 1.0.1 to
 * 1.0.2. A typical test builds a HotUpdateWorld, arranges server files, faults or device state
 * before Boot, then steps frames until a state, a log line or a message box appears. Results are
 * read from the server's request log, the files in the data directory, the recorded version and
 * the telemetry. Many failure tests then lift the fault and press OK, which covers the way out as
 * well. The last class also starts the scripts and checks the login screen they build.
 */
using ContentServer;
using Engine;

namespace Game.Tests;

public class HotUpdateTests
{
    /// <summary>
    /// States are compared by their order, so a launch that has already moved beyond InitResource
    /// when it is polled still counts.
    /// </summary>
    private static bool PastUpdate(HotUpdateWorld w) => w.State >= GameManager.State.InitResource;

    [Fact]
    public void A_fresh_install_takes_the_whole_update_deletes_what_changed_and_reports_each_stage()
    {
        using var w = new HotUpdateWorld();
        var remote = w.RemoteRes();
        w.Boot();
        w.RunUntil(() => PastUpdate(w), what: "the launch past the update");

        Assert.Equal("1.0.2", w.LocalVersion().Version);
        Assert.Equal(1, w.Screen.ChoicesShown);
        // Mode 1 is the whole download, reported as "whole" in the telemetry below; the basic
        // choice is stored as 2.
        Assert.Equal(1, ConfigManager.Instance.GetDownloadMode());
        // Every file of the new version is either downloaded or, unchanged, still in the package.
        foreach (var f in remote.files.Where(f => f.restype <= (int)ResFileType.Optional))
        {
            // A copy in the data directory is preferred to the packaged one, so an outdated
            // download fails the checksum even when the package holds a good file.
            var local = File.Exists(w.Data(f.name)) ? w.Data(f.name) : Path.Combine(w.Dir, "package", f.name);
            Assert.True(File.Exists(local), f.name);
            Assert.Equal(f.crc, HotUpdateWorld.Crc(File.ReadAllBytes(local)));
        }
        Assert.False(File.Exists(w.Data("files/data/legacy.json")), "a file the new version dropped is deleted");
        Assert.True(File.Exists(w.Data("luas/patch/game.login.ab")));
        Assert.Contains(w.Screen.Progress, p => p.Contains('/'));
        (string, string)[] stages =
            [("game_init", ""), ("game_init_result", "ok"), ("version_check", ""), ("version_check_result", "ok"), ("hotupdate", ""),
             ("resources_choose", "whole"), ("hotupdate_result", "ok")];
        // Only the first seven events are compared, in order, so whatever the launch reports
        // afterwards does not matter.
        Assert.Equal(stages, w.Telemetry().Take(stages.Length));
    }

    [Fact]
    public void The_basic_choice_fetches_only_the_basic_files_and_a_later_launch_keeps_the_choice()
    {
        using var w = new HotUpdateWorld();
        w.Screen.Choice = 2;
        var remote = w.RemoteRes();
        w.Boot();
        w.RunUntil(() => PastUpdate(w));
        Assert.Equal(2, ConfigManager.Instance.GetDownloadMode());
        // Single requires the server's manifest to hold exactly one optional file; a second one in
        // the demo content would make this throw.
        var optional = remote.files.Single(f => f.restype == (int)ResFileType.Optional);
        Assert.False(File.Exists(w.Data(optional.name)));
        Assert.True(File.Exists(w.Data(remote.files.First(f => f.restype == (int)ResFileType.InitDownload).name)));
        Assert.Contains(("resources_choose", "basic"), w.Telemetry());
    }

    [Fact]
    public void A_transfer_cut_half_way_resumes_from_the_partial_file_with_a_range_request()
    {
        using var w = new HotUpdateWorld();
        // The largest file leaves the most room for a cut in the middle. Files of the InGame type
        // are left out, so that the target is one this launch fetches.
        var target = w.RemoteRes().files.Where(f => f.restype != (int)ResFileType.InGame).OrderByDescending(f => f.size).First();
        string path = "/assets/" + target.name;
        // The fault applies once, so the second request can run to its end.
        w.Server.Faults.Add(path, Fault.Cut(target.size / 2), times: 1);
        w.Boot();
        w.RunUntil(() => PastUpdate(w));
        var requests = w.Server.Log.For(path);
        Assert.Equal(2, requests.Count);
        Assert.Equal("bytes=0-", requests[0].Range);
        // A non-zero start proves the resume. The exact offset is left open, because the partial
        // file may hold fewer bytes than the server sent before the cut.
        Assert.Matches(@"^bytes=[1-9]\d*-$", requests[1].Range);
        Assert.Equal(target.crc, HotUpdateWorld.Crc(File.ReadAllBytes(w.Data(target.name))));
    }

    [Fact]
    public void A_partial_file_that_fails_its_checksum_is_discarded_and_fetched_again_from_the_start()
    {
        using var w = new HotUpdateWorld();
        var target = w.RemoteRes().files.First(f => f.restype == (int)ResFileType.InitDownload);
        // The partial file has to be in place before Boot, under the name the downloader gives its
        // own: the target's name with ".temp" added, in the res directory.
        var temp = Path.Combine(w.Loop.Device.PersistentDataPath, "res", target.name) + ".temp";
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        // As long as the file, but not its bytes.
        File.WriteAllBytes(temp, new byte[target.size]);
        w.Boot();
        // A complete partial file is checked without traffic; its failure fails the batch and the box retries it.
        w.RunUntil(() => w.Screen.IsShowMsgBox(), what: "the download-failed box");
        Assert.Contains(w.Logs, l => l.text.StartsWith("crc ") && l.text.Contains("failed, expect " + target.crc));
        // Deleting the bad partial file is what lets the retry start from zero, as the single
        // "bytes=0-" request below confirms.
        Assert.False(File.Exists(temp));
        Assert.Equal(0, w.Server.Log.Count("/assets/" + target.name));
        w.Screen.PressOk();
        w.RunUntil(() => PastUpdate(w));
        Assert.Equal("bytes=0-", w.Server.Log.For("/assets/" + target.name).Single().Range);
        Assert.Equal(target.crc, HotUpdateWorld.Crc(File.ReadAllBytes(w.Data(target.name))));
    }

    [Fact]
    public void A_server_that_ignores_the_range_restarts_the_partial_file_instead_of_corrupting_it()
    {
        using var w = new HotUpdateWorld();
        var target = w.RemoteRes().files.Where(f => f.restype != (int)ResFileType.InGame).OrderByDescending(f => f.size).First();
        var source = File.ReadAllBytes(Path.Combine(w.ServerRoot, "assets", target.name));
        var temp = Path.Combine(w.Loop.Device.PersistentDataPath, "res", target.name) + ".temp";
        Directory.CreateDirectory(Path.GetDirectoryName(temp)!);
        File.WriteAllBytes(temp, source[..(source.Length / 3)]);
        // Without a times argument the rule is not limited to one request, so a repeated request
        // would not quietly get the range it asked for.
        w.Server.Faults.Add("/assets/" + target.name, Fault.IgnoreRange());
        w.Boot();
        w.RunUntil(() => PastUpdate(w));
        var request = w.Server.Log.For("/assets/" + target.name).Single();
        Assert.Equal($"bytes={source.Length / 3}-", request.Range);
        // Status 200 means the whole body was sent, where an honoured range gives 206. The partial
        // file must therefore be restarted: with 300 of 900 bytes kept, appending the full body
        // would give 1,200 bytes and fail the comparison below.
        Assert.Equal(200, request.Status);
        Assert.Equal(source, File.ReadAllBytes(w.Data(target.name)));
    }

    [Fact]
    public void A_missing_version_document_exhausts_three_series_of_attempts_then_the_box_starts_a_new_series()
    {
        using var w = new HotUpdateWorld();
        var rule = w.Server.Faults.Add("/assets/version.json", Fault.NotFound());
        w.Boot();
        w.RunUntil(() => w.Screen.IsShowMsgBox(), what: "the version box");
        // A budget of 5 gives four attempts per request; the step makes three requests.
        Assert.Equal(12, w.Server.Log.Count("/assets/version.json"));
        Assert.Contains(("version_check_result", "fail"), w.Telemetry());
        // The rule is removed before OK is pressed, so the new series succeeds at its first
        // attempt and brings the count from 12 to 13.
        w.Server.Faults.Remove(rule);
        w.Screen.PressOk();
        w.RunUntil(() => PastUpdate(w));
        Assert.Equal(13, w.Server.Log.Count("/assets/version.json"));
    }

    [Fact]
    public void A_stalled_transfer_is_aborted_after_sixty_seconds_without_a_byte_and_tried_again()
    {
        using var w = new HotUpdateWorld();
        var target = w.RemoteRes().files.First(f => f.restype == (int)ResFileType.InitDownload);
        var rule = w.Server.Faults.Add("/assets/" + target.name, Fault.Stall(), times: 1);
        w.Boot();
        w.RunUntil(() => rule.Hits == 1, what: "the stalled request");
        // At 30 frames a second this is 50 seconds, in which no time-out may be logged. The next
        // wait allows 15 seconds more, so the watchdog has to act between about 50 and 65 seconds.
        w.RunFrames(30 * 50);
        Assert.DoesNotContain(w.Logs, l => l.text.StartsWith("file request timeout"));
        w.RunUntil(() => w.Logs.Any(l => l.text.StartsWith("file request timeout")), maxFrames: 30 * 15, what: "the watchdog");
        // The client has given up on this request by now; the release ends the hold on the
        // server's side. The second request counted below is the retry.
        rule.Release();
        w.RunUntil(() => PastUpdate(w));
        Assert.Equal(2, w.Server.Log.Count("/assets/" + target.name));
        Assert.True(File.Exists(w.Data(target.name)));
    }

    [Theory]
    [InlineData("review")]
    [InlineData("forced")]
    [InlineData("optional")]
    public void Package_decisions_skip_the_update_hold_the_player_or_offer_a_new_package(string kind)
    {
        using var w = new HotUpdateWorld();
        w.EditServerVersion(v =>
        {
            // All three fields are set to 1.0.1, the version this client has, so only the field
            // decides the outcome: InnerVersion skips the update, ForceVersion holds the player
            // and AltVersion offers a package that can be declined.
            if (kind == "review") v["InnerVersion"] = "1.0.1";
            if (kind == "forced") v["ForceVersion"] = "1.0.1";
            if (kind == "optional") v["AltVersion"] = "1.0.1";
            v["PkgInfos"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["channel"] = "orvani", ["pkg_url"] = "https://example.invalid/new.apk" });
        });
        w.Boot();
        if (kind == "review")
        {
            // No button is pressed in this case, so the launch has to get past the update by
            // itself, without asking for the manifest.
            w.RunUntil(() => PastUpdate(w));
            Assert.Equal(0, w.Server.Log.Count("/assets/res.json"));
            return;
        }
        w.RunUntil(() => w.Screen.IsShowMsgBox(), what: "the package box");
        w.Screen.PressOk();
        Assert.True(w.Screen.IsShowMsgBox(), "OK opens the page and keeps the box up");
        Assert.Equal(["https://example.invalid/new.apk"], w.Loop.Device.OpenedUrls);
        if (kind == "forced")
        {
            // Sixty frames without input show that a forced package update does not let the launch
            // continue by itself; Cancel then quits the game.
            w.RunFrames(60);
            Assert.Equal(GameManager.State.UpdateRes, w.State);
            w.Screen.PressCancel();
            w.Loop.Step(w.Clock, 1f / 30);
            Assert.True(w.Loop.HasQuit);
            return;
        }
        // For an optional package Cancel only declines the offer, and the resource update goes on,
        // as the one manifest request shows.
        w.Screen.PressCancel();
        w.RunUntil(() => PastUpdate(w));
        Assert.Equal(1, w.Server.Log.Count("/assets/res.json"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_download_above_102400_bytes_asks_first(int overLimit, bool asks)
    {
        using var w = new HotUpdateWorld();
        w.DropDemoMedia();
        // The choice is made already, so the size alone decides.
        w.Loop.Device.Preferences.SetInt("StartDownloadChoiceKey", 1);
        var remote = w.RemoteRes();
        var package = ResConfig.LoadFromPath(Path.Combine(w.Dir, "package", "res.json"));
        remote.InitInfo();
        package.InitInfo();
        // The bytes the demo content would download anyway, found by comparing the server's
        // manifest with the package's.
        long demo = remote.GetAllUpdateFiles(package, ResFileType.Optional).Sum(f => f.size);
        // The filler brings the total to the limit, or one byte above it. With a limit of 102,400
        // and 30,000 bytes of demo changes it is 72,400 or 72,401 bytes long. A total equal to the
        // limit must not ask.
        w.AddServerFile("big/filler.bytes", (int)(BundleConst.AUTO_DOWNLOAD_SIZE - demo + overLimit), ResFileType.InitDownload);
        w.Boot();
        if (!asks)
        {
            w.RunUntil(() => PastUpdate(w));
            Assert.Empty(w.Screen.Boxes);
            return;
        }
        w.RunUntil(() => w.Screen.IsShowMsgBox(), what: "the large-download box");
        Assert.Equal(BundleConst.AUTO_DOWNLOAD_SIZE + 1, UpdateMgr.Instance.m_TotalSize);
        w.Screen.PressOk();
        w.RunUntil(() => PastUpdate(w));
        Assert.True(File.Exists(w.Data("files/big/filler.bytes")));
    }

    [Fact]
    public void With_the_update_switched_off_the_launch_asks_nothing_and_the_flow_fetches_only_the_info_document()
    {
        using var w = new HotUpdateWorld();
        Directory.CreateDirectory(GameConst.UserPath);
        // A file holding "0" in the user directory switches the update off; it is written before
        // Boot so that the launch finds it.
        File.WriteAllText(GameConst.UserPath + "/UPDATE.txt", "0");
        w.Boot();
        w.RunUntil(() => PastUpdate(w));
        Assert.DoesNotContain(w.Server.Log.Entries, e => e.Path.EndsWith("version.json") || e.Path.EndsWith("res.json") || e.Path.EndsWith("info.json"));
        bool done = false;
        // The launch skipped the update, so the flow is started by hand; its callback is the only
        // sign of the end that this test waits for.
        UpdateMgr.Instance.StartUpdate(() => done = true);
        w.RunUntil(() => done, what: "the flow's end");
        // The launch's own online-update notice aside, the flow asked only for the info document.
        Assert.Equal(["/assets/chineseinfo.json"], w.Server.Log.Entries.Select(e => e.Path).Where(p => !p.EndsWith("onlineupdate.txt")));
    }

    [Theory]
    [InlineData("forced")]
    [InlineData("optional")]
    public void Without_an_update_screen_a_package_update_shows_nothing_and_runs_neither_action(string kind)
    {
        using var w = new HotUpdateWorld();
        // A view builder that returns null leaves the update code without a screen, and it has to
        // be installed before Boot.
        LaunchSeam.Current = new LaunchSeam { RunScripts = false, BuildUpdateView = () => null };
        w.EditServerVersion(v =>
        {
            v[kind == "forced" ? "ForceVersion" : "AltVersion"] = "1.0.1";
            v["PkgInfos"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["channel"] = "orvani", ["pkg_url"] = "https://example.invalid/new.apk" });
        });
        w.Boot();
        // With no box to wait for, the log line marks the moment the decision was reached. The
        // frames after it would reveal an action run without the player: opening the page,
        // quitting or going on to the manifest.
        w.RunUntil(() => w.Logs.Any(l => l.text.StartsWith("no update screen for the box")), what: "the box without a screen");
        w.RunFrames(60);
        Assert.Equal(GameManager.State.UpdateRes, w.State);
        Assert.Empty(w.Loop.Device.OpenedUrls);
        Assert.False(w.Loop.HasQuit);
        Assert.Equal(0, w.Server.Log.Count("/assets/res.json"));
    }

    [Theory]
    [InlineData("altered")]
    [InlineData("signature answers 500")]
    public void A_version_document_that_fails_its_signature_is_retried_like_a_failed_request_and_never_recorded(string fault)
    {
        using var w = new HotUpdateWorld(checkSignature: true);
        var file = Path.Combine(w.ServerRoot, "assets", "version.json");
        var original = File.ReadAllBytes(file);
        // Either the document changes while its signature stays as it was, or the document is good
        // and its signature cannot be fetched. The rule is kept so that it can be removed before
        // the retry.
        FaultRule? rule = null;
        // Read as 92 instead of 2, the resource version would skip every later update.
        if (fault == "altered") w.EditServerVersion(v => v["ResVersoin"] = 92);
        else rule = w.Server.Faults.Add("/assets/version.json.sig", Fault.ServerError());
        w.Boot();
        w.RunUntil(() => w.Screen.IsShowMsgBox(), what: "the version box");

        Assert.Equal(3, w.Server.Log.Count("/assets/version.json"));
        // The step fetches the document three times. An altered document gets its signature at the
        // first attempt each time, which makes 3; a signature that answers 500 is tried four times
        // for each document, which makes 12.
        Assert.Equal(fault == "altered" ? 3 : 12, w.Server.Log.Count("/assets/version.json.sig"));
        Assert.Equal(0, w.Server.Log.Count("/assets/res.json"));
        // One failure is reported for the whole step, not one for each attempt.
        Assert.Equal([("version_check_result", "fail")], w.Telemetry().Where(t => t.action == "version_check_result"));
        Assert.Null(ConfigManager.Instance.m_RemoteVersion);
        Assert.Equal("1.0.1", w.LocalVersion().Version);

        File.WriteAllBytes(file, original);
        if (rule != null) w.Server.Faults.Remove(rule);
        w.Screen.PressOk();
        w.RunUntil(() => PastUpdate(w));
        Assert.Equal("1.0.2", w.LocalVersion().Version);
        Assert.Equal(["fail", "ok"], w.Telemetry().Where(t => t.action == "version_check_result").Select(t => t.result));
    }

    [Theory]
    [InlineData("unreadable")]
    [InlineData("altered")]
    [InlineData("signature answers 500")]
    public void A_manifest_that_cannot_be_read_or_verified_is_retried_then_the_box_offers_to_try_again(string fault)
    {
        // Signature checking is off for the unreadable case, so that parsing alone has to reject
        // the truncated document.
        using var w = new HotUpdateWorld(checkSignature: fault != "unreadable");
        var file = Path.Combine(w.ServerRoot, "assets", "res.json");
        var original = File.ReadAllBytes(file);
        FaultRule? rule = null;
        // Half of a JSON document cannot be parsed. The altered case only adds a space after each
        // "size" key, which leaves the content the same but changes the bytes, so only the
        // signature check can notice it.
        if (fault == "unreadable") File.WriteAllBytes(file, original[..(original.Length / 2)]);
        else if (fault == "altered") File.WriteAllText(file, File.ReadAllText(file).Replace("\"size\":", "\"size\": "));
        else rule = w.Server.Faults.Add("/assets/res.json.sig", Fault.ServerError());
        w.Boot();
        w.RunUntil(() => w.Screen.IsShowMsgBox(), what: "the manifest box");

        // The count is the same in all three cases, so a manifest that arrives but is rejected
        // uses up an attempt just as a failed request does.
        Assert.Equal(4, w.Server.Log.Count("/assets/res.json"));
        Assert.Contains(("hotupdate_result", "fail"), w.Telemetry());
        Assert.DoesNotContain(("hotupdate_result", "ok"), w.Telemetry());
        Assert.Equal(0, w.Server.Log.Count("/assets/files/*"));
        Assert.Equal("1.0.1", w.LocalVersion().Version);
        Assert.Equal(GameManager.State.UpdateRes, w.State);

        File.WriteAllBytes(file, original);
        if (rule != null) w.Server.Faults.Remove(rule);
        w.Screen.PressOk();
        w.RunUntil(() => PastUpdate(w));
        Assert.Equal("1.0.2", w.LocalVersion().Version);
    }

    [Fact]
    public void From_the_first_failed_attempt_the_screen_says_that_it_retries_with_the_attempt_and_its_time_out()
    {
        using var w = new HotUpdateWorld();
        // The first request's four attempts fail; the step's second request gets through.
        w.Server.Faults.Add("/assets/version.json", Fault.ServerError(), times: 4);
        w.Boot();
        w.RunUntil(() => PastUpdate(w));
        string checking = Util.DS("key_6");
        // Each pair is an attempt and its time-out in seconds. The time-out grows by 5 within the
        // first request; attempt 5 opens the second request, so it is back at 5 seconds.
        string[] notices = [.. new[] { (2, 10), (3, 15), (4, 20), (5, 5) }.Select(a => checking + Util.DS("key_57", a.Item1, a.Item2))];
        // The plain checking text is filtered out, which leaves the retry notices in the order
        // they were shown.
        Assert.Equal(notices, w.Screen.Progress.Where(p => p.StartsWith(checking) && p != checking));
        Assert.Equal("1.0.2", w.LocalVersion().Version);
    }

    [Fact]
    public void A_signed_manifest_is_installed_when_the_key_is_configured()
    {
        using var w = new HotUpdateWorld(checkSignature: true);
        w.Boot();
        w.RunUntil(() => PastUpdate(w));
        Assert.Equal("1.0.2", w.LocalVersion().Version);
    }

    [Fact]
    public void The_in_game_download_of_the_optional_content_pauses_resumes_and_retries()
    {
        using var w = new HotUpdateWorld();
        // The basic choice leaves the optional file out of the launch, so that the in-game
        // download has something to fetch.
        w.Screen.Choice = 2;
        var optional = w.RemoteRes().files.Single(f => f.restype == (int)ResFileType.Optional);
        w.Boot();
        w.RunUntil(() => PastUpdate(w));
        var update = UpdateMgr.Instance;
        update.CheckOptionalRes();
        Assert.True(update.HasResToDownload());
        Assert.Contains(update.luaDownList, f => f.path.EndsWith(optional.name, StringComparison.Ordinal));
        Assert.Equal(update.luaDownList.Sum(f => (float)f.size), update.GetGameDownloadSize());
        // Each finished run adds one entry, so the count tells the retry's result from that of the
        // first run.
        var outcome = new List<bool>();
        update.downloadOverFunc = ok => outcome.Add(ok);
        var fault = w.Server.Faults.Add("/assets/" + optional.name, Fault.NotFound());
        update.StartGameDownload();
        w.RunUntil(() => outcome.Count == 1, what: "the failed in-game download");
        Assert.False(outcome[0]);
        update.PauseGameDownload();
        update.ResumeGameDownload();
        // The fault has no limit on its uses and would fail the retry too, so it is removed first.
        w.Server.Faults.Remove(fault);
        update.RetryGameDownload();
        w.RunUntil(() => outcome.Count == 2, what: "the retried in-game download");
        Assert.True(outcome[1]);
        // Completing the optional content turns the stored mode from basic, 2, into whole, 1.
        Assert.Equal(1, ConfigManager.Instance.GetDownloadMode());
        Assert.True(File.Exists(w.Data(optional.name)));
    }
}

/// <summary>
/// Launches with the scripts running, once with the package's own modules and once with the
/// downloaded patches. The greeting and the notice on the login screen tell which set of scripts
/// ran.
/// </summary>
public class LaunchToPlayingTests
{
    [Fact]
    public void A_fresh_install_goes_through_the_hot_update_to_Playing_and_the_scripts_build_their_screen()
    {
        using var w = new HotUpdateWorld();
        var root = w.LaunchWithScripts();
        Assert.Equal("1.0.2", w.LocalVersion().Version);
        Assert.Contains(w.Logs, l => l.text.StartsWith("[main] Init"));
        Assert.Contains(w.Logs, l => l.text.StartsWith("[login] "));
        var view = SceneObject.Find("LoginView");
        Assert.NotNull(view);
        Assert.Same(root.Node, view!.Node.Parent);
        // Environment 1 runs the package's packed scripts as they are: version 2's bundles, version 1's greeting.
        Assert.Equal("欢迎回来，冒险者！", LoginText(view, "Greeting"));
        Assert.Equal("", LoginText(view, "NoticeText"));
        // The shader table comes from the preloaded shader index of the common bundle.
        Assert.Equal("UI/Grey", ResourceManager.Instance.GetShader("UI/Grey")?.Name);
        Assert.DoesNotContain(w.Logs, l => l.type is LogType.Exception);
    }

    /// <summary>
    /// A missing text component gives null, not an empty string, so the check for an empty
    /// NoticeText still proves that the component exists.
    /// </summary>
    private static string? LoginText(SceneObject view, string name) => Util.Get<Engine.UI.Text>(view, name)?.text;

    [Fact]
    public void In_the_production_environment_the_update_comes_over_pinned_https_and_the_new_scripts_fill_the_login_screen()
    {
        using var w = new HotUpdateWorld(https: true);
        w.LaunchWithScripts(environment: 3);

        Assert.Equal(3, GameConst.NET_ENV);
        // In environment 3 the documents come from the HTTPS address and a path with channel,
        // platform and number, not from /assets as in the tests above.
        Assert.Contains(w.Logs, l => l.text.StartsWith("Request Version URL:" + w.Server.HttpsBaseUrl + "/qm_openbeta/android/1/version.json"));
        Assert.True(w.Server.Log.Count("/qm_openbeta/android/1/luas/patch/game.login.ab") > 0);
        // The downloaded patches replace the package's modules, so version 2's texts are on the screen.
        Assert.Contains(w.Logs, l => l.text == "load data lua: " + w.Data("luas/patch/game.login.ab").Replace('\\', '/'));
        var view = SceneObject.Find("LoginView")!;
        Assert.Equal("欢迎回来，冒险者！新活动已开启。", LoginText(view, "Greeting"));
        Assert.Equal("限时活动：星辰祭", LoginText(view, "NoticeText"));
        Assert.DoesNotContain(w.Logs, l => l.type is LogType.Exception or LogType.Error);
    }
}
