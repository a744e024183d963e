/*
 * Pins down what a host can expect of the interpreter wrapper: results and their managed types,
 * error logging, global function calls, thread ownership, module loading and disposal. The test
 * class holds a fixture with a fresh interpreter, so globals, loaders and log entries set by one
 * test do not reach another. Tests run a chunk through the fixture or the state, then check
 * globals, return values or the captured log. Loaders and search paths have to be set before the
 * chunk that needs them runs.
 */
namespace LuaBridge.Tests;

public sealed class LuaStateTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Runs_a_string_and_returns_its_results()
    {
        var r = _f.Lua.DoStringResults("return 1 + 2, 'a' .. 'b', true, nil");
        // Lua numbers arrive as doubles, hence 3.0 for 1 + 2, and a trailing nil keeps its place
        // as null instead of shortening the array.
        Assert.Equal(new object?[] { 3.0, "ab", true, null }, r);
    }

    [Fact]
    public void The_interpreter_is_luajit_with_bit_and_ffi()
    {
        Assert.Equal("Lua 5.1", _f.Eval("_VERSION"));
        Assert.StartsWith("LuaJIT 2.1", (string)_f.Eval("jit.version")!);
        Assert.Equal(6.0, _f.Eval("bit.bor(4, 2)"));
        Assert.Equal(5.0, _f.Eval("require('ffi').sizeof('int') + 1"));
    }

    [Fact]
    public void A_syntax_error_is_logged_and_reported_as_failure()
    {
        Assert.False(_f.Lua.DoString("local x = = 1"));
        Assert.Contains(_f.Errors, e => e.Contains("unexpected symbol") || e.Contains("'='"));
    }

    [Fact]
    public void A_runtime_error_is_logged_with_its_traceback_and_the_state_goes_on()
    {
        // The leading @ is Lua's mark for a chunk name that is a file name. One failure must give
        // a single log entry holding both message and traceback, and the evaluation below shows
        // that the state still works.
        Assert.False(_f.Lua.DoString("local function inner() error('boom') end\nfunction outer() inner() end\nouter()", "@test.lua"));
        var e = Assert.Single(_f.Errors);
        Assert.Contains("boom", e);
        Assert.Contains("stack traceback", e);
        Assert.Contains("inner", e);
        Assert.Equal(4.0, _f.Eval("2 + 2"));
    }

    [Fact]
    public void Print_goes_to_the_log_hook()
    {
        _f.Run("print('hello', 1, nil)");
        Assert.Contains(_f.Logs, l => l.Level == LuaLogLevel.Info && l.Text == "hello\t1\tnil");
    }

    [Fact]
    public void A_global_function_is_found_and_called_with_arguments()
    {
        _f.Run("function Add(a, b) result = a + b end");
        Assert.True(_f.Lua.Call("Add", 2, 3.5));
        Assert.Equal(5.5, _f.Lua["result"]);
    }

    [Fact]
    public void A_missing_global_function_is_noted_in_the_log()
    {
        Assert.Null(_f.Lua.GetFunction("Update"));
        Assert.Contains(_f.Logs, l => l.Level == LuaLogLevel.Warning && l.Text.Contains("Update"));
        // Calling a missing function returns false and does not throw, so a host can call optional
        // entry points without looking them up first.
        Assert.False(_f.Lua.Call("Init"));
    }

    [Fact]
    public void A_missing_function_looked_up_quietly_logs_nothing()
    {
        Assert.Null(_f.Lua.GetFunction("OnApplicationPause", quiet: true));
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void A_call_from_another_thread_is_refused_loudly()
    {
        Exception? caught = null;
        // The exception is caught inside the thread because an unhandled one there would end the
        // test process. Join makes sure the outcome is written before it is read.
        var t = new Thread(() =>
        {
            try { _f.Lua.DoString("x = 1"); }
            catch (Exception e) { caught = e; }
        });
        t.Start();
        t.Join();
        var ex = Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("main thread", ex.Message);
        // A null global shows that the call was refused before the chunk ran, not after.
        Assert.Null(_f.Lua["x"]);
    }

    [Fact]
    public void The_main_chunk_comes_from_the_host_loader()
    {
        // DoFile and require both ask this function by name, and null means that it has no such
        // module. Here main requires game/util, whose global util doubles 21 to 42.
        _f.Lua.Loader = name => name switch
        {
            "main" => "require 'game/util' ; started = util.twice(21)"u8.ToArray(),
            "game/util" => "util = { twice = function(x) return x * 2 end } return util"u8.ToArray(),
            _ => null,
        };
        Assert.True(_f.Lua.DoFile("main"));
        Assert.Equal(42.0, _f.Lua["started"]);
    }

    [Fact]
    public void Chunks_from_the_host_loader_are_named_by_their_source_path_or_else_by_module()
    {
        _f.Lua.Loader = name => name switch
        {
            "main" => "local u = require 'game.util'\nu.fail()"u8.ToArray(),
            "game/util" => "return {\n  fail = function() error('no save slot') end,\n}"u8.ToArray(),
            _ => null,
        };
        // The dot in game.util reaches the loader as a slash. A path given here becomes the chunk
        // name in messages; for main the answer is null, so its frames are named main.lua after
        // the module.
        _f.Lua.SourcePath = name => name == "game/util" ? "content/lua/game/util.lua" : null;
        Assert.False(_f.Lua.DoFile("main"));
        var e = Assert.Single(_f.Errors);
        Assert.StartsWith("content/lua/game/util.lua:2: no save slot", e);
        Assert.Contains("\n\tmain.lua:2: in main chunk", e);
    }

    [Fact]
    public void Required_modules_use_the_search_paths_when_the_loader_declines()
    {
        var dir = Directory.CreateTempSubdirectory("luabridge");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "a"));
            File.WriteAllText(Path.Combine(dir.FullName, "a", "b.lua"), "return { v = 7 }");
            File.WriteAllText(Path.Combine(dir.FullName, "main.lua"), "mainRan = require('a.b').v");
            // A loader that returns null passes the request on to the search paths, where a.b is
            // looked up as a/b.lua below the added directory.
            _f.Lua.Loader = _ => null;
            _f.Lua.AddSearchPath(dir.FullName);
            Assert.True(_f.Lua.DoFile("main"));
            Assert.Equal(7.0, _f.Lua["mainRan"]);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_chunk_nobody_has_is_logged_as_missing()
    {
        Assert.False(_f.Lua.DoFile("main"));
        Assert.Contains(_f.Errors, e => e.Contains("main"));
    }

    [Fact]
    public void A_module_with_a_syntax_error_from_the_loader_fails_require_with_its_message()
    {
        // The broken source is found but does not compile, so require raises an error that pcall
        // turns into false and a message naming the module.
        _f.Lua.Loader = name => name == "bad" ? "return = 1"u8.ToArray() : null;
        var r = _f.Lua.DoStringResults("local ok, e = pcall(require, 'bad') return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("bad", (string)r[1]!);
    }

    [Fact]
    public void A_value_put_into_the_loaded_modules_is_what_require_returns()
    {
        // The table handle stays open until the method ends, which is after the script has read
        // the module.
        using var t = _f.Lua.NewTable();
        t["answer"] = 42;
        _f.Lua.SetLoaded("host.config", t);
        Assert.Equal(42.0, _f.Eval("require('host.config').answer"));
    }

    [Fact]
    public void Dispose_twice_is_harmless()
    {
        var s = new LuaState();
        s.Dispose();
        s.Dispose();
        Assert.False(s.IsAlive);
    }

    [Theory]
    [InlineData("local p = newproxy(true) getmetatable(p).__gc = function() error('boom') end p = nil")]
    [InlineData("local ffi = require('ffi') local c = ffi.gc(ffi.new('int[1]'), function() error('boom') end) c = nil")]
    public void A_script_finalizer_that_fails_is_logged_and_the_host_goes_on(string chunk)
    {
        // The chunk leaves an unreachable object whose finalizer raises an error. The assignments
        // that follow reuse 50 global names, so replaced strings become garbage and collection can
        // start within a host call, outside a protected script call.
        _f.Run(chunk);
        // Collections inside API calls from managed code, where an error would have nowhere to go.
        for (int i = 0; i < 20_000; i++) _f.Lua["k" + (i % 50)] = new string('x', 64 + i % 64);
        // A requested collection means the result does not depend on the loop having triggered
        // one.
        _f.Lua.Collect();
        Assert.Contains(_f.Errors, e => e.StartsWith("error in a finalizer: ") && e.Contains("boom"));
        Assert.Equal(2.0, _f.Eval("1 + 1"));
    }
}
