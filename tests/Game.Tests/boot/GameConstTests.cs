/*
 * Checks the values GameConst derives from the device and the build settings: folders, the content
 * address and the bundle key. A GameWorld supplies the device, and the tests then read the static
 * members, changing the environment or the settings first where needed.
 */
using Engine;

namespace Game.Tests;

public class GameConstTests
{
    [Fact]
    public void Paths_on_a_phone_live_in_the_writable_data_directory()
    {
        using var w = new GameWorld(DevicePlatform.Android);
        var root = Device.Current.PersistentDataPath;
        Assert.Equal(root, GameConst.PersistentDataPath);
        Assert.Equal(root + "/res", GameConst.DataPath);
        Assert.Equal(root + "/user", GameConst.UserPath);
        Assert.Equal(root + "/log", GameConst.LogPath);
        Assert.Equal(Device.Current.PackageDataPath, GameConst.ResPath);
        // The package path may hold backslashes on a Windows host, so the expected value is
        // normalised before the comparison.
        Assert.Equal(Device.Current.PackageDataPath.Replace('\\', '/') + "/data", GameConst.FilePath);
    }

    [Fact]
    public void Paths_on_a_desktop_sit_beside_the_application_data_with_forward_slashes()
    {
        using var w = new GameWorld(DevicePlatform.WindowsEditor);
        var app = Device.Current.AppDataPath.Replace('\\', '/');
        Assert.Equal(app + "/../persistentdata/res", GameConst.DataPath);
        Assert.DoesNotContain('\\', GameConst.DataPath);
    }

    /// <summary>
    /// Environment 1 uses the intranet server and the others the content server. The unknown number
    /// 9 gets the same folder as 3.
    /// </summary>
    [Theory]
    [InlineData(1, "http://intranet.test:8080/httpfile/qm/android")]
    [InlineData(2, "https://cdn.test/qm_devtest/android")]
    [InlineData(3, "https://cdn.test/qm_openbeta/android")]
    [InlineData(4, "https://cdn.test/qm_jptest/android")]
    [InlineData(5, "https://cdn.test/qm_channeltest/android")]
    [InlineData(9, "https://cdn.test/qm_openbeta/android")]
    public void The_content_folder_depends_on_the_environment(int env, string url)
    {
        using var w = new GameWorld();
        GameConst.NET_ENV = env;
        Assert.Equal(url, GameConst.PackageUrl);
    }

    [Fact]
    public void The_bundle_key_reorders_the_stored_text_by_the_position_rule_of_the_settings()
    {
        using var w = new GameWorld();
        BuildSettings.Current.Keys.AssetBundleDecryptKey = "abcdefghijklmnop";
        // The order runs from 15 down to 0, so the text is reversed: "p" at position 15 comes
        // first and "a" last.
        BuildSettings.Current.Keys.AssetBundleKeyOrder = [15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0];
        // The settings were changed after the world was made, so the key has to be read again.
        GameConst.ReloadSecrets();
        Assert.Equal("ponmlkjihgfedcba", GameConst.AssetBundleDecryptKey);
        // The underscored member still gives the text as stored, before the reordering.
        Assert.Equal("abcdefghijklmnop", GameConst._AssetBundleDecryptKey);
    }
}
