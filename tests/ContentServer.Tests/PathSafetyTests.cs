/*
 * Checks that a content server gives out only what lies inside its root, whether a request tries
 * to leave through dot segments or through symbolic links on disk. StartBesideSecretsAsync puts
 * marked files around the root, and RawGetAsync sends targets over a bare socket. Links that stay
 * inside, and a root that is itself reached through a link, must keep working, so refusing all
 * links would not pass.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ContentServer.Tests;

public sealed class PathSafetyTests
{
    /// <summary>
    /// Written into the files outside the root; tests search answers for it, which catches a leak
    /// even when the status looks right.
    /// </summary>
    private const string Secret = "not for clients";

    /// <summary>A root beside a secret file, a secret folder and a sibling whose name starts like the root's.</summary>
    private static Task<TestSite> StartBesideSecretsAsync(Action<string>? links = null) => TestSite.StartAsync(root =>
    {
        var dir = Path.GetDirectoryName(root)!;
        File.WriteAllText(Path.Combine(dir, "secret.txt"), Secret);
        TestSite.Write(dir, "outside/secret.txt", Encoding.UTF8.GetBytes(Secret));
        // "root-other" begins with "root", so a check that only compares the path's start, without
        // a separator, would let it through.
        TestSite.Write(dir, "root-other/secret.txt", Encoding.UTF8.GetBytes(Secret));
        TestSite.Write(root, "a/x.txt", Encoding.UTF8.GetBytes("inside"));
        // Runs last, because some links are placed in the folder a, which exists only once x.txt
        // is written.
        links?.Invoke(root);
    });

    /// <summary>Sends a request target exactly as written, which an HTTP client would tidy up first.</summary>
    private static async Task<(int status, string text)> RawGetAsync(TestSite site, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, site.Server.Port);
        await using var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer; otherwise
        // ReadToEndAsync would keep waiting on an open one.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        // Splits "HTTP/1.1 404 Not Found" into at most three pieces and takes the second; an empty
        // answer throws here and fails the test.
        var status = int.Parse(text.Split(' ', 3)[1]);
        return (status, text);
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/a/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/a/%2e%2e/%2E%2E/secret.txt")]
    [InlineData("/..%2fsecret.txt")]
    [InlineData("/a/..%5c..%5csecret.txt")]
    [InlineData("/a\\..\\..\\secret.txt")]
    [InlineData("/../root-other/secret.txt")]
    [InlineData("/a/x.txt%00")]
    public async Task Dot_segments_in_any_spelling_reach_nothing_outside_the_root(string target)
    {
        await using var site = await StartBesideSecretsAsync();

        var (status, text) = await RawGetAsync(site, target);

        // Either status will do, since a target may be refused as malformed before any file is
        // looked up.
        Assert.True(status is 400 or 404, $"{target} answered {status}");
        Assert.DoesNotContain(Secret, text);
    }

    [Theory]
    [InlineData("/out/secret.txt")]
    [InlineData("/leak.txt")]
    [InlineData("/sibling/secret.txt")]
    [InlineData("/a/up/root-other/secret.txt")]
    [InlineData("/loop/x.txt")]
    public async Task Links_that_lead_out_of_the_root_answer_404(string path)
    {
        await using var site = await StartBesideSecretsAsync(root =>
        {
            var dir = Path.GetDirectoryName(root)!;
            Directory.CreateSymbolicLink(Path.Combine(root, "out"), Path.Combine(dir, "outside"));
            // A relative link target counts from the link's own folder, so this one names
            // secret.txt beside the root.
            File.CreateSymbolicLink(Path.Combine(root, "leak.txt"), "../secret.txt");
            Directory.CreateSymbolicLink(Path.Combine(root, "sibling"), "../root-other");
            // From root/a, two steps up is the root's parent, so /a/up/root-other/secret.txt leads
            // to the sibling's file.
            Directory.CreateSymbolicLink(Path.Combine(root, "a", "up"), "../..");
            // The two links point at each other and never resolve; the request must end in 404
            // rather than a server error.
            Directory.CreateSymbolicLink(Path.Combine(root, "loop"), "loop2");
            Directory.CreateSymbolicLink(Path.Combine(root, "loop2"), "loop");
        });

        using var response = await site.Client.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain(Secret, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("/alias/x.txt")]
    [InlineData("/a/same.txt")]
    public async Task Links_that_stay_inside_the_root_are_served(string path)
    {
        await using var site = await StartBesideSecretsAsync(root =>
        {
            Directory.CreateSymbolicLink(Path.Combine(root, "alias"), "a");
            // The target climbs out of a but stays under the root, so the decision has to rest on
            // the resolved path, not on the dots in the link.
            File.CreateSymbolicLink(Path.Combine(root, "a", "same.txt"), "../a/x.txt");
        });

        Assert.Equal("inside", await site.Client.GetStringAsync(path));
    }

    [Fact]
    public async Task A_root_reached_through_a_link_still_serves_its_files()
    {
        var dir = Path.Combine(Path.GetTempPath(), "content-server-" + Guid.NewGuid().ToString("N"));
        TestSite.Write(dir, "real/a/x.txt", Encoding.UTF8.GetBytes("inside"));
        Directory.CreateSymbolicLink(Path.Combine(dir, "linked"), "real");
        try
        {
            await using var server = await ContentServerHost.StartAsync(Path.Combine(dir, "linked"));
            using var client = new HttpClient();

            Assert.Equal("inside", await client.GetStringAsync(server.BaseUrl + "/a/x.txt"));
            // The server reports the folder the link leads to, not the path it was given.
            Assert.Equal(Path.Combine(dir, "real"), server.Root);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
