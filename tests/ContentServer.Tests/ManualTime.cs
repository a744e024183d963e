/*
 * Lets tests drive time by hand through a tick counter that starts at zero and grows only in
 * Advance. Armed timers sit in a shared list; Advance moves the counter, collects the timers that
 * are due and fires them. One lock guards the counter, the list and the due times, while callbacks
 * run outside it so they do not block other threads that need the clock.
 */
namespace ContentServer.Tests;

/// <summary>A clock that moves only when a test advances it; timers fire on the advancing thread.</summary>
internal sealed class ManualTime : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private long _ticks;

    /// <summary>
    /// One timestamp unit is one TimeSpan tick, which lets Elapsed use GetTimestamp without
    /// conversion.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (_gate) return _ticks;
    }

    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero).AddTicks(GetTimestamp());

    public TimeSpan Elapsed => TimeSpan.FromTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        // Collected first and fired after the loop, because Fire changes _timers and would break
        // the enumeration.
        var due = new List<ManualTimer>();
        lock (_gate)
        {
            _ticks += by.Ticks;
            foreach (var timer in _timers)
            {
                if (timer.DueTicks <= _ticks) due.Add(timer);
            }
        }
        foreach (var timer in due) timer.Fire();
    }

    private sealed class ManualTimer(ManualTime time, TimerCallback callback, object? state) : ITimer
    {
        public long DueTicks { get; private set; } = long.MaxValue;
        private long _period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            bool fireNow;
            lock (time._gate)
            {
                time._timers.Remove(this);
                _period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
                // An infinite due time leaves the timer disarmed, as it has just been taken off
                // the list.
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                DueTicks = time._ticks + dueTime.Ticks;
                time._timers.Add(this);
                fireNow = dueTime <= TimeSpan.Zero;
            }
            // A zero due time fires on a pool thread without waiting for Advance, so the callback
            // never runs inside CreateTimer or Change.
            if (fireNow) ThreadPool.QueueUserWorkItem(_ => Fire());
            return true;
        }

        public void Fire()
        {
            lock (time._gate)
            {
                // Removal decides who fires: a timer disposed, disarmed or already fired since it
                // was collected is no longer listed and is skipped.
                if (!time._timers.Remove(this)) return;
                if (_period > 0)
                {
                    // A periodic timer fires once per Advance, however many periods passed: due at
                    // 10 ms with a 10 ms period, an advance of 35 ms fires it once and leaves it
                    // due at 20 ms.
                    DueTicks += _period;
                    time._timers.Add(this);
                }
            }
            callback(state);
        }

        public void Dispose()
        {
            lock (time._gate) time._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
