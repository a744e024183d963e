/*
 * Checks that BuildSettings.Load layers a base file, an overlay file and variables, and reports
 * bad content clearly. Files are written as raw bytes through Write, because some cases are not
 * valid text. The variables are passed in as a dictionary, so the real environment plays no part.
 * The test framework creates the class anew for each case, so the constructor and Dispose give
 * each one its own folder.
 */
using System.Text;

namespace Game.Tests;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-tests-" + Guid.NewGuid().ToString("N"));

    public BuildSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The rows fail at different depths: broken syntax, bytes that are not UTF-8, an escape that
    /// forms no valid character, and sound JSON of the wrong shape.
    /// </summary>
    public static IEnumerable<object[]> Unreadable => new object[][]
    {
        ["a root that is an array", "[1,2]"u8.ToArray()],
        ["a root that is a string", "\"text\""u8.ToArray()],
        ["a lone surrogate in a string", """{"keys":{"luaKey":"\ud800"}}"""u8.ToArray()],
        ["invalid UTF-8 in a string", "{\"keys\":{\"luaKey\":\"a"u8.ToArray().Concat(new byte[] { 0xFF, 0xFE }).Concat("\"}}"u8.ToArray()).ToArray()],
        ["text that is no JSON", "{\"keys\":"u8.ToArray()],
        ["a section of the wrong type", """{"servers":[1]}"""u8.ToArray()],
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_settings_file_that_is_no_settings_object_fails_as_a_format_error_naming_the_file(string what, byte[] bytes)
    {
        _ = what;
        var file = Write("build.json", bytes);
        var e = Assert.Throws<FormatException>(() => BuildSettings.Load(file, new Dictionary<string, string?>()));
        Assert.Contains(file, e.Message);

        // The same bytes now arrive as an overlay on a good, empty base, and the message must name
        // the overlay instead of the base file.
        var overlay = Write("overlay.json", bytes);
        var good = Write("good.json", "{}"u8.ToArray());
        e = Assert.Throws<FormatException>(() => BuildSettings.Load(good, new Dictionary<string, string?> { ["GAME_SETTINGS_FILE"] = overlay }));
        Assert.Contains(overlay, e.Message);
    }

    [Fact]
    public void The_overlay_file_and_the_variables_override_the_base_file()
    {
        // Written by an editor that puts a byte-order mark first.
        var file = Write("build.json", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("""{"servers":{"contentServer":"https://a.test"},"keys":{"luaKey":"one"}}""")).ToArray());
        var overlay = Write("overlay.json", Encoding.UTF8.GetBytes("""{"keys":{"luaKey":"two"}}"""));
        // Double underscores in a variable name separate section and key. The server comes from
        // the variable and the key "two" from the overlay, each replacing the base value.
        var settings = BuildSettings.Load(file, new Dictionary<string, string?>
        {
            ["GAME_SETTINGS_FILE"] = overlay,
            ["GAME__servers__contentServer"] = "https://b.test",
        });
        Assert.Equal(("https://b.test", "two"), (settings.Servers.ContentServer, settings.Keys.LuaKey));
    }
}
