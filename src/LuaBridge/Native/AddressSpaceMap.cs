using System.Globalization;

namespace LuaBridge.Native;

/// <summary>The mapped ranges of this process's address space, as Linux lists them in /proc/self/maps.</summary>
internal sealed class AddressSpaceMap
{
    /// <summary>One mapping: [Start, End) and its file or name ("[stack]"), empty for anonymous memory.</summary>
    internal readonly record struct Range(ulong Start, ulong End, string Name);

    /// <summary>The mappings in address order.</summary>
    public IReadOnlyList<Range> Ranges { get; }

    private AddressSpaceMap(List<Range> ranges) => Ranges = ranges;

    /// <summary>This process's map, or null where /proc/self/maps cannot be read.</summary>
    public static AddressSpaceMap? ReadOwn()
    {
        try { return Parse(File.ReadAllText("/proc/self/maps")); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static AddressSpaceMap Parse(string maps)
    {
        var ranges = new List<Range>();
        foreach (var line in maps.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var bounds = fields[0].Split('-');
            if (bounds.Length != 2
                || !ulong.TryParse(bounds[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(bounds[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
                continue;
            ranges.Add(new Range(start, end, fields.Length > 5 ? fields[5].Trim() : ""));
        }
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        return new AddressSpaceMap(ranges);
    }

    /// <summary>The start of the main thread's stack, above which nothing is placed without an address.</summary>
    public ulong StackStart
    {
        get
        {
            foreach (var r in Ranges)
                if (r.Name == "[stack]") return r.Start;
            return ulong.MaxValue;
        }
    }

    /// <summary>The unmapped stretches between mappings that start below <paramref name="limit"/>, in address order.</summary>
    public IEnumerable<(ulong Start, ulong End)> GapsBelow(ulong limit)
    {
        for (var i = 1; i < Ranges.Count && Ranges[i].Start < limit; i++)
            if (Ranges[i].Start > Ranges[i - 1].End) yield return (Ranges[i - 1].End, Ranges[i].Start);
    }

    /// <summary>Bytes of [low, high) that no mapping covers.</summary>
    public ulong FreeBytesBetween(ulong low, ulong high)
    {
        if (high <= low) return 0;
        var used = 0UL;
        foreach (var r in Ranges)
        {
            var s = Math.Max(r.Start, low);
            var e = Math.Min(r.End, high);
            if (e > s) used += e - s;
        }
        return high - low - used;
    }
}
