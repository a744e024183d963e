/*
 * Checks how the content server answers a Range header: 206 with a slice, 416 when no byte of the
 * file falls in the range, or 200 with the whole file when the header is not a usable single
 * range. Each case starts its own site with one file of known length and compares the status and
 * headers, and the body where one is expected.
 */
using System.Net;

namespace ContentServer.Tests;

public sealed class RangeTests
{
    /// <summary>
    /// The end is cut to the file, so 990-5000 becomes 990-999. A bare suffix counts from the end:
    /// -10 starts at 1000 - 10 = 990, and -5000, longer than the file, starts at 0.
    /// </summary>
    [Theory]
    [InlineData("bytes=400-", 400, 999)]
    [InlineData("bytes=0-", 0, 999)]
    [InlineData("bytes=999-", 999, 999)]
    [InlineData("bytes=100-199", 100, 199)]
    [InlineData("bytes=990-5000", 990, 999)]
    [InlineData("bytes=-10", 990, 999)]
    [InlineData("bytes=-5000", 0, 999)]
    [InlineData("bytes=7-8", 7, 8)]
    public async Task A_satisfiable_range_answers_206_with_that_slice(string range, int first, int last)
    {
        var bytes = TestSite.Pattern(1000);
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, "f.bin", bytes));

        using var response = await site.GetAsync("/f.bin", range);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal($"bytes {first}-{last}/1000", response.Content.Headers.ContentRange?.ToString());
        // Both ends are inclusive, so 100-199 is 100 bytes; the C# slice below excludes its end
        // and needs the same + 1.
        Assert.Equal(last - first + 1, response.Content.Headers.ContentLength);
        Assert.Equal(bytes[first..(last + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// "bytes=-0" asks for the last zero bytes, and "bytes=0-" on an empty file finds no byte at 0,
    /// so both are unsatisfiable although well formed.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-", 1000)]
    [InlineData("bytes=5000-6000", 1000)]
    [InlineData("bytes=-0", 1000)]
    [InlineData("bytes=0-", 0)]
    public async Task A_range_past_the_end_answers_416_with_the_length(string range, int length)
    {
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, "f.bin", TestSite.Pattern(length)));

        using var response = await site.GetAsync("/f.bin", range);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal($"bytes */{length}", response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(0, response.Content.Headers.ContentLength);
    }

    /// <summary>
    /// "bytes=5-1" ends before it starts, which makes it malformed and ignored, not a 416.
    /// </summary>
    [Theory]
    [InlineData("bytes=abc-")]
    [InlineData("bytes=5-1")]
    [InlineData("bytes=0-1,5-6")]
    [InlineData("items=0-1")]
    [InlineData("bytes=")]
    public async Task A_malformed_or_multiple_range_is_ignored_and_the_whole_file_sent(string range)
    {
        var bytes = TestSite.Pattern(1000);
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, "f.bin", bytes));

        using var response = await site.GetAsync("/f.bin", range);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_with_a_range_gives_the_headers_of_the_partial_answer()
    {
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, "f.bin", TestSite.Pattern(1000)));

        using var response = await site.GetAsync("/f.bin", "bytes=400-", HttpMethod.Head);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // HEAD carries no body, yet the length must be that of the matching GET: 1000 - 400 = 600.
        Assert.Equal(600, response.Content.Headers.ContentLength);
        Assert.Equal("bytes 400-999/1000", response.Content.Headers.ContentRange?.ToString());
    }
}
