using System.Security.Cryptography;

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

    private (int code, string output, string errors) Run(params string[] args) => RunWith(new Dictionary<string, string?>(), args);

    private (int code, string output, string errors) RunWith(Dictionary<string, string?> variables, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Console.SetOut(output);
        Console.SetError(errors);
        try { return (Program.Run(args, variables), output.ToString(), errors.ToString()); }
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

    private static string NewKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportPkcs8PrivateKeyPem();
    }

    // The development key beside the settings, as settings/signing.json holds it.
    private string WriteDevelopmentKey()
    {
        var key = NewKey();
        File.WriteAllText(Path.Combine(_f.Dir, "signing.json"),
            "{\n  // development key\n  \"manifestPrivateKey\": " + System.Text.Json.JsonSerializer.Serialize(key) + "\n}");
        return key;
    }

    [Theory]
    [InlineData("missing", 1, "takes its signing key from GAME_MANIFEST_PRIVATE_KEY, which is not set")]
    [InlineData("development", 1, "holds the development key")]
    [InlineData("development in another spelling", 1, "holds the development key")]
    [InlineData("not a key", 1, "is not a PEM private key")]
    [InlineData("no environment", 2, "add --env N")]
    public void A_release_for_the_production_environment_refuses_the_development_key(string variable, int code, string reason)
    {
        _f.WriteSmallContent();
        var development = WriteDevelopmentKey();
        var variables = new Dictionary<string, string?>();
        switch (variable)
        {
            case "development": variables[SigningKey.Variable] = development; break;
            case "development in another spelling":
                using (var key = ECDsa.Create())
                {
                    key.ImportFromPem(development);
                    variables[SigningKey.Variable] = key.ExportECPrivateKeyPem();
                }
                break;
            case "not a key": variables[SigningKey.Variable] = "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----"; break;
        }
        string[] args = variable == "no environment"
            ? ["--content", _f.Content, "--out", _f.Out, "--settings", SettingsFile(), "--release"]
            : ["--content", _f.Content, "--out", _f.Out, "--settings", SettingsFile(), "--release", "--env", "3"];

        var run = RunWith(variables, args);

        Assert.Equal(code, run.code);
        Assert.Contains(reason, run.errors);
        Assert.False(Directory.Exists(Path.Combine(_f.Out, "server")), "nothing is built");
    }

    [Fact]
    public void A_release_signs_with_the_key_of_the_variable_and_writes_only_its_environment()
    {
        _f.WriteSmallContent();
        WriteDevelopmentKey();
        var production = NewKey();

        var run = RunWith(new() { [SigningKey.Variable] = production }, "--content", _f.Content, "--out", _f.Out, "--settings", SettingsFile(), "--release", "--env", "3");

        Assert.Equal(0, run.code);
        Assert.Contains("for environment 3 in", run.output);
        var tree = Path.Combine(_f.Out, "server", "qm_openbeta", "android", "1");
        using var key = ECDsa.Create();
        key.ImportFromPem(production);
        Assert.True(key.VerifyData(File.ReadAllBytes(Path.Combine(tree, "res.json")), File.ReadAllBytes(Path.Combine(tree, "res.json.sig")),
            HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        Assert.Equal(["qm_openbeta"], Directory.GetDirectories(Path.Combine(_f.Out, "server")).Select(Path.GetFileName));
    }

    [Fact]
    public void A_development_build_signs_with_the_development_key()
    {
        _f.WriteSmallContent();
        var development = WriteDevelopmentKey();

        var run = Run("--content", _f.Content, "--out", _f.Out, "--settings", SettingsFile());

        Assert.Equal(0, run.code);
        var tree = Path.Combine(_f.Out, "server", "qm_openbeta", "android", "1");
        using var key = ECDsa.Create();
        key.ImportFromPem(development);
        Assert.True(key.VerifyData(File.ReadAllBytes(Path.Combine(tree, "res.json")), File.ReadAllBytes(Path.Combine(tree, "res.json.sig")),
            HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }
}
