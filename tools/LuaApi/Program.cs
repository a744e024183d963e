using LuaApi;

// Writes the scripts' API from a compiled assembly's bindings: editor annotations, the Markdown reference and
// the lint's globals. Usage: LuaApi --assembly Game.dll --out build/lua-api [--sources src] [--bridge-api DIR]
var options = ApiOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("usage: LuaApi --assembly PATH --out DIR [--sources DIR] [--bridge-api DIR]");
    return 2;
}
try
{
    var written = ApiOutput.Write(options);
    Console.WriteLine($"LuaApi: {written.Classes} classes, {written.Files} files written to {options.OutDir}");
    return 0;
}
catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("LuaApi: " + e.Message);
    return 1;
}
