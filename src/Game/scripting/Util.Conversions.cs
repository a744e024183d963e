using System.Globalization;
using Engine;

namespace Game;

public static partial class Util
{
    private static readonly Random s_random = new();

    /// <summary>The colour as "RRGGBBAA": each channel × 255, rounded half to even, clamped to a byte.</summary>
    public static string ColorToHex(Color color) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));

    private static int ToByte(float channel) => (int)Math.Clamp(Math.Round(channel * 255.0, MidpointRounding.ToEven), 0, 255);

    /// <summary>
    /// The colour of "RRGGBBAA" (the first eight characters; six give an opaque colour). Text that is not such hex
    /// gives white with a warning, so a bad script value shows instead of failing the screen.
    /// </summary>
    public static Color HexToColor(string? hex)
    {
        if (hex != null && hex.Length >= 6
            && TryHexByte(hex, 0, out byte r) && TryHexByte(hex, 2, out byte g) && TryHexByte(hex, 4, out byte b))
        {
            byte a = 255;
            if (hex.Length < 8 || TryHexByte(hex, 6, out a)) return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        }
        Engine.Log.Warning("HexToColor: {0} is not a colour", hex);
        return Color.White;
    }

    private static bool TryHexByte(string hex, int at, out byte value) =>
        byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value);

    /// <summary>A script value as a 32-bit integer: numbers round half to even, numeric text is parsed, anything else is 0.</summary>
    public static int Int(object? value) => (int)Math.Clamp(ToRoundedNumber(value, nameof(Int)), int.MinValue, int.MaxValue);

    /// <summary>A script value as a 64-bit integer: numbers round half to even, numeric text is parsed, anything else is 0.</summary>
    public static long Long(object? value)
    {
        if (value is long l) return l;
        if (value is int i) return i;
        if (value is string s && long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long parsed)) return parsed;
        double d = ToRoundedNumber(value, nameof(Long));
        if (d >= 9.2233720368547758E18) return long.MaxValue;
        if (d <= -9.2233720368547758E18) return long.MinValue;
        return (long)d;
    }

    /// <summary>A script value as a float rounded to 2 decimals, half to even.</summary>
    public static float Float(object? value)
    {
        if (!TryNumber(value, out double d))
        {
            if (value != null) Engine.Log.Warning("Float: {0} is not a number", value);
            return 0f;
        }
        return (float)Math.Round(d, 2, MidpointRounding.ToEven);
    }

    private static double ToRoundedNumber(object? value, string operation)
    {
        if (value is long l) return l;
        if (value is int i) return i;
        if (!TryNumber(value, out double d) || double.IsNaN(d))
        {
            if (value != null) Engine.Log.Warning("{0}: {1} is not a number", operation, value);
            return 0;
        }
        return Math.Round(d, MidpointRounding.ToEven);
    }

    private static bool TryNumber(object? value, out double d)
    {
        switch (value)
        {
            case null: d = 0; return false;
            case string s: return double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out d);
            case bool b: d = b ? 1 : 0; return true;
            case IConvertible c:
                try { d = c.ToDouble(CultureInfo.InvariantCulture); return true; }
                catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { d = 0; return false; }
            default: d = 0; return false;
        }
    }

    /// <summary>A uniform integer in [min, max).</summary>
    public static int Random(int min, int max) => max <= min ? min : s_random.Next(min, max);

    /// <summary>A uniform float in [min, max], both ends included.</summary>
    public static float Random(float min, float max)
    {
        double t = s_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + (max - min) * Math.Min(1.0, t));
    }

    /// <summary>The part after the last "_", or the whole text when it has none.</summary>
    public static string Uid(string text)
    {
        int i = text.LastIndexOf('_');
        return i < 0 ? text : text[(i + 1)..];
    }

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTotalSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
