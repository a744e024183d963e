/*
 * Checks that the Lua annotation files and the interpreter agree on which globals the bridge adds.
 * It lists the globals of a fresh LuaState, subtracts those LuaJIT brings itself, and compares the
 * rest with the names assigned at the start of a line in the api folder.
 */
using System.Text.RegularExpressions;

namespace LuaBridge.Tests;

public sealed class BridgeAnnotationTests
{
    /// <summary>
    /// Names subtracted from the live table; a global missing here would have to be declared in the
    /// annotations for the test to pass.
    /// </summary>
    private static readonly string[] LuaJitGlobals =
    [
        "_G", "_VERSION", "assert", "bit", "collectgarbage", "coroutine", "debug", "dofile", "error", "gcinfo", "getfenv",
        "getmetatable", "io", "ipairs", "jit", "load", "loadfile", "loadstring", "math", "module", "newproxy", "next", "os",
        "package", "pairs", "pcall", "print", "rawequal", "rawget", "rawset", "require", "select", "setfenv", "setmetatable",
        "string", "table", "tonumber", "tostring", "type", "unpack", "xpcall",
    ];

    private static string ApiFolder()
    {
        // Climbs from the test binaries to the folder holding Game.slnx, so the build's output
        // depth does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "src", "LuaBridge", "Lua", "api");
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_bridge_annotations_declare_exactly_the_globals_its_own_lua_code_adds()
    {
        using var lua = new LuaState();
        // No bindings are registered on this state, so what remains after Except comes from
        // creating the LuaState itself.
        var globals = ((string)lua.DoStringResults("local t = {} for k in pairs(_G) do t[#t + 1] = k end table.sort(t) return table.concat(t, ' ')")[0]!)
            .Split(' ').Except(LuaJitGlobals).Order(StringComparer.Ordinal);
        // The pattern is anchored to the line start, so indented fields and dotted names such as
        // "Time.x =" do not count, while "Time = {}" gives "Time".
        var declared = Directory.GetFiles(ApiFolder(), "*.lua")
            .SelectMany(f => Regex.Matches(File.ReadAllText(f), @"^([A-Za-z_]\w*)\s*=", RegexOptions.Multiline).Select(m => m.Groups[1].Value))
            .Distinct().Order(StringComparer.Ordinal);
        Assert.Equal(declared, globals);
    }
}
