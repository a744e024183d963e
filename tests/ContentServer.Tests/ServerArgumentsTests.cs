/*
 * Checks how ServerArguments.Parse combines a command line, a settings file and a set of variables
 * into server options, and what Program.Main does with some command lines. For the ports, the
 * command line wins over the variables, and those win over the file. Parse reports bad input by
 * returning null with a reason in error. Each case has its own temp folder with an empty root and
 * a build.json; the HTTPS, link and certificate tests write another settings file through
 * RepositorySettings.
 */
namespace ContentServer.Tests;

public sealed class ServerArgumentsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "content-server-args-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Passed to Parse where no variable should override the file, so the expected ports come from
    /// the settings alone.
    /// </summary>
    private readonly Dictionary<string, string?> _noVariables = [];

    public ServerArgumentsTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "root"));
        // The comment inside the JSON is part of the test data: Parse must accept comments in
        // settings.
        File.WriteAllText(Settings, """
            {
              // as in settings/build.json
              "servers": { "intranetFileServer": "http://127.0.0.1:18123/httpfile/", "intranetAssetServer": "http://127.0.0.1:18123/assets/" }
            }
            """);
    }

    private string Settings => Path.Combine(_dir, "build.json");

    private string Root => Path.Combine(_dir, "root");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Without_a_port_the_intranet_file_server_port_of_the_settings_is_used()
    {
        var parsed = ServerArguments.Parse(["--root", Root, "--settings", Settings], out var error, _noVariables);

        Assert.Null(error);
        // Compares the whole value, so the options not given must be at their defaults too.
        Assert.Equal(new ServerArguments(Root, 18123), parsed);
    }

    [Fact]
    public void The_settings_variables_move_the_default_port_and_an_explicit_port_wins()
    {
        // Double underscores separate the levels, so this name stands for intranetFileServer
        // inside servers.
        var variables = new Dictionary<string, string?> { ["GAME__servers__intranetFileServer"] = "http://127.0.0.1:19000/httpfile/" };

        Assert.Equal(19000, ServerArguments.Parse(["--root", Root, "--settings", Settings], out _, variables)?.Port);
        // 0 is a real port choice and must not be taken for "not given", which would bring back
        // 19000.
        Assert.Equal(0, ServerArguments.Parse(["--root", Root, "--settings", Settings, "--port", "0"], out _, variables)?.Port);
    }

    [Theory]
    [InlineData("--port", "70000", "not a number")]
    [InlineData("--port", "-1", "not a number")]
    [InlineData("--verbose", "", "unknown argument --verbose")]
    [InlineData("--root", "missing", "does not exist")]
    [InlineData("--settings", "missing.json", "cannot be read")]
    public void Bad_arguments_are_refused_with_a_reason(string name, string value, string reason)
    {
        // Port values are used as they stand; a file or folder name is moved into the temp folder,
        // where it does not exist. An empty value stands for an option without one.
        if (name != "--port") value = value.Length == 0 ? value : Path.Combine(_dir, value);
        // The option under test comes after a valid set, so --root and --settings appear twice and
        // the later one must count for the expected reason to appear.
        string[] args = value.Length == 0 ? ["--root", Root, "--settings", Settings, name] : ["--root", Root, "--settings", Settings, name, value];

        Assert.Null(ServerArguments.Parse(args, out var error, _noVariables));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_settings_address_that_is_not_http_is_refused()
    {
        // The address is well formed, so it is the scheme alone that gets it refused.
        var variables = new Dictionary<string, string?> { ["GAME__servers__intranetFileServer"] = "ftp://127.0.0.1/httpfile/" };

        Assert.Null(ServerArguments.Parse(["--root", Root, "--settings", Settings], out var error, variables));
        Assert.Contains("not an http URL", error);
    }

    /// <summary>
    /// Writes a settings file from raw JSON members given without their braces; an empty string
    /// leaves that section an empty object. The file sits in a settings folder so that _dir can
    /// play the repository root.
    /// </summary>
    private string RepositorySettings(string servers, string contentServer)
    {
        var file = Path.Combine(_dir, "settings", "build.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\"servers\": {" + servers + "}, \"contentServer\": {" + contentServer + "}}");
        return file;
    }

    [Fact]
    public void Https_listens_on_the_content_server_port_with_the_certificate_files_of_the_repository()
    {
        var settings = RepositorySettings(
            "\"intranetFileServer\": \"http://127.0.0.1:18123/httpfile/\", \"contentServer\": \"https://127.0.0.1:18444\"",
            "\"certificate\": \"build/tls/a.crt\", \"certificateKey\": \"build/tls/a.key\"");

        var parsed = ServerArguments.Parse(["--root", Root, "--settings", settings], out var error, _noVariables);

        Assert.Null(error);
        Assert.Equal(18123, parsed!.Port);
        Assert.Equal(18444, parsed.HttpsPort);
        // Relative certificate paths count from the folder above settings, not from the settings
        // file or the working directory: build/tls/a.crt becomes _dir/build/tls/a.crt.
        Assert.Equal(Path.Combine(_dir, "build", "tls", "a.crt"), parsed.CertificateFile);
        Assert.Equal(Path.Combine(_dir, "build", "tls", "a.key"), parsed.CertificateKeyFile);
        // An explicit 0 replaces 18444 but keeps HTTPS on, at a port the system picks.
        Assert.Equal(0, ServerArguments.Parse(["--root", Root, "--settings", settings, "--https-port", "0"], out _, _noVariables)!.HttpsPort);
    }

    [Fact]
    public void The_link_comes_from_the_settings_and_the_command_line_overrides_it()
    {
        var settings = RepositorySettings("\"intranetFileServer\": \"http://127.0.0.1:18123/httpfile/\"", "\"linkBytesPerSecond\": 5000000, \"linkLatencyMs\": 40");

        Assert.Equal(new LinkShape(5_000_000, TimeSpan.FromMilliseconds(40)), ServerArguments.Parse(["--root", Root, "--settings", settings], out _, _noVariables)!.Link);
        // Rate and latency are overridden separately: the rate drops to 1000 while the 40 ms from
        // the settings stay.
        Assert.Equal(new LinkShape(1000, TimeSpan.FromMilliseconds(40)),
            ServerArguments.Parse(["--root", Root, "--settings", settings, "--link-rate", "1000"], out _, _noVariables)!.Link);
        Assert.Null(ServerArguments.Parse(["--root", Root, "--settings", settings, "--link-latency", "soon"], out var error, _noVariables));
        Assert.Contains("not a whole number", error);
    }

    [Fact]
    public void Https_without_certificate_files_in_the_settings_is_refused()
    {
        // The https address alone asks for HTTPS; with an empty contentServer section there is no
        // certificate to serve it with.
        var settings = RepositorySettings(
            "\"intranetFileServer\": \"http://127.0.0.1:18123/httpfile/\", \"contentServer\": \"https://127.0.0.1:18444\"", "");

        Assert.Null(ServerArguments.Parse(["--root", Root, "--settings", settings], out var error, _noVariables));
        Assert.Contains("HTTPS needs a certificate", error);
    }

    [Fact]
    public async Task Making_the_certificate_writes_both_files_and_prints_the_key_hash_the_game_pins()
    {
        // No server addresses are given, and no --root below, so making the certificate must work
        // without either.
        var settings = RepositorySettings("", "\"certificate\": \"build/tls/a.crt\", \"certificateKey\": \"build/tls/a.key\"");
        // Console.Out belongs to the whole process, so it is put back in the finally block even
        // when Main throws.
        var saved = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        int code;
        try
        {
            code = await Program.Main(["--settings", settings, "--make-certificate"]);
        }
        finally
        {
            Console.SetOut(saved);
        }

        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(_dir, "build", "tls", "a.crt")));
        Assert.True(File.Exists(Path.Combine(_dir, "build", "tls", "a.key")));
        // A SHA-256 hash has 32 bytes, which Base64 writes as 43 characters and one "=". The
        // leading ^ requires this to be the first thing printed.
        Assert.Matches(@"^ContentServer: certificate .*a\.crt \(sha256/[A-Za-z0-9+/]{43}=\)", output.ToString());
    }

    [Fact]
    public async Task The_program_exits_with_usage_on_bad_arguments()
    {
        var saved = Console.Error;
        var errors = new StringWriter();
        Console.SetError(errors);
        try
        {
            // Bad arguments give exit code 2, apart from the 0 of success, and the usage text goes
            // to the error stream.
            Assert.Equal(2, await Program.Main(["--nonsense"]));
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Contains(ServerArguments.Usage, errors.ToString());
    }
}
