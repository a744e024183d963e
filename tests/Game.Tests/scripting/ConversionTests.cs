/*
 * Pins the conversions in Util: colours to and from hex, loose values to numbers, random ranges,
 * uid text and Unix time. Bad or missing input must give a default, such as zero or white, and not
 * an exception. xUnit makes a new instance for each case, so each gets its own ContentWorld, whose
 * log holds the colour warnings.
 */
using Engine;

namespace Game.Tests;

public sealed class ConversionTests : IDisposable
{
    private readonly ContentWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// 0.5 * 255 is 127.5 and becomes 80 hex, while 0.998 * 255 is about 254.49 and becomes FE.
    /// Values outside 0 to 1 are held at 00 and FF.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 1f, "FF0080FF")]
    [InlineData(0.2f, 0.4f, 0.6f, 0.8f, "336699CC")]
    [InlineData(1.5f, -0.2f, 0f, 0f, "FF000000")]
    [InlineData(0.5019608f, 0.0019608f, 0.998f, 0f, "8001FE00")]
    public void ColorToHex_rounds_each_channel_to_the_nearest_byte(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, Util.ColorToHex(new Color(r, g, b, a)));

    /// <summary>
    /// Six digits leave alpha at 1, and text after the eighth digit is ignored.
    /// </summary>
    [Theory]
    [InlineData("336699CC", 0.2f, 0.4f, 0.6f, 0.8f)]
    [InlineData("FF0080", 1f, 0f, 0.5019608f, 1f)]
    [InlineData("ff008000trailing", 1f, 0f, 0.5019608f, 0f)]
    public void HexToColor_reads_four_hex_bytes(string hex, float r, float g, float b, float a)
    {
        var c = Util.HexToColor(hex);
        Assert.Equal(r, c.r, 5);
        Assert.Equal(g, c.g, 5);
        Assert.Equal(b, c.b, 5);
        Assert.Equal(a, c.a, 5);
    }

    [Theory]
    [InlineData("")]
    [InlineData("12")]
    [InlineData("GG0000FF")]
    [InlineData(null)]
    public void HexToColor_of_bad_text_gives_white_with_a_warning(string? hex)
    {
        Assert.Equal(Color.White, Util.HexToColor(hex));
        Assert.True(_world.LoggedStart("HexToColor", LogType.Warning));
    }

    /// <summary>
    /// Ties go to the even number, so 2.5 gives 2 but 3.5 gives 4. Text may have spaces around it,
    /// and 1e12 stops at int.MaxValue instead of wrapping.
    /// </summary>
    public static TheoryData<object?, int> IntCases => new()
    {
        { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { 7L, 7 }, { "42", 42 }, { " 3.5 ", 4 }, { null, 0 }, { "abc", 0 }, { 1e12, int.MaxValue }, { true, 1 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Int_rounds_half_to_even_and_parses_numeric_text(object? value, int expected) => Assert.Equal(expected, Util.Int(value));

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold, so neither a long nor its text may
    /// pass through one.
    /// </summary>
    public static TheoryData<object?, long> LongCases => new()
    {
        { 2.5, 2L }, { 9007199254740993L, 9007199254740993L }, { "9007199254740993", 9007199254740993L }, { "-12.5", -12L }, { null, 0L },
    };

    [Theory]
    [MemberData(nameof(LongCases))]
    public void Long_keeps_full_64_bit_precision(object? value, long expected) => Assert.Equal(expected, Util.Long(value));

    /// <summary>
    /// 1.125 lies exactly halfway and goes to the even digit, 1.12.
    /// </summary>
    [Theory]
    [InlineData(1.125, 1.12f)]
    [InlineData(1.135, 1.14f)]
    [InlineData(2.0, 2f)]
    public void Float_rounds_to_two_decimals(double value, float expected) => Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void Float_of_missing_or_bad_values_is_zero() => Assert.Equal((0f, 0f, 3.14f), (Util.Float(null), Util.Float("x"), Util.Float("3.14159")));

    [Fact]
    public void Random_stays_in_its_ranges()
    {
        for (int i = 0; i < 2000; i++)
        {
            int n = Util.Random(3, 6);
            // The upper bound of the whole number form is exclusive, so 6 never comes up; equal
            // bounds, as below, give that number.
            Assert.InRange(n, 3, 5);
            Assert.InRange(Util.Random(-1f, 1f), -1f, 1f);
        }
        Assert.Equal(4, Util.Random(4, 4));
    }

    /// <summary>
    /// Text without an underscore comes back whole, and an underscore at the end leaves nothing.
    /// </summary>
    [Theory]
    [InlineData("role_1001", "1001")]
    [InlineData("a_b_c", "c")]
    [InlineData("plain", "plain")]
    [InlineData("end_", "")]
    public void Uid_is_the_part_after_the_last_underscore(string text, string expected) => Assert.Equal(expected, Util.Uid(text));

    [Fact]
    public void GetTotalSeconds_counts_whole_seconds_since_1970()
    {
        // The clock is read before and after the call, so a second that ticks over in between does
        // not break the check.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long s = Util.GetTotalSeconds();
        Assert.InRange(s, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }
}
