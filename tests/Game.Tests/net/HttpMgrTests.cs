/*
 * Checks how HttpMgr schedules, repeats and finishes requests. Get only queues a request and
 * returns it, so a test can still change it before a later half-second tick starts it. The tests
 * then pump the loop in quarter-second steps until the callback has run, and read the outcome from
 * the request, the manager's counters, the server's log or the "Start Request" log lines. Refused
 * addresses stand for requests that fail, served files for those that succeed.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Game.Tests;

public class HttpMgrTests
{
    // Quarter seconds add up exactly in floats, so the half-second ticks fall where the game clock says.
    private const float Quarter = 0.25f;

    /// <summary>
    /// Rebuilds the list of attempts from the log, one entry for each start with its address and
    /// timeout. The tests therefore depend on the exact wording of that log line.
    /// </summary>
    private static List<(string url, int timeout)> Attempts(GameWorld w) => w.Logs
        .Select(l => Regex.Match(l.text, @"^Start Request: (.+), timeout:(\d+)$"))
        .Where(m => m.Success)
        .Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value)))
        .ToList();

    private static void Quarters(DownloadWorld w, int count)
    {
        for (int i = 0; i < count; i++) w.Loop.Step(w.Clock, Quarter);
    }

    /// <summary>
    /// Attempt n waits n times the given timeout, so 5 grows to 10, 15 and 20. The number of
    /// attempts is not simply the retry value: 5 gives four, 3 gives three, 2 and 1 both give two,
    /// and 0 gives one.
    /// </summary>
    [Theory]
    [InlineData(5, 5, new[] { 5, 10, 15, 20 })]
    [InlineData(3, 5, new[] { 5, 10, 15 })]
    [InlineData(2, 4, new[] { 4, 8 })]
    [InlineData(1, 3, new[] { 3, 6 })]
    [InlineData(0, 5, new[] { 5 })]
    public void A_request_that_keeps_failing_waits_longer_each_attempt_then_calls_back_once_with_the_error(int retry, int timeout, int[] timeouts)
    {
        using var w = new DownloadWorld();
        var done = new List<HttpReqeust>();
        var request = HttpMgr.Instance.Get(DownloadWorld.Refused("version.json"), done.Add, retry, timeout);

        w.Pump(() => done.Count > 0, "the callback", Quarter);
        // Eight quarters are two more seconds, or four ticks, in which a repeated callback or
        // another attempt would show.
        Quarters(w, 8);

        Assert.Same(request, Assert.Single(done));
        Assert.True(request.HasError());
        Assert.NotEmpty(request.GetError());
        Assert.Equal(DownloadFileState.Fail, request.downloadFileState);
        Assert.Equal(timeouts, Attempts(w).Select(a => a.timeout));
        Assert.Equal(0, HttpMgr.Instance.Running);
    }

    [Fact]
    public void Odd_attempts_use_the_current_url_and_even_ones_the_url_given_to_get()
    {
        using var w = new DownloadWorld();
        var given = DownloadWorld.Refused("given.json");
        var changed = DownloadWorld.Refused("changed.json");
        var done = new List<HttpReqeust>();
        var request = HttpMgr.Instance.Get(given, done.Add, 5, 5);
        // Takes effect from the first attempt, because Get has not started anything yet.
        request.requestURL = changed;

        w.Pump(() => done.Count > 0, "the callback", Quarter);

        Assert.Equal([changed, given, changed, given], Attempts(w).Select(a => a.url));
    }

    [Fact]
    public void Each_attempt_carries_its_own_time_stamp_set_even_for_the_first_when_asked_right_after_get()
    {
        using var w = new DownloadWorld();
        var url = DownloadWorld.Refused("version.json");
        var done = new List<HttpReqeust>();
        // Taken from the real clock in whole seconds, as the stamps are; the game clock plays no
        // part in them.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        HttpMgr.Instance.Get(url, done.Add, 5, 5).addDynamicTime = true;

        w.Pump(() => done.Count > 0, "the callback", Quarter);
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var urls = Attempts(w).Select(a => a.url).ToList();
        Assert.Equal(4, urls.Count);
        Assert.All(urls, u =>
        {
            // The part before the stamp must equal the plain address, so a stamp added on top of
            // the previous attempt's would fail here.
            var m = Regex.Match(u, @"^(.+)\?t=(\d+)$");
            Assert.True(m.Success, u);
            Assert.Equal(url, m.Groups[1].Value);
            Assert.InRange(long.Parse(m.Groups[2].Value), before, after);
        });
    }

    [Fact]
    public void A_get_made_inside_a_callback_starts_on_the_next_tick_half_a_second_later()
    {
        using var w = new DownloadWorld();
        var second = DownloadWorld.Refused("second.json");
        var starts = new List<(string text, float time)>();
        // Notes the game time of each start, which the world's list of logs is not used for here.
        void OnLog(string text, string stack, LogType type)
        {
            if (text.StartsWith("Start Request: ")) starts.Add((text, Clock.Time));
        }
        Log.MessageReceived += OnLog;
        try
        {
            // Both values start at -1, which neither a real time nor a count can be, so a callback
            // that never ran cannot pass the checks.
            float calledAt = -1;
            int waitingInCallback = -1;
            var done = new List<HttpReqeust>();
            HttpMgr.Instance.Get(DownloadWorld.Refused("first.json"), r =>
            {
                calledAt = Clock.Time;
                // With a retry value of 0 the second request starts only once, as the Single below
                // needs.
                HttpMgr.Instance.Get(second, done.Add, 0, 5);
                waitingInCallback = HttpMgr.Instance.Waiting;
            }, 0, 5);
            // Get has returned, yet nothing runs: the request waits for a tick.
            Assert.Equal(0, HttpMgr.Instance.Running);

            w.Pump(() => done.Count > 0, "the second request", Quarter);

            Assert.Equal(1, waitingInCallback);
            var secondStart = starts.Single(s => s.text.Contains(second));
            // An exact comparison of floats works because the clock moves in quarters, which add
            // up without rounding.
            Assert.Equal(0.5f, secondStart.time - calledAt);
        }
        finally { Log.MessageReceived -= OnLog; }
    }

    [Fact]
    public void A_request_without_a_callback_still_completes_and_leaves_the_scheduler_and_ids_count_up_from_one()
    {
        using var w = new DownloadWorld();
        var url = w.Serve("info.json", Encoding.UTF8.GetBytes("{\"notice\":\"hello\"}"));
        var first = HttpMgr.Instance.Get(url, null, 5, 5);
        var second = HttpMgr.Instance.Get(url, null, 5, 5);

        w.Pump(() => first.IsDone() && second.IsDone(), "both requests", Quarter);
        // Two quarters make one more tick, in which the scheduler can let go of the finished
        // requests before they are counted.
        Quarters(w, 2);

        Assert.Equal((1, 2), (first.id, second.id));
        Assert.Equal((0, 0), (HttpMgr.Instance.Running, HttpMgr.Instance.Waiting));
        Assert.False(first.HasError());
        Assert.Equal(DownloadFileState.Success, first.downloadFileState);
        Assert.Equal("{\"notice\":\"hello\"}", first.GetText());
        // Two requests for the same address are both sent; they are not merged into one.
        Assert.Equal(2, w.Server.Log.Count("/info.json"));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_fails_only_its_own_request()
    {
        using var w = new DownloadWorld();
        var url = w.Serve("info.json", Encoding.UTF8.GetBytes("{}"));
        var done = new List<HttpReqeust>();
        var throwing = HttpMgr.Instance.Get(url, r => throw new InvalidOperationException("the script broke"), 5, 5);
        var calm = HttpMgr.Instance.Get(url, done.Add, 5, 5);

        // Waits only for the second request; the first one has no callback that could report to
        // the test.
        w.Pump(() => done.Count > 0, "the calm request's callback", Quarter);
        Quarters(w, 2);

        Assert.Same(calm, Assert.Single(done));
        Assert.True(throwing.IsDone());
        Assert.Contains(w.Logs, l => l.type == LogType.Exception && l.text.Contains("the script broke"));
        Assert.Equal(0, HttpMgr.Instance.Running);
        // One hit for each request: the exception in the callback did not count as a failed
        // download, so it caused no new attempt despite the retry value of 5.
        Assert.Equal(2, w.Server.Log.Count("/info.json"));
    }
}
