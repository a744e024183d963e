/*
 * Keeps the newest log lines in a ring of fixed size: Add overwrites the oldest slot once the
 * array is full, and Snapshot copies the lines out in order under the same lock.
 */
using Engine;

namespace Game;

/// <summary>The last lines of the log, kept for crash reports; any thread may add and read.</summary>
public sealed class RecentLogLines
{
    private readonly string[] _lines;
    private readonly object _lock = new();
    private int _next, _count;

    public RecentLogLines(int capacity)
    {
        // A capacity of 0 would make the remainder in Add divide by zero.
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _lines = new string[capacity];
    }

    public void Add(LogType type, string text)
    {
        var line = type switch
        {
            LogType.Info => text,
            LogType.Warning => "[warning] " + text,
            LogType.Assert => "[assert] " + text,
            LogType.Error => "[error] " + text,
            _ => "[exception] " + text,
        };
        lock (_lock)
        {
            _lines[_next] = line;
            _next = (_next + 1) % _lines.Length;
            _count = Math.Min(_count + 1, _lines.Length);
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public string[] Snapshot()
    {
        lock (_lock)
        {
            var copy = new string[_count];
            // The oldest line lies _count slots behind _next; adding the length keeps the
            // remainder from going negative. With capacity 3 after four adds, _next is 1 and
            // _count 3, so start is 1.
            int start = (_next - _count + _lines.Length) % _lines.Length;
            for (int i = 0; i < _count; i++) copy[i] = _lines[(start + i) % _lines.Length];
            return copy;
        }
    }
}
