/*
 * Gives a test its own interpreter and subscribes to its log before a script can run, so a failed
 * evaluation or chunk is reported with the captured text; disposing the fixture disposes the
 * interpreter.
 */
namespace LuaBridge.Tests;

/// <summary>A fresh interpreter per test, with its log captured.</summary>
public sealed class LuaFixture : IDisposable
{
    public LuaState Lua { get; } = new();
    public List<(LuaLogLevel Level, string Text)> Logs { get; } = new();

    public LuaFixture()
    {
        Lua.Log += (level, text) => Logs.Add((level, text));
    }

    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LuaLogLevel.Error).Select(l => l.Text);

    public object? Eval(string expression)
    {
        // The prefixed return means the argument must be an expression; its first value is the
        // result.
        var r = Lua.DoStringResults("return " + expression);
        Assert.True(r.Length > 0, "no result; log: " + string.Join("\n", Logs.Select(l => l.Text)));
        return r[0];
    }

    public void Run(string code) => Assert.True(Lua.DoString(code), string.Join("\n", Logs.Select(l => l.Text)));

    public void Dispose() => Lua.Dispose();
}
