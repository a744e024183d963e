/*
 * Checks the table that Report prints, by adding one row, printing it and reading the cells back.
 * The theory passes pairs of measurements and a short target text, which Parse turns into a
 * Target, and compares the ratio cell, the met cell and AllTargetsMet. Two facts cover a row with
 * no alternative or target, and a ratio target with nothing to divide by.
 */
using System.Globalization;
using Bench;

namespace Bench.Common.Tests;

public class ReportTests
{
    /// <summary>
    /// The ratio is ours divided by the alternative, so 70 against 350 gives 0.2x. A plain bound
    /// tests ours alone: 1 fails "&lt;1" although its ratio is 0.002.
    /// </summary>
    public static TheoryData<double, double, string, string, string> Rows => new()
    {
        // ours, alternative, target, ratio cell, met cell
        { 4.0, 2.0, "ratio<=3", "2.00x", "yes" },
        { 7.0, 2.0, "ratio<=3", "3.50x", "NO" },
        { 70, 350, "ratio<=0.5", "0.2x", "yes" },
        { 900, 1000, "ratio>=0.7", "0.9x", "yes" },
        { 100, 800, "ratio>=0.5", "0.125x", "NO" },
        { 0.0004, 500, "<1", "8e-7x", "yes" },
        { 1, 500, "<1", "0.002x", "NO" },
        { 9, 3, "<=10", "3.00x", "yes" },
        { 11, 3, "<=10", "3.67x", "NO" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_shows_ours_over_the_alternative_and_whether_the_target_is_met(double ours, double alternative, string target, string ratio, string met)
    {
        var report = new Report("t");
        report.Row("case", ours, "ms", new("other", alternative), Parse(target));

        var cells = Cells(report);

        Assert.Equal(ratio, cells[3]);
        Assert.Equal(met, cells[5]);
        Assert.Equal(met == "yes", report.AllTargetsMet);
    }

    [Fact]
    public void A_row_without_an_alternative_or_a_target_leaves_those_cells_empty_and_keeps_its_unit()
    {
        var report = new Report("t");
        report.Row("allocated", 136, "bytes");

        Assert.Equal(["allocated", "136 bytes", "-", "-", "-", ""], Cells(report));
        Assert.True(report.AllTargetsMet);
    }

    [Fact]
    public void A_target_on_the_ratio_needs_an_alternative() =>
        Assert.Throws<ArgumentException>(() => new Report("t").Row("case", 1, "ms", target: Target.RatioAtMost(2)));

    /// <summary>
    /// The "&lt;=" arm must stand before "&lt;", or "&lt;=10" would reach double.Parse as "=10" and
    /// throw.
    /// </summary>
    private static Target Parse(string target) => target switch
    {
        ['r', 'a', 't', 'i', 'o', '<', '=', .. var b] => Target.RatioAtMost(double.Parse(b, CultureInfo.InvariantCulture)),
        ['r', 'a', 't', 'i', 'o', '>', '=', .. var b] => Target.RatioAtLeast(double.Parse(b, CultureInfo.InvariantCulture)),
        ['<', '=', .. var b] => Target.AtMost(double.Parse(b, CultureInfo.InvariantCulture)),
        ['<', .. var b] => Target.Below(double.Parse(b, CultureInfo.InvariantCulture)),
        _ => throw new ArgumentException(target),
    };

    // The cells of the one data row: the third line of the table.
    private static string[] Cells(Report report)
    {
        var output = new StringWriter();
        report.Print(output);
        var row = output.ToString().Split('\n').Where(l => l.StartsWith('|')).ElementAt(2);
        // Trim takes off the outer pipes only; the blank between the last two keeps an empty last
        // cell in the array.
        return row.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray();
    }
}
