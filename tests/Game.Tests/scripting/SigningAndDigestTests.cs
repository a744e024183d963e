/*
 * Pins the exact strings that the signing, MD5 and Base64 helpers of Util return, including for
 * empty and null input. The expected signatures come from .NET's own MD5 and not from Util, so a
 * fault there cannot cancel itself out. xUnit creates the class anew for each test, which gives
 * each one its own ContentWorld and disposes it afterwards.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game.Tests;

public sealed class SigningAndDigestTests : IDisposable
{
    private readonly ContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    [Fact]
    public void GetSignUrl_lists_the_arguments_by_name_and_signs_the_values_then_the_key()
    {
        var url = Util.GetSignUrl("https://api.test/login", new Dictionary<string, string> { ["b"] = "2", ["a"] = "1" }, "KEY");
        // The arguments went in as b, a. Sorted by name their values are 1 and 2, so the digest
        // covers "12KEY", with no names or separators in it.
        Assert.Equal("https://api.test/login?a=1&b=2&sig=" + Md5("12KEY"), url);
    }

    [Fact]
    public void GetSignUrl_passes_names_and_values_unescaped()
    {
        var url = Util.GetSignUrl("u", new Dictionary<string, string> { ["name"] = "张 三&x" }, "k");
        Assert.Equal("u?name=张 三&x&sig=" + Md5("张 三&xk"), url);
    }

    [Fact]
    public void GetSignUrl_without_arguments_signs_the_key_alone()
    {
        // Without arguments the question mark is left out, but the signature still begins with an
        // ampersand; null counts as an empty dictionary.
        Assert.Equal("u&sig=" + Md5("k"), Util.GetSignUrl("u", new Dictionary<string, string>(), "k"));
        Assert.Equal("u&sig=" + Md5("k"), Util.GetSignUrl("u", null, "k"));
    }

    [Fact]
    public void GetSignUrl_sorts_letters_as_the_platform_does_regardless_of_case()
    {
        // An ordinal sort would put B before a. Here b and B stand together with the lower case
        // first, and t1 comes before the longer t10.
        var url = Util.GetSignUrl("u", new Dictionary<string, string> { ["b"] = "3", ["B"] = "2", ["a"] = "1", ["t1"] = "4", ["t10"] = "5" }, "k");
        Assert.StartsWith("u?a=1&b=3&B=2&t1=4&t10=5&sig=", url);
    }

    [Fact]
    public void The_md5_operations_differ_only_in_case()
    {
        var path = Path.Combine(_world.Dir, "f.txt");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds the same three
        // bytes as the string and the array below.
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(path));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Util.md5byte("abc"u8.ToArray()));
        var e = Assert.Throws<IOException>(() => Util.md5file(path + ".none"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    [Theory]
    [InlineData("hello 世界", "aGVsbG8g5LiW55WM")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Base64_round_trips_UTF8_text(string? text, string encoded)
    {
        // Null is encoded like the empty string, so it comes back as "" and not as null.
        Assert.Equal(encoded, Util.EncodeBase64(text));
        Assert.Equal(text ?? "", Util.DecodeBase64(encoded));
    }

    [Fact]
    public void Text_that_is_not_Base64_decodes_to_empty_with_a_warning()
    {
        // The percent sign is outside the Base64 alphabet; the failure shows in the result and the
        // log, not as an exception.
        Assert.Equal("", Util.DecodeBase64("%%%"));
        Assert.True(_world.LoggedStart("DecodeBase64", LogType.Warning));
    }
}
