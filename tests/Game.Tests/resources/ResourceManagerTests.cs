/*
 * Runs ResourceManager in a GameWorld, or in a ScriptWorld when the calls come from Lua. The world
 * is built first, then the component is added to a scene object, and the asserts read the world's
 * log. The common rule is that trouble ends as a log entry, a null result or silence, not as an
 * exception. That covers disk errors, loads outside bundle mode, an atlas the manifest lacks, and
 * nil or malformed arguments.
 */
using Engine;

namespace Game.Tests;

public class ResourceManagerTests
{
    [Fact]
    public void Data_files_of_the_user_and_the_device_are_written_read_and_removed_without_throwing()
    {
        using var w = new GameWorld(DevicePlatform.Android);
        var rm = new SceneObject("Main").AddComponent<ResourceManager>();
        // The test makes no folder beforehand, so the save itself has to create chat/history under
        // UserPath.
        rm.SaveUserData("chat/history/today.bin", [1, 2, 3]);
        Assert.Equal([1, 2, 3], rm.LoadUserData("chat/history/today.bin"));
        Assert.True(File.Exists(GameConst.UserPath + "/chat/history/today.bin"));
        Assert.Null(rm.LoadDeviceData("missing.bin"));
        // A missing file gives null without an error entry. This check has to come before the
        // blocked write below, which does log one.
        Assert.DoesNotContain(w.Logs, l => l.type == LogType.Error);
        rm.RemoveUserFile("chat/history/today.bin");
        Assert.Null(rm.LoadUserData("chat/history/today.bin"));
        rm.RemoveUserPath("chat");
        Assert.False(Directory.Exists(GameConst.UserPath + "/chat"));
        // A file where a folder is needed is an error in the log, never an exception.
        File.WriteAllText(GameConst.UserPath + "/blocked", "");
        rm.SaveUserData("blocked/inner.bin", [9]);
        Assert.Contains(w.Logs, l => l.type == LogType.Error);
    }

    [Fact]
    public void Colour_codes_become_lower_case_tags_and_texts_fall_back_to_their_key()
    {
        using var w = new GameWorld();
        var rm = new SceneObject("Main").AddComponent<ResourceManager>();
        var data = new SceneObject("Emoji").AddComponent<EmojiData>();
        data.m_Colors1 = [new EmojiData.ColorInfo { m_Key = "#G", m_Color = new Color32(0, 255, 0, 255) }];
        data.m_Data = [new EmojiData.EmojiInfo { m_Key = "#12", m_Width = 40, m_Height = 40 }];
        rm.SetEmojiData(data);
        // The alpha byte is part of the tag, so opaque green 0, 255, 0, 255 gives 00ff00ff.
        Assert.Equal("<color=#00ff00ff>", rm.GetColorInfo1("#G"));
        Assert.Empty(rm.m_ColorDict3);
        Assert.Equal(40, rm.GetEmojiInfo("#12")!.m_Width);
        Assert.Equal("key_hello", rm.GetLanguageText("key_hello"));
    }

    [Fact]
    public void Outside_bundle_mode_an_asset_load_calls_nothing_back()
    {
        using var w = new GameWorld();
        GameConst.AssetbundleMode = false;
        var rm = new SceneObject("Main").AddComponent<ResourceManager>();
        bool called = false;
        rm.LoadAssetAsync("UI/Login.prefab", typeof(Prefab), (_, _) => called = true, null, null);
        // A callback could arrive some frames later, so the world runs on before its absence means
        // anything.
        w.Step(5);
        Assert.False(called);
        Assert.Null(rm.GetPreload("UI/Login.prefab", typeof(Prefab)));
    }

    [Fact]
    public void A_late_atlas_request_that_the_manifest_lacks_is_logged_and_left_unanswered()
    {
        using var w = new GameWorld();
        new SceneObject("Main").AddComponent<ResourceManager>();
        bool answered = false;
        // True says only that the request was taken on; the callback still never runs.
        Assert.True(SpriteAtlas.Request("icons", _ => answered = true));
        w.Step(3);
        Assert.False(answered);
        Assert.Contains(w.Logs, l => l.text == "Start AtlasRequested Atlas icons. ");
        Assert.Contains(w.Logs, l => l.text == "Load Atlas Error Permament/SpriteAtlas/icons.spriteatlas not in configs!");
    }

    /// <summary>
    /// The doubled backslash reaches Lua as the escape \0, which puts a NUL character into the
    /// path. Saves given that, nil bytes or a nil path log an error, while loads and removals stay
    /// quiet.
    /// </summary>
    [Theory]
    [InlineData("rm:SaveData(Game.GameConst.UserPath .. '/a.bin', nil)", true)]
    [InlineData("rm:SaveUserData('a.bin', nil)", true)]
    [InlineData("rm:SaveUserData(nil, 'x')", true)]
    [InlineData("rm:SaveData('bad\\0name/a.bin', 'x')", true)]
    [InlineData("rm:SaveDeviceData('bad\\0name/a.bin', 'x')", true)]
    [InlineData("return rm:LoadData('bad\\0name')", false)]
    [InlineData("return rm:LoadUserData(nil)", false)]
    [InlineData("rm:RemovePath('bad\\0name')", false)]
    [InlineData("rm:RemoveFile('bad\\0name')", false)]
    [InlineData("rm:RemoveUserPath(nil)", false)]
    [InlineData("rm:RemoveDeviceFile('a\\0b')", false)]
    public void Data_file_operations_given_no_bytes_or_a_bad_path_never_raise_into_the_script(string call, bool logsError)
    {
        using var w = new ScriptWorld(DevicePlatform.Android);
        new SceneObject("Main").AddComponent<ResourceManager>();
        Directory.CreateDirectory(GameConst.UserPath + "/keep");
        // pcall returns its success flag first and then the call's own result, so r[0] is false if
        // anything was raised, and r[1] exists only when the call returned something.
        var r = w.Run("local rm = Game.ResourceManager.Instance return pcall(function() " + call + " end)");
        Assert.Equal(true, r[0]);
        Assert.Null(r.Length > 1 ? r[1] : null);
        Assert.Equal(logsError, w.Logs.Any(l => l.type == LogType.Error));
        // Removing a nil user path must not be taken as the user folder itself, which would delete
        // this folder with it.
        Assert.True(Directory.Exists(GameConst.UserPath + "/keep"));
    }
}
