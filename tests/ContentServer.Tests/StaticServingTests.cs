/*
 * Tests a content server over real HTTP: what it serves, what it refuses and how it starts. Most
 * tests start a TestSite whose callback fills the root before the server runs, send a request
 * through the site's client, and check the status, headers and body. Some also look behind the
 * response, at the server's log record or at the file on disk. Each site is disposed at the end of
 * its test, which stops its server and deletes its folder.
 */
using System.Net;
using System.Text;

namespace ContentServer.Tests;

public sealed class StaticServingTests
{
    [Theory]
    [InlineData("httpfile/qm/android/1/res.json")]
    [InlineData("qm_devtest/android/1/luas/patch/game.login.ab")]
    [InlineData("assets/files/audio/theme.bytes")]
    public async Task A_file_in_either_address_layout_is_served_whole_with_its_length_and_validators(string relative)
    {
        var bytes = TestSite.Pattern(3000);
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, relative, bytes));

        using var response = await site.Client.GetAsync("/" + relative);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(3000, response.Content.Headers.ContentLength);
        Assert.Equal(bytes, await response.Content.ReadAsByteArrayAsync());
        // Assert.Single fails unless the header holds exactly one value, and returns that value
        // for the comparison.
        Assert.Equal("bytes", Assert.Single(response.Headers.AcceptRanges));
        Assert.NotNull(response.Headers.ETag);
        Assert.NotNull(response.Content.Headers.LastModified);
    }

    [Fact]
    public async Task An_empty_file_is_a_200_with_length_zero()
    {
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, "empty.txt", []));

        using var response = await site.Client.GetAsync("/empty.txt");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(0, response.Content.Headers.ContentLength);
    }

    [Fact]
    public async Task Head_gives_the_headers_of_a_get_and_no_body()
    {
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, "a/res.json", TestSite.Pattern(1234)));

        using var head = await site.GetAsync("/a/res.json", method: HttpMethod.Head);
        // The GET is the reference: the ETag of the HEAD must equal the one a GET of the same file
        // returns.
        using var get = await site.GetAsync("/a/res.json");

        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(1234, head.Content.Headers.ContentLength);
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        var record = site.Server.Log.For("/a/res.json")[0];
        // The client can hold the full response before the server has completed its log record, so
        // the byte count is read only after Finished.
        await record.Finished;
        Assert.Equal(("HEAD", 0L), (record.Method, record.Bytes));
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/a")]
    [InlineData("/a/")]
    [InlineData("/a/missing.txt")]
    [InlineData("/a//x.txt")]
    [InlineData("/A/x.txt")]
    public async Task Missing_files_and_directories_answer_404_and_nothing_is_listed(string path)
    {
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, "a/x.txt", Encoding.UTF8.GetBytes("x")));

        using var response = await site.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // The body is checked as well as the status, so a 404 page that named the file in the
        // folder would still fail.
        Assert.DoesNotContain("x.txt", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    public async Task Methods_other_than_get_and_head_are_refused(string method)
    {
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, "a/x.txt", Encoding.UTF8.GetBytes("x")));

        using var response = await site.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), "/a/x.txt") { Content = new StringContent("y") });

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // A refusal must also leave the disk alone: the file still holds "x", not the "y" that was
        // sent.
        Assert.Equal("x", File.ReadAllText(Path.Combine(site.Root, "a/x.txt")));
    }

    [Fact]
    public async Task The_server_listens_on_loopback_only_and_a_second_one_on_its_port_fails()
    {
        await using var site = await TestSite.StartAsync();

        Assert.StartsWith("http://127.0.0.1:", site.Server.BaseUrl);
        Assert.NotEqual(0, site.Server.Port);
        // The second host gets the same valid root, so the port already in use is what makes it
        // fail. ThrowsAnyAsync also accepts types derived from IOException.
        await Assert.ThrowsAnyAsync<IOException>(() => ContentServerHost.StartAsync(site.Root, site.Server.Port));
    }

    [Fact]
    public async Task A_missing_root_is_refused_at_start()
    {
        // A fresh GUID names a folder that was never created. ThrowsAsync wants this exact
        // exception type, not a derived one.
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServerHost.StartAsync(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))));
    }
}
