/*
 * Runs the whole export: it reads the assembly into a model, builds the script API from it, then
 * empties the output folder and hands the API to the three writers. Every text goes through Save,
 * whose result adds up to the reported file count. The bridge's Lua files are optional and feed
 * the reference, the copies and the lint's globals.
 */
using System.Text;
using System.Text.RegularExpressions;
using LuaBridge.Generator;

namespace LuaApi;

/// <summary>Writes every output of the tool into its folder: annotations at the top, the reference in reference/, the lint's globals in luacheck.lua.</summary>
internal static partial class ApiOutput
{
    public sealed record Counts(int Classes, int Files);

    /// <summary>
    /// Matches only names assigned at the very start of a line: "Timer = {}" gives Timer, while
    /// "local x = 1", an indented assignment and "Timer.x = 1" give nothing.
    /// </summary>
    [GeneratedRegex(@"^([A-Za-z_][A-Za-z0-9_]*)\s*=", RegexOptions.Multiline)]
    private static partial Regex GlobalAssignment();

    public static Counts Write(ApiOptions options)
    {
        var model = AssemblyModel.Read(options.Assembly);
        // Checked before the old output is deleted, so bindings with errors leave the previous
        // files in place.
        if (model.Errors.Count > 0) throw new InvalidOperationException("the bindings have errors: " + string.Join("; ", model.Errors));
        var folders = new SourceFolders(options.Sources);
        var api = ScriptApi.Build(model, folders.SubsystemOf, new SourceConstructors(options.Sources).WrittenByCompiler);

        var outDir = Path.GetFullPath(options.OutDir);
        var referenceDir = Path.Combine(outDir, "reference");
        // Written afresh, so that a class no longer bound leaves no page behind.
        if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        Directory.CreateDirectory(referenceDir);

        var bridgeFiles = new List<(string Name, string Text)>();
        // Ordinal order keeps the output independent of the order in which the file system lists
        // the files.
        if (options.BridgeApi != null)
            foreach (var file in Directory.GetFiles(options.BridgeApi, "*.lua").Order(StringComparer.Ordinal))
                bridgeFiles.Add((Path.GetFileName(file), File.ReadAllText(file)));

        var files = 0;
        foreach (var (name, text) in LuaAnnotationWriter.Write(api)) files += Save(Path.Combine(outDir, name), text);
        foreach (var (name, text) in ApiReferenceWriter.Write(api, bridgeFiles)) files += Save(Path.Combine(referenceDir, name), text);

        var bridgeGlobals = new List<string>();
        foreach (var (name, text) in bridgeFiles)
        {
            files += Save(Path.Combine(outDir, "_bridge_" + name), text);
            bridgeGlobals.AddRange(GlobalAssignment().Matches(text).Select(m => m.Groups[1].Value));
        }
        files += Save(Path.Combine(outDir, "luacheck.lua"), LuacheckGlobalsWriter.Write(api, bridgeGlobals.Distinct()));
        return new Counts(api.Classes.Count, files);
    }

    private static int Save(string path, string text)
    {
        File.WriteAllText(path, text, new UTF8Encoding(false));
        return 1;
    }
}
