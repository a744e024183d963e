namespace ContentBuilder.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly BuildFixture _f = new();
    private readonly TextWriter _out = Console.Out;
    private readonly TextWriter _err = Console.Error;

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_err);
        _f.Dispose();
    }

    private (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Console.SetOut(output);
        Console.SetError(errors);
        try { return (Program.Main(args), output.ToString(), errors.ToString()); }
        finally
        {
            Console.SetOut(_out);
            Console.SetError(_err);
        }
    }

    private string SettingsFile()
    {
        var path = Path.Combine(_f.Dir, "build.json");
        File.WriteAllText(path, "{\"servers\":{\"intranetFileServer\":\"http://127.0.0.1:18080/httpfile/\",\"intranetAssetServer\":\"http://127.0.0.1:18080/assets/\",\"contentServer\":\"https://127.0.0.1:18443\"},\"keys\":{\"luaKey\":\"" + BuildFixture.LuaKey + "\"}}");
        return path;
    }

    [Fact]
    public void A_run_prints_one_line_saying_what_it_built_and_then_that_nothing_changed()
    {
        _f.WriteSmallContent();
        var settings = SettingsFile();

        var first = Run("--content", _f.Content, "--out", _f.Out, "--settings", settings);
        var second = Run("--content", _f.Content, "--out", _f.Out, "--settings", settings);

        Assert.Equal(0, first.code);
        var line = Assert.Single(first.output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("content: built ", line);
        Assert.Contains("2 Lua patches", line);
        Assert.Equal("", first.errors);
        Assert.Equal(0, second.code);
        Assert.StartsWith("content: unchanged", second.output);
    }

    [Fact]
    public void Broken_content_and_unknown_arguments_fail_with_a_message()
    {
        var missing = Run("--content", Path.Combine(_f.Dir, "none"), "--out", _f.Out, "--settings", SettingsFile());
        Assert.Equal(1, missing.code);
        Assert.Contains("does not exist", missing.errors);

        var unknown = Run("--colour");
        Assert.Equal(2, unknown.code);
        Assert.Contains("unknown argument --colour", unknown.errors);
    }
}
