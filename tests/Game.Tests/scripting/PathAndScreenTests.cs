/*
 * Covers the Util helpers for paths, screen size, network state, machine identity and files. Tests
 * that depend on the device, the log or a scratch folder create their own ContentWorld and dispose
 * it at the end; the others call Util directly.
 */
using Engine;

namespace Game.Tests;

public sealed class PathAndScreenTests
{
    /// <summary>
    /// An absolute part discards everything before it, as in Path.Combine: "/data", "/abs", "x"
    /// gives "/abs/x".
    /// </summary>
    [Theory]
    [InlineData(new[] { "C:\\data", "res\\lua" }, "C:/data/res/lua")]
    [InlineData(new[] { "/data", "res", "a.txt" }, "/data/res/a.txt")]
    [InlineData(new[] { "/data", "/abs", "x" }, "/abs/x")]
    public void PathCombine_joins_with_forward_slashes_and_restarts_at_an_absolute_part(string[] parts, string expected) =>
        Assert.Equal(expected, Util.PathCombine(parts));

    [Theory]
    [InlineData(DevicePlatform.Android, true, "/pkg/luas/data.ab")]
    [InlineData(DevicePlatform.Android, false, "file:///pkg/luas/data.ab")]
    [InlineData(DevicePlatform.LinuxDesktop, true, "file:///pkg/luas/data.ab")]
    public void Path2Www_keeps_package_paths_only_on_Android(DevicePlatform platform, bool inPackage, string expected)
    {
        using var world = new ContentWorld(platform);
        Assert.Equal(expected, Util.Path2Www("/pkg/luas/data.ab", inPackage));
    }

    /// <summary>
    /// Up to 16:9 the width is capped at 1920: 2048x1536 becomes 1920 by 1536 * 1920 / 2048 = 1440.
    /// Wider screens have the height capped at 1080: 3200x1440 becomes 3200 * 1080 / 1440 = 2400 by
    /// 1080. Sizes within the cap stay as they are.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 2400, 1080)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(2560, 1440, 1920, 1080)]
    [InlineData(1024, 768, 1024, 768)]
    [InlineData(2048, 1536, 1920, 1440)]
    [InlineData(3200, 1440, 2400, 1080)]
    public void GetScreenFitSize_caps_the_width_up_to_16_to_9_and_the_height_beyond(int w, int h, int fitW, int fitH)
    {
        using var world = new ContentWorld(width: w, height: h);
        Assert.Equal((fitW, fitH), Fit());
        Assert.True(world.Logged($"!!!! FitSize width: {fitW}, height: {fitH}"));
    }

    /// <summary>
    /// The size survives a resize but must not survive into the next ContentWorld, or the cases of
    /// the theory above would see each other's results.
    /// </summary>
    [Fact]
    public void GetScreenFitSize_is_computed_once()
    {
        using var world = new ContentWorld(width: 2400, height: 1080);
        var first = Fit();
        world.Loop.Device.Resize(1280, 720);
        Assert.Equal(first, Fit());
    }

    private static (int width, int height) Fit()
    {
        Util.GetScreenFitSize(out int width, out int height);
        return (width, height);
    }

    [Fact]
    public void Net_state_follows_the_device_reachability()
    {
        using var world = new ContentWorld();
        world.Loop.Device.Reachability = NetworkReachability.ViaLocalArea;
        Assert.True(Util.NetAvailable && Util.IsWifi);
        world.Loop.Device.Reachability = NetworkReachability.ViaCarrier;
        Assert.True(Util.NetAvailable && !Util.IsWifi);
        world.Loop.Device.Reachability = NetworkReachability.NotReachable;
        Assert.False(Util.NetAvailable);
    }

    /// <summary>
    /// Assert.Same compares instances, so a second computation with equal text would still fail.
    /// The value depends on the machine, hence the two accepted forms.
    /// </summary>
    [Fact]
    public void Mac_is_computed_once_and_is_hex_or_Unknow()
    {
        var mac = Util.Mac;
        Assert.Same(mac, Util.Mac);
        Assert.True(mac == "Unknow" || mac.All(Uri.IsHexDigit), mac);
    }

    [Fact]
    public void GetIpAddress_gives_an_address_or_the_empty_text()
    {
        var ip = Util.GetIpAddress();
        Assert.True(ip == "" || System.Net.IPAddress.TryParse(ip, out _), ip);
    }

    [Fact]
    public void Files_read_and_write_and_an_unreadable_one_gives_null()
    {
        using var world = new ContentWorld();
        // The folders a and b do not exist, so WriteAllText has to create them.
        var path = Path.Combine(world.Dir, "a", "b", "c.txt");
        Util.WriteAllText(path, "内容");
        Assert.Equal("内容", Util.GetFileText(path));
        Assert.Null(Util.GetFileText(path + ".none"));
        Assert.True(world.LoggedStart("GetFileText", LogType.Error));
    }

    [Fact]
    public void ExistFile_asks_the_bundle_list_in_bundle_mode_and_the_project_folder_otherwise()
    {
        using var world = new ContentWorld();
        var file = Util.PathCombine(world.Loop.Device.WorkingDirectory, "Assets/_PkgRes", "UI/Login.prefab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{}");

        GameConst.AssetbundleMode = false;
        Assert.True(Util.ExistFile("UI/Login.prefab"));
        Assert.False(Util.ExistFile("UI/None.prefab"));

        // The file is still on disk, so false shows that bundle mode does not look there; only the
        // lister set next makes the asset exist.
        GameConst.AssetbundleMode = true;
        Assert.False(Util.ExistFile("UI/Login.prefab"));
        Util.BundleAssetLister = p => p == "UI/Login.prefab";
        Assert.True(Util.ExistFile("UI/Login.prefab"));
    }

    [Fact]
    public void CallMethod_performs_no_call() => Assert.Null(Util.CallMethod("m", "f", 1));
}
