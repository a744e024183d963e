namespace Bench;

/// <summary>
/// One benchmark's figures as one table: case, ours, the alternative measured in the same run, the ratio
/// ours / alternative in the row's unit, and the target with whether it is met. Lines of context go above it.
/// </summary>
public sealed class Report
{
    private static readonly string[] Header = ["case", "ours", "alternative", "ratio", "target", "met"];

    private readonly string _title;
    private readonly List<string> _notes = [];
    private readonly List<string[]> _rows = [];

    public Report(string title) => _title = title;

    /// <summary>False once a row misses its target.</summary>
    public bool AllTargetsMet { get; private set; } = true;

    /// <summary>A line of context printed above the table: the workload, versions, the measurement method.</summary>
    public void Note(string line) => _notes.Add(line);

    /// <summary>Adds a row; <paramref name="ours"/> and the alternative's figure are both in <paramref name="unit"/>.</summary>
    public void Row(string name, double ours, string unit, Alternative? against = null, Target? target = null)
    {
        if (target is { OnRatio: true } && against == null)
            throw new ArgumentException("a target on the ratio needs an alternative: " + name, nameof(target));
        double ratio = against is { } alt && alt.Value != 0 ? ours / alt.Value : double.NaN;
        string met = "";
        if (target != null)
        {
            bool ok = target.IsMet(ours, ratio);
            AllTargetsMet &= ok;
            met = ok ? "yes" : "NO";
        }
        _rows.Add([
            name,
            WithUnit(ours, unit),
            against is { } a ? a.Name + " " + WithUnit(a.Value, unit) : "-",
            against == null ? "-" : Figures.Format(ratio) + "x",
            target?.Describe(unit) ?? "-",
            met,
        ]);
    }

    public void Print() => Print(Console.Out);

    public void Print(TextWriter output)
    {
        output.WriteLine(_title);
        foreach (var note in _notes) output.WriteLine(note);
        output.WriteLine();
        var widths = new int[Header.Length];
        foreach (var row in _rows.Prepend(Header))
            for (int c = 0; c < row.Length; c++) widths[c] = Math.Max(widths[c], row[c].Length);
        WriteRow(output, Header, widths);
        output.WriteLine("|" + string.Join("|", widths.Select((w, c) => new string('-', w + 1) + (IsNumeric(c) ? ":" : "-"))) + "|");
        foreach (var row in _rows) WriteRow(output, row, widths);
        output.WriteLine();
        output.WriteLine("ratio = ours / alternative in the row's unit");
    }

    private static void WriteRow(TextWriter output, string[] cells, int[] widths) =>
        output.WriteLine("| " + string.Join(" | ", cells.Select((cell, c) => IsNumeric(c) ? cell.PadLeft(widths[c]) : cell.PadRight(widths[c]))) + " |");

    // Figures read best right-aligned; names and targets left.
    private static bool IsNumeric(int column) => column is 1 or 3;

    private static string WithUnit(double value, string unit) => Figures.Format(value) + " " + unit;
}
