namespace ContentServer.Tests;

public sealed class LinkShapeTests
{
    private static readonly byte[] s_file = TestSite.Pattern(20_000);

    /// <summary>Moves the site's clock in small steps until <paramref name="work"/> ends; nothing waits for real time.</summary>
    private static async Task<T> WhileClockRunsAsync<T>(TestSite site, Func<Task<T>> work)
    {
        using var done = new CancellationTokenSource();
        var clock = Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                site.Time.Advance(TimeSpan.FromMilliseconds(5));
                await Task.Yield();
            }
        });
        try
        {
            return await work();
        }
        finally
        {
            await done.CancelAsync();
            await clock;
        }
    }

    [Fact]
    public async Task Every_answer_waits_the_link_latency_before_its_first_byte_and_is_never_faster_than_the_rate()
    {
        await using var site = await TestSite.StartAsync(root => TestSite.Write(root, "a.bin", s_file), new LinkShape(10_000, TimeSpan.FromMilliseconds(40)));

        var (headersAt, received) = await WhileClockRunsAsync(site, async () =>
        {
            var asked = site.Time.Elapsed;
            using var response = await site.GetAsync("/a.bin");
            var at = site.Time.Elapsed - asked;
            // The link's schedule cannot start before the latency has passed since the request went out.
            var earliest = asked + TimeSpan.FromMilliseconds(40);
            await using var body = await response.Content.ReadAsStreamAsync();
            var buffer = new byte[4096];
            long count = 0;
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0)
            {
                count += n;
                // One tenth of a second's worth may go out ahead of its time, no more.
                long allowed = 1000 + (long)((site.Time.Elapsed - earliest).TotalSeconds * 10_000);
                Assert.True(count <= allowed, $"{count} bytes arrived {site.Time.Elapsed - earliest} after the first byte could go");
            }
            return (at, count);
        });

        Assert.True(headersAt >= TimeSpan.FromMilliseconds(40), $"the headers came after {headersAt}");
        Assert.Equal(s_file.Length, received);
    }

    [Fact]
    public async Task The_pacer_books_bytes_at_the_rate_and_an_idle_link_earns_no_credit()
    {
        var time = new ManualTime();
        var pacer = new LinkPacer(10_000, time);

        var first = pacer.SendAsync(1000, CancellationToken.None);
        time.Advance(TimeSpan.FromMilliseconds(99));
        Assert.False(first.IsCompleted);
        time.Advance(TimeSpan.FromMilliseconds(1));
        await first;

        // Booked back to back, the second thousand is due a tenth of a second after the first.
        var second = pacer.SendAsync(1000, CancellationToken.None);
        time.Advance(TimeSpan.FromMilliseconds(99));
        Assert.False(second.IsCompleted);
        time.Advance(TimeSpan.FromMilliseconds(1));
        await second;

        time.Advance(TimeSpan.FromSeconds(10));
        var afterIdle = pacer.SendAsync(1000, CancellationToken.None);
        Assert.False(afterIdle.IsCompleted, "ten idle seconds do not pay for the next burst");
        time.Advance(TimeSpan.FromMilliseconds(100));
        await afterIdle;
    }
}
