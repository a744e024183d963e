/*
 * Runs the luacheck program with the configuration in the repository's content folder over a small
 * Lua file in a temporary folder, and checks which names it reports. The program has to be
 * installed and on the path, or Process.Start throws.
 */
using System.Diagnostics;

namespace Game.Tests;

/// <summary>The lint that ./test runs over the game's scripts, with the host's globals from the bindings.</summary>
public class ScriptLintTests
{
    private static (int Code, string Output) Luacheck(string file)
    {
        var content = Path.Combine(ScriptApiFilesTests.RepoRoot(), "content");
        var start = new ProcessStartInfo("luacheck") { WorkingDirectory = content, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument separately, so a path with spaces needs no quoting.
        foreach (var a in new[] { "--no-color", "--formatter", "plain", "--config", Path.Combine(content, ".luacheckrc"), file }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    [Fact]
    public void A_misspelled_host_global_or_class_is_reported_with_its_file_and_line()
    {
        var dir = Directory.CreateTempSubdirectory("lint");
        try
        {
            var file = Path.Combine(dir.FullName, "typo.lua");
            File.WriteAllText(file, """
                local root = Engine.SceneObject.Find("UIRoot")
                local manager = Gmae.ResourceManager.Instance
                Game.GameConst.NET_ENV = 2
                local mode = Game.ConfigManagr.Instance
                return root, manager, mode
                """);

            var (code, output) = Luacheck(file);

            // luacheck exits with 1 when it finds warnings but no errors; a syntax error in the
            // script would give another code.
            Assert.Equal(1, code);
            Assert.Equal(
                [file + ":2:17: accessing undefined variable 'Gmae'", file + ":4:14: accessing undefined field 'ConfigManagr.Instance' of global 'Game'"],
                output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
