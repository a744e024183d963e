namespace LuaBridge.Tests.Fuzzing;

/// <summary>
/// Feeds every bound function, getter and setter of chosen classes with nil, wrong types, tables of numbers,
/// huge strings and zero bytes from a Lua chunk, each call inside pcall. Reusable for any set of bindings:
/// register them, give the class paths and a few objects to call instance members on.
/// </summary>
public static class BindingFuzzer
{
    /// <summary>What the run did: calls made, calls that ended in a Lua error, errors that were not strings, and the classes objects were found for.</summary>
    public sealed record Report(int Calls, int Failures, string NonStringErrors, string ObjectsFound);

    private static readonly Lazy<string> Chunk = new(() =>
    {
        using var stream = typeof(BindingFuzzer).Assembly.GetManifestResourceStream("binding_fuzz.lua")!;
        return new StreamReader(stream).ReadToEnd();
    });

    /// <param name="skip">Members left out, as "Class.Path.Member": those whose work reaches beyond the machine.</param>
    public static Report Run(LuaState lua, IEnumerable<string> classPaths, IEnumerable<object> samples, int hugeStringLength = (1 << 20) + 1,
        IEnumerable<string>? skip = null)
    {
        using var catalog = lua.BindingCatalog();
        using var paths = lua.NewTable();
        var i = 1;
        foreach (var path in classPaths) paths[i++] = path;
        using var objects = lua.NewTable();
        i = 1;
        foreach (var sample in samples) objects[i++] = sample;
        using var skipped = lua.NewTable();
        foreach (var member in skip ?? []) skipped[member] = true;
        lua["__fuzz"] = Chunk.Value;
        using var chunk = (LuaFunction)lua.DoStringResults("local chunk = assert(loadstring(__fuzz, '=binding_fuzz')) __fuzz = nil return chunk")[0]!;
        var results = chunk.CallWithResults(catalog, paths, objects, hugeStringLength, skipped)
            ?? throw new InvalidOperationException("the fuzz chunk failed; see the interpreter's log");
        return new Report((int)(double)results[0]!, (int)(double)results[1]!, (string)results[2]!, (string)results[3]!);
    }
}
