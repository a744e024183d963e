using System.Net;

namespace ContentServer.Tests;

public sealed class FaultTests
{
    private static readonly byte[] s_file = TestSite.Pattern(1000);

    private static Task<TestSite> StartAsync() => TestSite.StartAsync(root =>
    {
        TestSite.Write(root, "httpfile/qm/android/1/files/a.bin", s_file);
        TestSite.Write(root, "httpfile/qm/android/1/files/b.bin", s_file);
        TestSite.Write(root, "httpfile/qm/android/1/res.json", s_file);
    });

    private static async Task AssertBodyAsync(byte[] expected, HttpResponseMessage response)
    {
        var (bytes, broken) = await TestSite.ReadAllAsync(response);
        Assert.False(broken);
        Assert.Equal(expected, bytes);
    }

    private const string A = "/httpfile/qm/android/1/files/a.bin";
    private const string B = "/httpfile/qm/android/1/files/b.bin";
    private const string Res = "/httpfile/qm/android/1/res.json";

    [Theory]
    [InlineData(null, 400, 0)]
    [InlineData("bytes=100-", 400, 100)]
    [InlineData(null, 0, 0)]
    public async Task A_cut_sends_exactly_the_first_bytes_then_closes_the_connection(string? range, int cut, int start)
    {
        await using var site = await StartAsync();
        site.Server.Faults.Add(A, Fault.Cut(cut));

        using var response = await site.GetAsync(A, range);
        var (bytes, broken) = await TestSite.ReadAllAsync(response);

        Assert.True(broken);
        Assert.Equal(1000 - start, response.Content.Headers.ContentLength);
        Assert.Equal(s_file[start..(start + cut)], bytes);
        var record = Assert.Single(site.Server.Log.Entries);
        await record.Finished;
        Assert.Equal(cut, record.Bytes);
    }

