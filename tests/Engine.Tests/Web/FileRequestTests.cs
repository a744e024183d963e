/*
 * Checks that WebRequest reads local files through the same calls as HTTP addresses. A test writes
 * a file into the TestWorld's folder, sends a request for it and steps the world until the request
 * is done. Success looks like an HTTP 200 with the file as its body, while failures are connection
 * errors whose message names the path.
 */
using static Engine.Tests.Web.WebTestSupport;

namespace Engine.Tests.Web;

public class FileRequestTests
{
    /// <summary>
    /// The scheme is matched in any case and may be left out when the path is absolute.
    /// </summary>
    [Theory]
    [InlineData("file://")]
    [InlineData("FILE://")]
    [InlineData("")]
    public void A_file_address_or_a_plain_absolute_path_reads_the_file(string prefix)
    {
        using var w = new TestWorld();
        var body = Pattern(150_000);
        // The space in the folder name goes into the address unescaped and must reach the file
        // system as it is.
        var path = Path.Combine(w.Dir, "package data", "res.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, body);
        using var request = WebRequest.Get(prefix + path);
        // The code is 0 until an answer exists. A file that was read reports 200, although no
        // server is involved.
        Assert.Equal(0, request.ResponseCode);
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(body, request.Handler!.Data);
        Assert.Equal((ulong)body.Length, request.DownloadedBytes);
    }

    [Fact]
    public void A_file_streams_through_a_chunk_handler_with_its_length_first()
    {
        using var w = new TestWorld();
        var body = Pattern(10_000);
        var path = Path.Combine(w.Dir, "a.bin");
        File.WriteAllBytes(path, body);
        var handler = new RecordingChunkHandler();
        using var request = WebRequest.Get("file://" + path);
        request.Handler = handler;
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(["length 10000", "complete"], handler.Calls);
        // The handler's default buffer takes 4096 bytes, so 10,000 bytes arrive as 4096 + 4096 +
        // 1808.
        Assert.Equal([4096, 4096, 1808], handler.ChunkSizes);
        Assert.Equal(body, handler.Received.ToArray());
    }

    [Theory]
    [InlineData("file://")]
    [InlineData("")]
    public void A_missing_file_is_a_connection_error_that_names_it(string prefix)
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.Dir, "nowhere", "missing.lua");
        using var request = WebRequest.Get(prefix + path);
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("File not found: " + path, request.Error);
        Assert.Equal(0, request.ResponseCode);
        // After a failure the data is an empty array and not null.
        Assert.Empty(request.Handler!.Data!);
    }

    [Fact]
    public void A_directory_is_not_read_as_a_file()
    {
        using var w = new TestWorld();
        using var request = WebRequest.Get("file://" + w.Dir);
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        // Only the start is compared, as more text may follow the path.
        Assert.StartsWith("Cannot read file: " + w.Dir, request.Error);
    }

    [Fact]
    public void Only_get_reads_a_file()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.Dir, "a.txt");
        File.WriteAllText(path, "keep");
        using var request = WebRequest.Put("file://" + path, [1, 2, 3]);
        request.Send();
        StepUntilDone(w, request);

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal("Cannot PUT a file: " + path, request.Error);
        // The refused PUT must leave the existing file untouched.
        Assert.Equal("keep", File.ReadAllText(path));
    }
}
