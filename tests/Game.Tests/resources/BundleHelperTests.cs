/*
 * Checks the static helpers for version comparison, size and path formatting, request addresses
 * and platform folders. xUnit builds a new instance of the class for each case, so every case gets
 * its own ContentWorld, disposed afterwards. Several helpers read global state
 * (ConfigManager.Instance, GameConst) instead of arguments, so those tests assign it before the
 * call.
 */
using Engine;

namespace Game.Tests;

public sealed class BundleHelperTests : IDisposable
{
    private readonly ContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Parts compare as numbers, so 1.2.10 beats 1.2.9. Extra parts count only on the first
    /// argument: 1.0 against 1.0.7 gives 0, yet 1.0.5 against 1.0 gives 1 in the next theory.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", 1)]
    [InlineData("1.2.9", "1.2.10", -1)]
    [InlineData("1.0.5", "1.0.5", 0)]
    [InlineData("1.0", "1.0.7", 0)]
    [InlineData("2.0.0", "10.0.0", -1)]
    public void CompareVersion_compares_the_base_parts_as_numbers(string a, string b, int expected) =>
        Assert.Equal(expected, BundleHelper.CompareVersion(a, b));

    /// <summary>
    /// In 1.x.5 against 1.0.4 the x reads as 0 and ties, then 5 beats 4.
    /// </summary>
    [Theory]
    [InlineData("1.0.5", "1.0", 1)]
    [InlineData("1.x.5", "1.0.4", 1)]
    [InlineData("", "0", 0)]
    [InlineData(null, "1", -1)]
    public void A_missing_or_malformed_part_counts_as_zero_with_a_warning(string? a, string b, int expected)
    {
        Assert.Equal(expected, BundleHelper.CompareVersion(a, b));
        Assert.True(_world.LoggedStart("CompareVersion: part", LogType.Warning));
    }

    /// <summary>
    /// The unit is chosen before rounding: 1048575 bytes is just under 1024 KB, so it stays in KB
    /// and prints as 1024.00KB.
    /// </summary>
    [Theory]
    [InlineData(1048576f, "1.00MB")]
    [InlineData(1048575f, "1024.00KB")]
    [InlineData(0f, "0.00KB")]
    [InlineData(1536f, "1.50KB")]
    [InlineData(5767168f, "5.50MB")]
    public void FormatKB_switches_to_MB_on_the_kilobyte_count(float bytes, string expected) => Assert.Equal(expected, BundleHelper.FormatKB(bytes));

    [Fact]
    public void GetRelativePath_removes_every_occurrence_of_the_root()
    {
        // Backslashes are unified first, giving root/a/root/b.txt; dropping both roots leaves
        // a/b.txt.
        Assert.Equal("a/root/b.txt".Replace("root/", ""), BundleHelper.GetRelativePath("root/", "root\\a\\root/b.txt"));
        Assert.Equal("x/y", BundleHelper.GetRelativePath("/base", "/base//x\\y"));
        Assert.Equal("a/b", BundleHelper.GetUniformPath("a\\b"));
    }

    [Fact]
    public void The_query_suffixes_start_with_a_question_mark_whatever_the_address_holds()
    {
        // Taken before the call, so the stamp cannot be lower.
        long now = Util.GetTotalSeconds();
        var timed = BundleHelper.AddTimeToUrl("http://x/a?b=1");
        Assert.StartsWith("http://x/a?b=1?t=", timed);
        Assert.InRange(long.Parse(timed[(timed.LastIndexOf('=') + 1)..]), now, now + 5);

        // With neither version set the suffix is 0; the data version wins over the package's once
        // both exist.
        Assert.Equal("u?t=0", BundleHelper.AddVersionToUrl("u"));
        ConfigManager.Instance.m_PkgVersion = new VersionConfig { ResVersoin = 4 };
        Assert.Equal("u?t=4", BundleHelper.AddVersionToUrl("u"));
        ConfigManager.Instance.m_DataVersion = new VersionConfig { ResVersoin = 9 };
        Assert.Equal("u?t=9", BundleHelper.AddVersionToUrl("u"));
    }

    [Fact]
    public void GetRemoteUrl_is_the_configuration_holders()
    {
        GameConst.NET_ENV = 2;
        ConfigManager.Instance.m_PkgVersion = new VersionConfig { MainVersion = 2 };
        Assert.Equal("https://cdn.test/qm_devtest/android/2/res.json", BundleHelper.GetRemoteUrl("res.json"));
    }

    [Theory]
    [InlineData(DevicePlatform.Android, "android")]
    [InlineData(DevicePlatform.IOS, "ios")]
    [InlineData(DevicePlatform.MacDesktop, "osx")]
    [InlineData(DevicePlatform.WindowsDesktop, "win")]
    [InlineData(DevicePlatform.Web, "webgl")]
    [InlineData(DevicePlatform.WindowsEditor, null)]
    [InlineData(DevicePlatform.LinuxDesktop, null)]
    public void GetPlatformPath_names_the_platform_folder(DevicePlatform platform, string? expected)
    {
        // The platform comes from the world, so each case builds a second one over the fixture's.
        using var world = new ContentWorld(platform);
        Assert.Equal(expected, BundleHelper.GetPlatformPath());
    }

    [Fact]
    public void EnsurePathExsit_creates_the_parent_directory()
    {
        var file = Path.Combine(_world.Dir, "x", "y", "z.bin");
        BundleHelper.EnsurePathExsit(file);
        Assert.True(Directory.Exists(Path.GetDirectoryName(file)));
        Assert.False(File.Exists(file));
        Assert.Equal("", BundleHelper.GetVersion());
    }
}
