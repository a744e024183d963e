/*
 * Pins down how VersionConfig reads, writes and orders versions. Text goes in through
 * LoadFromString and comes back through SaveToString or the fields, and CompareVersion ranks two
 * records by MainVersion, then BuildVersion, then ResVersoin. The key ResVersoin is part of the
 * stored text, so it must stay spelled this way.
 */
namespace Game.Tests;

public sealed class VersionConfigTests
{
    /// <summary>
    /// The keys stand in the order the writer must produce, since the round trip compares the whole
    /// string.
    /// </summary>
    private const string Sample =
        "{\"Game\":\"qm\",\"MainVersion\":1,\"BuildVersion\":2,\"ResVersoin\":30,\"ForceVersion\":\"1.0.5\",\"AltVersion\":\"1.1.0\"," +
        "\"InnerVersion\":\"9.9.9\",\"ForceTips\":\"请更新\",\"AltTips\":\"\",\"PkgInfos\":[{\"channel\":\"official\",\"pkg_url\":\"https://x/a.apk\"}]}";

    [Fact]
    public void The_document_is_written_compactly_in_field_order()
    {
        var v = VersionConfig.LoadFromString(Sample);
        Assert.Equal(Sample, v.SaveToString());
        Assert.Equal("1.2.30", v.Version);
        Assert.Equal("https://x/a.apk", v.PkgInfos[0].pkg_url);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_ones_keep_their_defaults()
    {
        var v = VersionConfig.LoadFromString("{\"MainVersion\":4,\"Extra\":{\"a\":1}}");
        Assert.Equal((4, 0, 0, "", 0), (v.MainVersion, v.BuildVersion, v.ResVersoin, v.ForceVersion, v.PkgInfos.Count));
    }

    /// <summary>
    /// The last case is complete JSON syntax, but its escape is half a surrogate pair and can't
    /// become valid text.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"MainVersion\":\"one\"}")]
    [InlineData("{")]
    [InlineData("{\"Game\":\"\\ud800\"}")]
    public void A_text_that_is_no_version_object_fails(string text) => Assert.Throws<FormatException>(() => VersionConfig.LoadFromString(text));

    [Theory]
    [InlineData(2, 0, 0, 1, 9, 40, 1)]
    [InlineData(1, 2, 3, 1, 2, 3, 0)]
    [InlineData(1, 2, 3, 1, 2, 4, -1)]
    [InlineData(1, 3, 0, 1, 2, 99, 1)]
    [InlineData(1, 2, 10, 1, 2, 9, 1)]
    public void CompareVersion_decides_on_the_first_differing_number(int m1, int b1, int r1, int m2, int b2, int r2, int expected)
    {
        var a = new VersionConfig { MainVersion = m1, BuildVersion = b1, ResVersoin = r1 };
        var b = new VersionConfig { MainVersion = m2, BuildVersion = b2, ResVersoin = r2 };
        Assert.Equal(expected, a.CompareVersion(b));
        // Swapping the sides must flip the sign: 1.3.0 against 1.2.99 gives 1, the reverse -1.
        Assert.Equal(-expected, b.CompareVersion(a));
    }

    [Fact]
    public void A_missing_record_counts_as_older() => Assert.Equal(1, new VersionConfig().CompareVersion(null));
}
