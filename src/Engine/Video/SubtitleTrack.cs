/*
 * Turns SubRip text into timed lines and finds the one to show at a given moment. ParseSrt
 * collects the lines and the constructor sorts them by start. VideoPlayer then looks up its
 * playing time through TextAt as it updates.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>Timed text lines of a video, read from SubRip (.srt) text.</summary>
public sealed partial class SubtitleTrack
{
    public readonly record struct Line(double Start, double End, string Text);

    private readonly Line[] _lines;

    public SubtitleTrack(IEnumerable<Line> lines) => _lines = lines.OrderBy(l => l.Start).ToArray();

    public IReadOnlyList<Line> Lines => _lines;

    /// <summary>The text shown at <paramref name="seconds"/>, empty between lines.</summary>
    public string TextAt(double seconds)
    {
        foreach (var l in _lines)
        {
            // Starts ascend, so no later line can have begun either; where lines overlap, the
            // earlier start wins until its end, itself excluded.
            if (l.Start > seconds) break;
            if (seconds < l.End) return l.Text;
        }
        return "";
    }

    [GeneratedRegex(@"^\s*(\d+):(\d{1,2}):(\d{1,2})[,.](\d{1,3})\s*-->\s*(\d+):(\d{1,2}):(\d{1,2})[,.](\d{1,3})")]
    private static partial Regex TimeLine();

    /// <summary>Reads SubRip text; blocks without a valid time line are skipped.</summary>
    public static SubtitleTrack ParseSrt(string text)
    {
        var lines = new List<Line>();
        var blocks = Regex.Split(text.Replace("\r\n", "\n").TrimStart('\uFEFF'), @"\n\s*\n");
        foreach (var block in blocks)
        {
            var rows = block.Split('\n', StringSplitOptions.TrimEntries);
            // The time line is searched for because a counter row usually stands above it.
            int t = Array.FindIndex(rows, r => TimeLine().IsMatch(r));
            if (t < 0) continue;
            var m = TimeLine().Match(rows[t]);
            // g is the hours group; the fraction is padded on the right, so 00:01:02,5 gives 62.5
            // seconds, not 62.005.
            double Seconds(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture) * 3600.0
                + int.Parse(m.Groups[g + 1].Value, CultureInfo.InvariantCulture) * 60.0
                + int.Parse(m.Groups[g + 2].Value, CultureInfo.InvariantCulture)
                + int.Parse(m.Groups[g + 3].Value.PadRight(3, '0'), CultureInfo.InvariantCulture) / 1000.0;
            var body = string.Join("\n", rows.Skip(t + 1).Where(r => r.Length > 0));
            if (body.Length > 0) lines.Add(new Line(Seconds(1), Seconds(5), body));
        }
        return new SubtitleTrack(lines);
    }
}
