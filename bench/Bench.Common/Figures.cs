using System.Globalization;

namespace Bench;

/// <summary>How the reports write numbers: three significant digits or more, the same in every culture.</summary>
internal static class Figures
{
    public static string Format(double value)
    {
        if (double.IsNaN(value) || double.IsInfinity(value)) return "-";
        double size = Math.Abs(value);
        string format = size == 0 ? "0" : size >= 1000 ? "N0" : size >= 100 ? "F0" : size >= 10 ? "F1" : size >= 1 ? "F2" : size >= 0.001 ? "G3" : "0.##e+0";
        return value.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>A bound as it was given: 3, 0.7, 32.</summary>
    public static string Bound(double value) => value.ToString("G4", CultureInfo.InvariantCulture);
}
