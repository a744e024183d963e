/*
 * Pairs a limit with the figure it applies to, so that Report.Row can ask IsMet for the verdict
 * and Describe for the text of the target column. Instances come from the static factories and do
 * not change afterwards.
 */
namespace Bench;

/// <summary>A bound that a row must keep: on our figure in the row's unit, or on the ratio ours / alternative.</summary>
public sealed class Target
{
    private enum Bound { AtMost, Below, AtLeast }

    private readonly bool _onRatio;
    private readonly Bound _kind;
    private readonly double _bound;

    private Target(bool onRatio, Bound kind, double bound)
    {
        _onRatio = onRatio;
        _kind = kind;
        _bound = bound;
    }

    public static Target AtMost(double bound) => new(false, Bound.AtMost, bound);

    public static Target Below(double bound) => new(false, Bound.Below, bound);

    public static Target AtLeast(double bound) => new(false, Bound.AtLeast, bound);

    public static Target RatioAtMost(double bound) => new(true, Bound.AtMost, bound);

    public static Target RatioAtLeast(double bound) => new(true, Bound.AtLeast, bound);

    public bool OnRatio => _onRatio;

    /// <summary>
    /// A NaN ratio, which Report.Row passes when the alternative's figure is zero, fails each of
    /// these comparisons, so a ratio target then counts as missed.
    /// </summary>
    public bool IsMet(double ours, double ratio)
    {
        double value = _onRatio ? ratio : ours;
        return _kind switch
        {
            Bound.AtMost => value <= _bound,
            Bound.Below => value < _bound,
            _ => value >= _bound,
        };
    }

    /// <summary>
    /// RatioAtMost(0.5) reads "ratio &lt;= 0.5x"; AtMost(10) in "ms" reads "&lt;= 10 ms".
    /// </summary>
    public string Describe(string unit)
    {
        string relation = _kind switch { Bound.AtMost => "<= ", Bound.Below => "< ", _ => ">= " };
        return (_onRatio ? "ratio " : "") + relation + Figures.Bound(_bound) + (_onRatio ? "x" : " " + unit);
    }
}