    [Fact]
    public async Task A_cut_deep_into_a_large_file_delivers_every_byte_before_it()
    {
        var large = TestSite.Pattern(8 << 20);
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, "big.ab", large));
        site.Server.Faults.Add("/big.ab", Fault.Cut(5_000_001));

        using var response = await site.GetAsync("/big.ab", "bytes=1000-");
        var (bytes, broken) = await TestSite.ReadAllAsync(response);

        Assert.True(broken);
        Assert.Equal(5_000_001, bytes.Length);
        Assert.True(large.AsSpan(1000, 5_000_001).SequenceEqual(bytes));
    }

    [Fact]
    public async Task A_cut_past_the_end_of_the_body_lets_it_through_whole()
    {
        await using var site = await StartAsync();
        site.Server.Faults.Add(A, Fault.Cut(5000));

        using var response = await site.GetAsync(A);

        await AssertBodyAsync(s_file, response);
    }

    [Fact]
    public async Task A_stall_holds_the_rest_of_the_body_until_the_test_releases_it()
    {
        await using var site = await StartAsync();
        var stall = site.Server.Faults.Add(A, Fault.Stall(afterBytes: 300));

        using var response = await site.GetAsync(A);
        await using var body = await response.Content.ReadAsStreamAsync();
        var first = new byte[300];
        await body.ReadExactlyAsync(first);
        await stall.Stalled;
        var record = Assert.Single(site.Server.Log.Entries);
        Assert.False(record.Finished.IsCompleted);
        Assert.Equal(300, record.Bytes);

        stall.Release();
        var rest = new MemoryStream();
        await body.CopyToAsync(rest);

        Assert.Equal(s_file, first.Concat(rest.ToArray()).ToArray());
        using var again = await site.GetAsync(A);
        await AssertBodyAsync(s_file, again);
    }

    [Fact]
    public async Task A_stall_that_nobody_releases_goes_on_once_its_time_has_passed()
    {
        await using var site = await StartAsync();
        var stall = site.Server.Faults.Add(A, Fault.Stall(afterBytes: 0, maxStall: TimeSpan.FromSeconds(60)));

        using var response = await site.GetAsync(A);
        await stall.Stalled;
        site.Time.Advance(TimeSpan.FromSeconds(59));
        Assert.False(site.Server.Log.Entries[0].Finished.IsCompleted);
        site.Time.Advance(TimeSpan.FromSeconds(1));

        await AssertBodyAsync(s_file, response);
    }

    [Fact]
    public async Task A_stalled_response_ends_when_the_client_gives_up_and_the_retry_is_served()
    {
        await using var site = await StartAsync();
        var stall = site.Server.Faults.Add(A, Fault.Stall(afterBytes: 300), times: 1);

        using (var cancel = new CancellationTokenSource())
        {
            var response = await site.GetAsync(A, token: cancel.Token);
            await stall.Stalled;
            await cancel.CancelAsync();
            response.Dispose();
        }
        var stalled = site.Server.Log.Entries[0];
        await stalled.Finished;
        using var retry = await site.GetAsync(A, "bytes=300-");

        Assert.Equal(300, stalled.Bytes);
        Assert.Equal(HttpStatusCode.PartialContent, retry.StatusCode);
        await AssertBodyAsync(s_file[300..], retry);
        Assert.Equal(2, site.Server.Log.Count(A));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task A_status_fault_answers_that_status_with_a_body_although_the_file_exists(int status)
    {
        await using var site = await StartAsync();
        site.Server.Faults.Add(A, Fault.Status(status));

        using var response = await site.Client.GetAsync(A);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Contains(status.ToString(), await response.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await site.Client.GetAsync(B)).StatusCode);
    }

    [Fact]
    public async Task Failing_the_next_three_requests_then_behaving_shows_as_four_requests_in_the_log()
    {
        await using var site = await StartAsync();
        var rule = site.Server.Faults.Add(A, Fault.ServerError(), times: 3);

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
        {
            using var response = await site.Client.GetAsync(A);
            statuses.Add(response.StatusCode);
        }

        Assert.Equal([HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.InternalServerError, HttpStatusCode.OK], statuses);
        Assert.Equal(4, site.Server.Log.Count(A));
        Assert.Equal((3, 0), (rule.Hits, rule.Remaining));
    }

    [Fact]
    public async Task Ignoring_the_range_answers_200_with_the_whole_body()
    {
        await using var site = await StartAsync();
        site.Server.Faults.Add(A, Fault.IgnoreRange());

        using var response = await site.GetAsync(A, "bytes=400-");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        await AssertBodyAsync(s_file, response);
    }

    [Fact]
    public async Task A_rate_limit_never_lets_more_through_than_its_rate_allows_on_the_server_clock()
    {
        await using var site = await StartAsync();
        site.Server.Faults.Add(A, Fault.RateLimit(bytesPerSecond: 1000));

        using var response = await site.GetAsync(A);
        await using var body = await response.Content.ReadAsStreamAsync();
        using var done = new CancellationTokenSource();
        // The clock moves in small steps while the body is read; nothing here waits for real time.
        var clock = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                site.Time.Advance(TimeSpan.FromMilliseconds(10));
                await Task.Yield();
            }
        });
        var buffer = new byte[4096];
        long received = 0;
        try
        {
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0)
            {
                received += n;
                // One chunk of a tenth of the rate may go ahead of the clock.
                long allowed = 100 + (long)(site.Time.Elapsed.TotalSeconds * 1000);
                Assert.True(received <= allowed, $"{received} bytes arrived by {site.Time.Elapsed}");
            }
        }
        finally
        {
            await done.CancelAsync();
            await clock;
        }

        Assert.Equal(1000, received);
        Assert.True(site.Time.Elapsed >= TimeSpan.FromSeconds(0.9));
    }

    [Theory]
    [InlineData("/httpfile/qm/android/1/files/*", new[] { true, true, false })]
    [InlineData("*.bin", new[] { true, true, false })]
    [InlineData("/httpfile/*/res.json", new[] { false, false, true })]
    [InlineData(B, new[] { false, true, false })]
    public async Task A_rule_applies_to_the_paths_its_pattern_matches_and_to_no_other(string pattern, bool[] faulted)
    {
        await using var site = await StartAsync();
        site.Server.Faults.Add(pattern, Fault.NotFound());

        var got = new List<bool>();
        foreach (var path in new[] { A, B, Res })
        {
            using var response = await site.Client.GetAsync(path);
            got.Add(response.StatusCode == HttpStatusCode.NotFound);
        }

        Assert.Equal(faulted, got);
    }

    [Fact]
    public async Task Rules_added_and_removed_while_the_server_runs_change_the_next_request()
    {
        await using var site = await StartAsync();

        var before = (await site.Client.GetAsync(A)).StatusCode;
        var rule = site.Server.Faults.Add(A, Fault.ServerError());
        var during = (await site.Client.GetAsync(A)).StatusCode;
        site.Server.Faults.Remove(rule);
        var after = (await site.Client.GetAsync(A)).StatusCode;

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.InternalServerError, HttpStatusCode.OK), (before, during, after));
    }

    [Fact]
    public async Task Faults_on_one_path_combine()
    {
        await using var site = await StartAsync();
        site.Server.Faults.Add(A, Fault.IgnoreRange());
        site.Server.Faults.Add("*", Fault.Cut(250));

        using var response = await site.GetAsync(A, "bytes=400-");
        var (bytes, broken) = await TestSite.ReadAllAsync(response);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.True(broken);
        Assert.Equal(s_file[..250], bytes);
        Assert.Equal("ignore range, cut after 250", site.Server.Log.Entries[0].Faults);
    }

    [Fact]
    public async Task Stopping_the_server_ends_a_held_response()
    {
        var site = await StartAsync();
        var stall = site.Server.Faults.Add(A, Fault.Stall(afterBytes: 10));
        using var response = await site.GetAsync(A);
        await stall.Stalled;

        await site.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        var (bytes, broken) = await TestSite.ReadAllAsync(response);

        Assert.True(broken);
        Assert.Equal(10, bytes.Length);
    }
}
