/*
 * Checks the content server's request log in both its forms, the entries kept in memory and the
 * lines printed. Tests send requests through a TestSite and read the log afterwards. Before
 * comparing byte counts or printed lines they await the entry's Finished task; counting by path
 * does without it.
 */
namespace ContentServer.Tests;

public sealed class RequestLogTests
{
    [Fact]
    public async Task Each_request_is_recorded_with_its_answer_and_printed_as_one_line()
    {
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, "httpfile/qm/android/1/res.json", TestSite.Pattern(1234)));

        (await site.GetAsync("/httpfile/qm/android/1/res.json?t=5")).Dispose();
        (await site.GetAsync("/httpfile/qm/android/1/res.json", "bytes=1000-")).Dispose();
        (await site.GetAsync("/httpfile/qm/android/1/none.json")).Dispose();
        var entries = site.Server.Log.Entries;
        // A client can hold its answer before the server has completed the entry, so reading Bytes
        // or the lines without this wait would be a race.
        foreach (var entry in entries) await entry.Finished;

        // The query is kept apart from the path, with its question mark. Bytes counts the body
        // sent: 1234 - 1000 = 234 for the range, and 10 for the 404 text.
        Assert.Equal(
            [
                ("GET", "/httpfile/qm/android/1/res.json", "?t=5", null, 200, 1234L),
                ("GET", "/httpfile/qm/android/1/res.json", "", "bytes=1000-", 206, 234L),
                ("GET", "/httpfile/qm/android/1/none.json", "", null, 404, 10L),
            ],
            entries.Select(e => (e.Method, e.Path, e.Query, e.Range, e.Status, e.Bytes)));
        // The printed line leaves out the query and the range, so only status and size tell the
        // first two apart.
        Assert.Equal(
            [
                "GET /httpfile/qm/android/1/res.json 200 1234 bytes",
                "GET /httpfile/qm/android/1/res.json 206 234 bytes",
                "GET /httpfile/qm/android/1/none.json 404 10 bytes",
            ],
            site.LogLines());
    }

    [Fact]
    public async Task A_faulted_request_says_its_fault_in_its_line()
    {
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, "a.bin", TestSite.Pattern(10)));
        site.Server.Faults.Add("/a.bin", Fault.ServerError());

        (await site.GetAsync("/a.bin")).Dispose();
        await site.Server.Log.Entries[0].Finished;

        // Single also requires that the fault is appended to the request's one line, not printed
        // as a second.
        Assert.Equal("GET /a.bin 500 27 bytes (fault: status 500)", Assert.Single(site.LogLines()));
    }

    [Fact]
    public async Task Requests_are_counted_per_path_pattern_and_the_log_can_be_cleared()
    {
        await using var site = await TestSite.StartAsync(root =>
        {
            TestSite.Write(root, "assets/a.bin", [1]);
            TestSite.Write(root, "assets/b.bin", [2]);
        });

        foreach (var path in new[] { "/assets/a.bin", "/assets/a.bin", "/assets/b.bin", "/assets/a.bin" })
        {
            (await site.GetAsync(path)).Dispose();
        }

        // A star pattern sums over the paths it matches, 3 + 1 = 4, and a pattern without a match
        // gives 0.
        Assert.Equal((3, 1, 4, 0), (site.Server.Log.Count("/assets/a.bin"), site.Server.Log.Count("/assets/b.bin"), site.Server.Log.Count("/assets/*"), site.Server.Log.Count("/httpfile/*")));
        site.Server.Log.Clear();
        // "*" matches every path, so 0 here means the log is empty.
        Assert.Equal(0, site.Server.Log.Count("*"));
    }
}
