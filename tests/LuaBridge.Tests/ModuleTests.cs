/*
 * Opens the bundled native-style modules in a fresh interpreter and checks that scripts can
 * require and use them. The constructor opens them before a test body runs, so a failure while
 * opening shows up in the fixture's error log. Test chunks then pass results back through globals
 * or return values. The struct tests also fix byte sizes, byte order, alignment and error
 * messages.
 */
using LuaBridge.Modules;

namespace LuaBridge.Tests;

public sealed class ModuleTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public ModuleTests() => LuaModules.OpenAll(_f.Lua);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_module_opens_without_errors()
    {
        // The opening happened in the constructor, so the errors read here come from that step.
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Cjson_round_trips_a_document_and_is_loaded_without_a_search()
    {
        _f.Run("""
            local cjson = require 'cjson'
            local text = cjson.encode({ name = 'hero', level = 12, tags = { 'a', 'b' } })
            local back = cjson.decode(text)
            same = back.name == 'hero' and back.level == 12 and back.tags[2] == 'b'
            sameModule = package.loaded['cjson'] == cjson
            """);
        Assert.Equal(true, _f.Lua["same"]);
        Assert.Equal(true, _f.Lua["sameModule"]);
    }

    [Fact]
    public void Cjson_safe_returns_nil_for_bad_json_instead_of_raising()
    {
        // The safe variant returns nil and a message, whereas plain cjson raises an error for the
        // same text, which pcall reports as false.
        var r = _f.Lua.DoStringResults("return require('cjson.safe').decode('{bad')");
        Assert.Null(r[0]);
        Assert.IsType<string>(r[1]);
        var strict = _f.Lua.DoStringResults("return pcall(require('cjson').decode, '{bad')");
        Assert.Equal(false, strict[0]);
    }

    [Fact]
    public void Lpeg_matches_a_pattern()
    {
        // Two captured digit runs around a comma give 12 and 345. For x,1 the first digit is
        // missing, so match returns nil.
        _f.Run("""
            local lpeg = require 'lpeg'
            local digits = lpeg.C(lpeg.R('09') ^ 1)
            local pair = digits * ',' * digits
            a, b = pair:match('12,345')
            miss = lpeg.match(pair, 'x,1')
            """);
        Assert.Equal("12", _f.Lua["a"]);
        Assert.Equal("345", _f.Lua["b"]);
        Assert.Null(_f.Lua["miss"]);
    }

    [Fact]
    public void Socket_core_and_mime_core_are_preloaded_and_work()
    {
        // Binding to port 0 on the loopback interface lets the system pick a free port, so the
        // test needs no fixed one, and getsockname must report a number above 0. The parentheses
        // around mime.b64 keep its first result alone.
        var r = _f.Lua.DoStringResults("""
            local socket = require 'socket.core'
            local mime = require 'mime.core'
            local server = assert(socket.tcp())
            assert(server:bind('127.0.0.1', 0))
            local _, port = server:getsockname()
            server:close()
            return type(socket.gettime()), type(socket.tcp), tonumber(port) > 0, (mime.b64('hi!'))
            """);
        Assert.Equal(new object?[] { "number", "function", true, "aGkh" }, r);
    }

    [Theory]
    [InlineData("<i4", "-5", 4)]
    [InlineData(">I2", "513", 2)]
    [InlineData("<d", "1.25", 8)]
    [InlineData("<f", "0.5", 4)]
    [InlineData(">b", "-1", 1)]
    [InlineData("<B", "255", 1)]
    [InlineData("<I8", "4294967297", 8)]
    [InlineData("<l", "-2", 8)]
    public void Struct_round_trips_numbers(string format, string value, int size)
    {
        var r = _f.Lua.DoStringResults($"local s = require 'struct' local p = s.pack('{format}', {value}) local v, nxt = s.unpack('{format}', p) return #p, v, nxt, s.size('{format}')");
        // Unpack also returns the position after the data, counted from 1, so a 4-byte value gives
        // 5. The I8 value 4294967297 is 2^32 + 1 and sets bits in both halves, so losing either
        // half would show.
        Assert.Equal(new object?[] { (double)size, double.Parse(value, System.Globalization.CultureInfo.InvariantCulture), size + 1.0, (double)size }, r);
    }

    [Fact]
    public void Struct_packs_mixed_records_with_strings_byte_order_and_alignment()
    {
        // The first record takes 2 bytes for 258, 3 for ab with its zero and 3 for xyz, which
        // makes the next position 9. With !4 the i4 starts after 3 padding bytes, so 1 + 3 + 4 =
        // 8. In unpack, c0 takes its length from the number read before it, and that number is not
        // returned.
        var r = _f.Lua.DoStringResults("""
            local s = require 'struct'
            local p = s.pack('>I2sc3', 258, 'ab', 'xyz')
            local n, str, fixed, nxt = s.unpack('>I2sc3', p)
            local aligned = s.pack('!4<bi4', 1, 2)
            local body = s.unpack('<I2c0', s.pack('<I2', 3) .. 'abc')
            local mixedOrder = s.pack('<I2>I2', 1, 1)
            return p, n, str, fixed, nxt, #aligned, s.size('!4bi4'), body, mixedOrder, s.unpack('<I2>I2', mixedOrder)
            """);
        // The mixed record stores 1 as 01 00 and then as 00 01, showing that an order mark affects
        // the fields after it.
        Assert.Equal(new object?[] { "\u0001\u0002ab\0xyz", 258.0, "ab", "xyz", 9.0, 8.0, 8.0, "abc", "\u0001\0\0\u0001", 1.0, 1.0, 5.0 }, r);
    }

    [Theory]
    [InlineData("require('struct').pack('<q', 1)", "invalid format option 'q'")]
    [InlineData("require('struct').unpack('<i4', 'ab')", "too short")]
    [InlineData("require('struct').pack('<i4', 'x')", "number expected")]
    public void Struct_rejects_bad_input_with_a_lua_error(string call, string message)
    {
        // The call sits inside a function so that an error raised while evaluating it is caught by
        // pcall.
        var r = _f.Lua.DoStringResults("return pcall(function() return " + call + " end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void Bit_and_ffi_are_luajits_own()
    {
        Assert.Equal(1.0, _f.Eval("bit.band(0xff, 1)"));
        Assert.Equal("cdata", _f.Eval("type(require('ffi').new('int[1]'))"));
    }
}
