/*
 * Checks how Util looks up and formats messages from a small table placed in ConfigManager. Each
 * key holds an array of records with one text per language, and DS formats the text it picks with
 * the caller's arguments. The table and Main.Instance are shared static state, so the constructor
 * sets the table anew for each case.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Game.Tests;

public sealed class MessageTableTests : IDisposable
{
    private readonly ContentWorld _world = new();

    public MessageTableTests()
    {
        ConfigManager.Instance.m_GjbData = JsonNode.Parse("""
            {
              "key_1": [{"chinese": "加载中 {0}/{1}", "english": "Loading {0}/{1}"}],
              "key_2": [{"chinese": "旧"}, {"chinese": "新", "english": "new"}],
              "key_3": [],
              "key_4": [{"english": "only english"}]
            }
            """)!.AsObject();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// key_2 has two records and the later one wins. A key with an empty array gives back the key
    /// itself, while an unknown key gives empty text.
    /// </summary>
    [Theory]
    [InlineData("key_1", "加载中 3/10")]
    [InlineData("key_2", "新")]
    [InlineData("key_3", "key_3")]
    [InlineData("key_99", "")]
    public void DS_takes_the_last_text_of_the_key_for_the_language_and_formats_it(string key, string expected) =>
        Assert.Equal(expected, Util.DS(key, 3, 10));

    [Fact]
    public void DS_follows_the_language_of_the_boot_component()
    {
        var main = new SceneObject("Main").AddComponent<Main>();
        main.m_Language = LanguageType.english;
        Main.Instance = main;
        Assert.Equal("Loading 1/2", Util.DS("key_1", 1, 2));
        Assert.Equal("english", Util.GetLanguage());
    }

    [Fact]
    public void DS_without_a_table_gives_the_empty_text()
    {
        ConfigManager.Instance.m_GjbData = null;
        Assert.Equal("", Util.DS("key_1", 1, 2));
    }

    [Fact]
    public void DS_for_an_entry_without_the_language_gives_the_empty_text_and_a_warning()
    {
        // The language is chinese here, and DS does not fall back to the english text that exists.
        Assert.Equal("", Util.DS("key_4"));
        Assert.True(_world.LoggedStart("DS key_4: no text for chinese", LogType.Warning));
    }

    /// <summary>
    /// An unclosed brace makes string.Format throw, so the text must come back unformatted.
    /// </summary>
    [Theory]
    [InlineData("{0} of {1}", "a of b")]
    [InlineData("broken {0", "broken {0")]
    public void DecodeText_formats_without_a_lookup_and_keeps_a_broken_format(string format, string expected) =>
        Assert.Equal(expected, Util.DecodeText(format, "a", "b"));

    [Fact]
    public void Without_a_boot_component_the_language_is_chinese_and_the_region_cn()
    {
        Assert.Equal("chinese", Util.GetLanguage());
        Assert.Equal("cn", Util.GetPkgType());
    }
}
