/*
 * Compares the pb and protobuf Lua modules with Google.Protobuf, using its generated classes as
 * the reference for bytes and values. The constructor opens the modules, publishes the serialized
 * schema as the global schema and loads it into the global pb, so test bodies start with the types
 * known. Bytes go into Lua as byte arrays, usually through a global named wire, and Bytes brings
 * encoded results back without turning them into text. Further tests build descriptors by hand to
 * cover wide types, reloaded types and imports, and others feed in damaged input.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBridge.Modules;
using LuaBridge.Tests.Proto;
using LuaBridge.Tests.Proto.Legacy;

namespace LuaBridge.Tests;

public sealed class ProtobufModuleTests : IDisposable
{
    private readonly LuaFixture _f = new();

    public ProtobufModuleTests()
    {
        LuaModules.OpenProtobuf(_f.Lua);
        // The bytes stay available in the global schema after loading, because a later test
        // registers the same set through the protobuf module.
        _f.Lua["schema"] = DescriptorSet(AlltypesReflection.Descriptor, LegacyReflection.Descriptor);
        _f.Run("pb = require 'pb'; assert(pb.load(schema))");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>The serialized descriptor set of the generated files, as the content build writes one.</summary>
    public static byte[] DescriptorSet(params FileDescriptor[] files)
    {
        var set = new FileDescriptorSet();
        // Just the files passed in are added, not their imports. A file that depends on something
        // else therefore needs it loaded earlier or supplied by the module.
        foreach (var f in files) set.File.Add(f.ToProto());
        return set.ToByteArray();
    }

    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>The bytes of a Lua string expression, exactly (results of DoString arrive as text).</summary>
    private byte[] Bytes(string expression)
    {
        // The expression is evaluated when the function is invoked below, not here, so a failure
        // in it shows up at the Invoke. The global bytesOf is replaced on each use.
        _f.Run("bytesOf = function() return " + expression + " end");
        using var fn = _f.Lua.GetFunction("bytesOf")!;
        // Asking for byte[] keeps bytes that are not valid text. Null means that the script
        // function gave no bytes, and the exception then carries the logged errors to explain why.
        return fn.Invoke<byte[]>() ?? throw new Xunit.Sdk.XunitException("no bytes from " + expression + ": " + string.Join("\n", _f.Errors));
    }

    /// <summary>A Lua table literal and the message generated code builds for it.</summary>
    public static TheoryData<string, string, Func<AllTypes>> Cases => new()
    {
        { "empty", "{}", () => new AllTypes() },
        { "every scalar", """
            { f_double = 2.5, f_float = -0.25, f_int32 = -7, f_int64 = 1234567890123, f_uint32 = 4000000000,
              f_uint64 = 9007199254740992, f_sint32 = -2147483648, f_sint64 = -5, f_fixed32 = 4294967295,
              f_fixed64 = 77, f_sfixed32 = -9, f_sfixed64 = -123456789012, f_bool = true,
              f_string = "星海远征 ✓", f_bytes = "\0\1\255" }
            """, () => new AllTypes
            {
                FDouble = 2.5, FFloat = -0.25f, FInt32 = -7, FInt64 = 1234567890123, FUint32 = 4000000000,
                FUint64 = 9007199254740992, FSint32 = int.MinValue, FSint64 = -5, FFixed32 = uint.MaxValue,
                FFixed64 = 77, FSfixed32 = -9, FSfixed64 = -123456789012, FBool = true,
                FString = "星海远征 ✓", FBytes = ByteString.CopyFrom(0, 1, 255),
            } },
        { "64-bit values past a double", """
            { f_int64 = "-9223372036854775808", f_uint64 = "18446744073709551615", f_fixed64 = "9007199254740993",
              f_sfixed64 = "9223372036854775807", f_sint64 = "-9223372036854775807" }
            """, () => new AllTypes
            {
                FInt64 = long.MinValue, FUint64 = ulong.MaxValue, FFixed64 = 9007199254740993,
                FSfixed64 = long.MaxValue, FSint64 = -9223372036854775807,
            } },
        { "signed 64-bit strings just past 2^53, which read as rounded numbers", """
            { f_int64 = "9007199254740993", f_sint64 = "-9007199254740993", f_sfixed64 = "9007199254740995" }
            """, () => new AllTypes { FInt64 = 9007199254740993, FSint64 = -9007199254740993, FSfixed64 = 9007199254740995 } },
        { "negative int32 as ten bytes", "{ f_int32 = -1 }", () => new AllTypes { FInt32 = -1 } },
        { "enum by name", "{ color = 'BLUE', colors = { 'GREEN', 'RED', 'BLUE' } }",
            () => new AllTypes { Color = Color.Blue, Colors = { Color.Green, Color.Red, Color.Blue } } },
        { "enum by number", "{ color = 1, colors = { 2, 0 } }", () => new AllTypes { Color = Color.Green, Colors = { Color.Blue, Color.Red } } },
        { "nested", "{ inner = { id = 3, label = 'x' }, inners = { { id = 1 }, { label = 'b' }, {} } }",
            () => new AllTypes { Inner = new Inner { Id = 3, Label = "x" }, Inners = { new Inner { Id = 1 }, new Inner { Label = "b" }, new Inner() } } },
        { "packed and unpacked", "{ packed_ints = { 1, -2, 300 }, unpacked_ints = { 5, 0, 7 }, packed_doubles = { 0.5, -1 }, names = { 'a', '', 'c' } }",
            () => new AllTypes { PackedInts = { 1, -2, 300 }, UnpackedInts = { 5, 0, 7 }, PackedDoubles = { 0.5, -1 }, Names = { "a", "", "c" } } },
        { "maps", "{ scores = { alice = 3, bob = 0 }, by_id = { [7] = { label = 'seven' }, [-1] = {} } }",
            () => new AllTypes { Scores = { ["alice"] = 3, ["bob"] = 0 }, ById = { [7] = new Inner { Label = "seven" }, [-1] = new Inner() } } },
        { "oneof text", "{ text = 'hello' }", () => new AllTypes { Text = "hello" } },
        { "oneof message", "{ item = { id = 9 } }", () => new AllTypes { Item = new Inner { Id = 9 } } },
        { "oneof zero number", "{ number = 0 }", () => new AllTypes { Number = 0 } },
        { "explicit presence at zero", "{ maybe = 0 }", () => new AllTypes { Maybe = 0 } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_table_encodes_to_the_bytes_of_generated_code(string name, string table, Func<AllTypes> expected)
    {
        var bytes = Bytes($"pb.encode('test.AllTypes', {table})");
        var message = expected();
        // Parsing compares meaning, which also holds for maps, whose entries may go out in another
        // order.
        Assert.True(message.Equals(AllTypes.Parser.ParseFrom(bytes)), name);
        // Maps have no order of their own; everything else goes out as generated code writes it.
        if (message.Scores.Count + message.ById.Count == 0) Assert.Equal(Hex(message.ToByteArray()), Hex(bytes));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bytes_of_generated_code_decode_to_the_table_and_encode_back(string name, string table, Func<AllTypes> expected)
    {
        // The factory builds a new message for the test case, so no instance is shared between the
        // two theories that use this data.
        var message = expected();
        _f.Lua["wire"] = message.ToByteArray();
        // The table literal serves as the expectation, and same checks just the keys it names, so
        // defaults and additional fields in the decoded table do not matter. Comparing through
        // tonumber lets a 64-bit value written as a string match a decoded number. The decoder
        // gives enums by name, so numbers in the expectation are translated first: color = 1
        // becomes GREEN.
        _f.Run($$"""
            local function same(want, got, path)
              if type(want) ~= "table" then
                assert(want == got or tonumber(want) == tonumber(got), path .. ": want " .. tostring(want) .. ", got " .. tostring(got))
                return
              end
              assert(type(got) == "table", path .. " is not a table")
              for k, v in pairs(want) do same(v, got[k], path .. "." .. tostring(k)) end
            end
            decoded = pb.decode('test.AllTypes', wire)
            local want = {{table}}
            if want.color ~= nil and type(want.color) == "number" then want.color = pb.enum('test.Color', want.color) end
            if want.colors ~= nil then for i, c in ipairs(want.colors) do if type(c) == "number" then want.colors[i] = pb.enum('test.Color', c) end end end
            same(want, decoded, "{{name}}")
            again = pb.encode('test.AllTypes', decoded)
            """);
        // This comparison is the exact one. 9007199254740993 is 2^53 + 1, which a double cannot
        // hold, so the message matches only if the decoded table kept the digits in some other
        // form for encoding.
        Assert.Equal(message, AllTypes.Parser.ParseFrom(Bytes("again")));
    }

    /// <summary>
    /// Bytes that merge several messages, as a peer may send them: fields out of field order, a field twice, a repeated
    /// field in pieces. With most fields present the table is made in one piece, with few field by field.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Merged_bytes_decode_as_generated_code_merges_them(bool mostFieldsPresent)
    {
        // With f_int32 these fields are enough to take the path for messages with most fields
        // present. The other variant starts with f_int32 = 3 alone, so the same later parts are
        // merged in both.
        var scalars = new AllTypes
        {
            FDouble = 1,
            FFloat = 2,
            FInt32 = 3,
            FInt64 = 4,
            FUint32 = 5,
            FUint64 = 6,
            FSint32 = 7,
            FSint64 = 8,
            FFixed32 = 9,
            FFixed64 = 10,
            FSfixed32 = 11,
            FSfixed64 = 12,
            FBool = true,
            FString = "s",
            FBytes = ByteString.CopyFrom(1, 2),
        };
        var parts = new[]
        {
            mostFieldsPresent ? scalars : new AllTypes { FInt32 = 3 },
            new AllTypes { PackedInts = { 1, 2 }, Text = "first", Names = { "a" } },
            new AllTypes { FInt32 = -30, Inner = new Inner { Id = 1 }, Scores = { ["k"] = 1 } },
            new AllTypes { PackedInts = { 3 }, Number = 5, Names = { "b" }, Scores = { ["k"] = 2 } },
        };
        // Placing serialized messages one after another is itself a valid encoding of their merged
        // message: a later scalar replaces an earlier one, and repeated fields are appended.
        var wire = parts.SelectMany(p => p.ToByteArray()).ToArray();
        _f.Lua["wire"] = wire;
        var r = _f.Lua.DoStringResults("""
            local t = pb.decode('test.AllTypes', wire)
            return t.f_int32, table.concat(t.packed_ints, ","), table.concat(t.names, ","), t.choice, t.number, t.text,
              t.inner.id, t.inner.label, t.scores.k, rawget(t, 'f_double'), pb.encode('test.AllTypes', t)
            """);
        // f_int32 ends as the later -30, packed_ints joins 1, 2 and 3, and the map key k keeps its
        // second value, 2. The raw f_double tells the variants apart: 1 when it was sent, nil when
        // it was not. The eleventh result is encoded bytes that arrived as text, so it is left out
        // of the comparison.
        Assert.Equal(new object?[] { -30.0, "1,2,3", "a,b", "number", 5.0, "first", 1.0, "", 2.0, mostFieldsPresent ? 1.0 : null }, r[..10]);
        // Both members of the oneof stay in the table, and encoding writes them in field order: number wins, as here.
        var merged = AllTypes.Parser.ParseFrom(wire);
        Assert.Equal(merged, AllTypes.Parser.ParseFrom(Bytes("pb.encode('test.AllTypes', pb.decode('test.AllTypes', wire))")));
    }

    /// <summary>A message type of <paramref name="count"/> int32 fields f1.. and a string field s after them, in its own file.</summary>
    private static byte[] WideType(string package, int count)
    {
        var type = new DescriptorProto { Name = "Wide" };
        for (int i = 1; i <= count; i++)
            type.Field.Add(new FieldDescriptorProto { Name = "f" + i, Number = i, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Optional });
        // The string takes the number after the last integer, so count 149 makes a type of 150
        // fields and count 150 one of 151.
        type.Field.Add(new FieldDescriptorProto { Name = "s", Number = count + 1, Type = FieldDescriptorProto.Types.Type.String, Label = FieldDescriptorProto.Types.Label.Optional });
        // The package name is part of the type name, as in wide149.Wide, so types of different
        // widths do not replace each other.
        var file = new FileDescriptorProto { Name = package + ".proto", Package = package, Syntax = "proto3", MessageType = { type } };
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    /// <summary>The bytes generated code writes for f1 = 1, f2 = 2, ... and s, for the fields whose number <paramref name="set"/> takes.</summary>
    private static byte[] WideBytes(int count, Func<int, bool> set, string s)
    {
        using var stream = new MemoryStream();
        var o = new CodedOutputStream(stream);
        for (int i = 1; i <= count; i++)
        {
            // A skipped field leaves no trace in the bytes. Those written hold their own number
            // and so are never zero, a value that proto3 code would leave out for a field without
            // presence.
            if (!set(i)) continue;
            o.WriteTag(i, WireFormat.WireType.Varint);
            o.WriteInt32(i);
        }
        // Written last because its number is the highest, which keeps the stream in field order,
        // as the byte comparison in the caller requires.
        o.WriteTag(count + 1, WireFormat.WireType.LengthDelimited);
        o.WriteString(s);
        // CodedOutputStream buffers its output, so without the flush the array could lack bytes.
        o.Flush();
        return stream.ToArray();
    }

    /// <summary>Types up to the size the one-call table functions take, and past it, where fields go one by one.</summary>
    [Theory]
    [InlineData(149, true)]
    [InlineData(149, false)]
    [InlineData(150, true)]
    [InlineData(400, true)]
    [InlineData(400, false)]
    public void Wide_messages_encode_and_decode_as_generated_code_would(int count, bool dense)
    {
        _f.Lua["wide"] = WideType("wide" + count, count);
        // The sparse variant sets the multiples of 7. For count 149 those are 7 to 147, 21 fields
        // whose sum is 7 × 231 = 1617.
        Func<int, bool> set = dense ? _ => true : i => i % 7 == 0;
        var expected = WideBytes(count, set, "end");
        _f.Lua["wire"] = expected;
        // Since a field's value equals its number, checking the key against 'f' .. v finds values
        // stored under the wrong name. The copy called plain has the same entries but not the
        // decoded table's metatable; both must encode to the input bytes.
        var r = _f.Lua.DoStringResults($$"""
            assert(pb.load(wide))
            local t = pb.decode('wide{{count}}.Wide', wire)
            local sum, n = 0, 0
            for k, v in pairs(t) do if k ~= 's' then assert(k == 'f' .. v, k) sum, n = sum + v, n + 1 end end
            local plain = {}
            for k, v in pairs(t) do plain[k] = v end
            return sum, n, t.s, t.f1, pb.encode('wide{{count}}.Wide', plain) == wire, pb.encode('wide{{count}}.Wide', t) == wire
            """);
        var numbers = Enumerable.Range(1, count).Where(set).ToArray();
        // In the sparse variant t.f1 reads as the default 0, although pairs did not visit it and
        // it is not part of the sum or the count.
        Assert.Equal(new object?[] { (double)numbers.Sum(), (double)numbers.Length, "end", dense ? 1.0 : 0.0, true, true }, r);
    }

    [Fact]
    public void A_type_loaded_again_with_other_fields_encodes_and_decodes_by_the_new_ones()
    {
        // File name, package and type name are the same on each call, so loading a second result
        // redefines reload.Thing instead of adding another type.
        static byte[] Thing(params (string Name, int Number, FieldDescriptorProto.Types.Type Type)[] fields)
        {
            var type = new DescriptorProto { Name = "Thing" };
            foreach (var (name, number, t) in fields)
                type.Field.Add(new FieldDescriptorProto { Name = name, Number = number, Type = t, Label = FieldDescriptorProto.Types.Label.Optional });
            var file = new FileDescriptorProto { Name = "reload.proto", Package = "reload", Syntax = "proto3", MessageType = { type } };
            return new FileDescriptorSet { File = { file } }.ToByteArray();
        }
        const FieldDescriptorProto.Types.Type Int32 = FieldDescriptorProto.Types.Type.Int32, String = FieldDescriptorProto.Types.Type.String;
        _f.Lua["v1"] = Thing(("a", 1, Int32), ("b", 2, String));
        // Against v1 the numbers of a and b change and c takes over number 2, so code prepared for
        // the old layout would write wrong tags.
        _f.Lua["v2"] = Thing(("b", 1, String), ("c", 2, Int32), ("a", 3, Int32));
        // Each version is used for encoding and decoding before the next load, so anything
        // remembered for the type is in place when it changes. The hex text is made in Lua because
        // results come back as text.
        var r = _f.Lua.DoStringResults("""
            assert(pb.load(v1))
            local before = pb.encode('reload.Thing', { a = 1, b = 'x' })
            local old = pb.decode('reload.Thing', before)
            assert(pb.load(v2))
            local after = pb.encode('reload.Thing', { a = 1, b = 'x', c = 2 })
            local new = pb.decode('reload.Thing', after)
            local function hex(b) return (b:gsub('.', function(c) return string.format('%02X', c:byte()) end)) end
            return hex(before), old.a, hex(after), new.a, new.b, new.c, select(2, pcall(pb.decode, 'reload.Thing', before))
            """);
        // By the new fields, field 1 of the old bytes is b, a string that came as a number.
        Assert.Equal(new object?[] { "0801120178", 1.0, "0A017810021801", 1.0, "x", 2.0 }, r[..6]);
        // The old bytes begin with 08, which is field 1 with wire type 0. The new schema has the
        // string b there, so decoding must fail and not misread the value.
        Assert.Contains("reload.Thing.b: wrong wire type 0", (string)r[6]!);
    }

    [Fact]
    public void Decoded_tables_read_defaults_for_what_the_message_leaves_out_and_name_their_oneof()
    {
        // Nothing but the oneof member item is set, so the other fields read by the script are
        // absent from the wire.
        _f.Lua["wire"] = new AllTypes { Item = new Inner { Id = 4 } }.ToByteArray();
        var r = _f.Lua.DoStringResults("""
            local t = pb.decode('test.AllTypes', wire)
            return t.f_int32, t.f_string, t.f_bool, t.color, t.inner, t.names, t.choice, t.item.id, t.item.label, rawget(t, 'f_int32')
            """);
        // Scalars and enums read as defaults, while an absent message or repeated field reads as
        // nil. The nil from rawget shows that the 0 for f_int32 is supplied on lookup and not
        // stored in the table. The name of the oneof, choice, gives the member that is set.
        Assert.Equal(new object?[] { 0.0, "", false, "RED", null, null, "item", 4.0, "", null }, r);
    }

    [Fact]
    public void Proto2_defaults_and_required_fields_come_from_the_schema()
    {
        // Name is the one field set, so the other values read from p must come from the defaults
        // declared in the schema, such as level 7 and rank VETERAN.
        _f.Lua["wire"] = new Profile { Name = "aki" }.ToByteArray();
        var r = _f.Lua.DoStringResults("""
            local p = pb.decode('legacy.Profile', wire)
            local d = pb.defaults('legacy.Profile')
            local _, _, _, _, label = pb.field('legacy.Profile', 'name')
            return p.name, p.level, p.title, p.rank, p.active, p.ratio, d.level, d.rank, label
            """);
        Assert.Equal(new object?[] { "aki", 7.0, "wanderer", "VETERAN", true, -1.5, 7.0, "VETERAN", "required" }, r);
        // With presence, a value equal to its default still goes out.
        var bytes = Bytes("pb.encode('legacy.Profile', { name = 'x', level = 7, rank = 'ROOKIE' })");
        var profile = Profile.Parser.ParseFrom(bytes);
        // Level was given as 7, its own default, and must still be on the wire; HasLevel separates
        // a field that was sent from one that merely reads as 7.
        Assert.True(profile.HasLevel);
        Assert.Equal(Rank.Rookie, profile.Rank);
    }

    [Fact]
    public void Fields_a_newer_peer_adds_are_skipped()
    {
        // InnerPlus stands for the newer version of Inner. Its additional scalar, message,
        // repeated and string fields lie around the known ones, so the decoder has to step over
        // several wire shapes and still pick up label.
        _f.Lua["wire"] = new InnerPlus { Id = 5, Extra = 9, More = new Inner { Id = 1 }, MoreInts = { 1, 2 }, Label = "kept", Tail = "t" }.ToByteArray();
        var r = _f.Lua.DoStringResults("local t = pb.decode('test.Inner', wire) local n = 0 for _ in pairs(t) do n = n + 1 end return t.id, t.label, n");
        // The count of 2 covers id and label, so unknown fields do not appear in the table under
        // some other key.
        Assert.Equal(new object?[] { 5.0, "kept", 2.0 }, r);
    }

    /// <summary>
    /// Pairs of a Lua call and a part of the error it must raise. The backslash numbers are decimal
    /// bytes: 26 is field 3 with wire type 2, which does not fit the int32 there, and 138, 1 is the
    /// two-byte tag of field 17, inner, whose stated length of 3 is followed by a single byte. 2^31
    /// is one above the largest int32. Error paths lead to the failing element, as in inners[2].id.
    /// </summary>
    public static TheoryData<string, string> BadInput => new()
    {
        { "pb.decode('test.AllTypes', string.sub(wire, 1, #wire - 1))", "pb.decode: test.AllTypes.inner: the message is truncated" },
        { "pb.decode('test.AllTypes', '\\26\\1x')", "pb.decode: test.AllTypes.f_int32: wrong wire type 2 for a field of type int32 (expected 0)" },
        { "pb.decode('test.AllTypes', '\\138\\1\\3\\8')", "pb.decode: test.AllTypes.inner: the message is truncated" },
        { "pb.decode('test.Nope', '')", "pb.decode: unknown message type 'test.Nope'" },
        { "pb.encode('test.Nope', {})", "pb.encode: unknown message type 'test.Nope'" },
        { "pb.encode('test.AllTypes', { f_int32 = 'seven' })", "pb.encode: test.AllTypes.f_int32: \"seven\" is not a decimal integer" },
        { "pb.encode('test.AllTypes', { f_int32 = 2^31 })", "pb.encode: test.AllTypes.f_int32: 2147483648 is out of the range of a 32-bit integer" },
        { "pb.encode('test.AllTypes', { f_uint32 = -1 })", "pb.encode: test.AllTypes.f_uint32: -1 is out of the range of an unsigned 32-bit integer" },
        { "pb.encode('test.AllTypes', { f_int64 = 1.5 })", "pb.encode: test.AllTypes.f_int64: 1.5 is not an integer" },
        { "pb.encode('test.AllTypes', { f_bool = 1 })", "pb.encode: test.AllTypes.f_bool: boolean expected, got number" },
        { "pb.encode('test.AllTypes', { f_string = '\\255' })", "pb.encode: test.AllTypes.f_string: the string is not valid UTF-8" },
        { "pb.encode('test.AllTypes', { inners = { {}, { id = {} } } })", "pb.encode: test.AllTypes.inners[2].id: integer expected, got table" },
        { "pb.encode('test.AllTypes', { scores = { alice = 'x' } })", "pb.encode: test.AllTypes.scores[\"alice\"]: \"x\" is not a decimal integer" },
        { "pb.encode('test.AllTypes', { color = 'PURPLE' })", "pb.encode: test.AllTypes.color: 'PURPLE' is not a value of test.Color" },
        { "pb.encode('test.AllTypes', { inner = 5 })", "pb.encode: test.AllTypes.inner: table for test.Inner expected, got number" },
        { "pb.encode('test.AllTypes', 'x')", "bad argument #2 to 'pb.encode' (table expected, got string)" },
        { "pb.load('not a descriptor set')", "pb.load: the data is not a compiled descriptor set" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_fails_as_a_lua_error_with_the_field_path(string call, string message)
    {
        // The inner message takes 7 bytes: 2 for the id and 5 for the label. The case that cuts
        // the last byte leaves 6 behind a length of 7, which is why its error names inner.
        _f.Lua["wire"] = new AllTypes { Inner = new Inner { Id = 1, Label = "abc" } }.ToByteArray();
        var r = _f.Lua.DoStringResults("return pcall(function() return " + call + " end)");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // The module is still usable afterwards.
        Assert.Equal(1.0, _f.Eval("pb.decode('test.Inner', pb.encode('test.Inner', { id = 1 })).id"));
    }

    [Fact]
    public void Random_bytes_never_crash_the_decoder()
    {
        // The fixed seed gives the same sequence on each run of a given runtime, so a failure can
        // be repeated.
        var random = new Random(5);
        // Starting from a valid message with a nested message, strings, a map and packed numbers
        // lets the damage reach deeper parts of the decoder than pure noise would.
        var valid = new AllTypes { Inner = new Inner { Id = 1 }, Names = { "a" }, Scores = { ["k"] = 1 }, PackedInts = { 1, 2 } }.ToByteArray();
        for (int i = 0; i < 500; i++)
        {
            var bytes = (byte[])valid.Clone();
            // Up to three positions change; the same one may be drawn twice, and a byte may be
            // replaced by its own value.
            for (int k = 0; k < 3; k++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            _f.Lua["wire"] = bytes;
            var r = _f.Lua.DoStringResults("return pcall(pb.decode, 'test.AllTypes', wire)");
            // Damaged bytes may still form a valid message, so success and failure are both
            // accepted. Either way pcall gives two results: true and the table, or false and the
            // error.
            Assert.Equal(2, r.Length);
        }
    }

    [Fact]
    public void Reflection_names_types_fields_and_enums()
    {
        // A call in the middle of the return list yields one value, so pb.field for nope adds a
        // single nil. The last call is not cut, and select(5, ...) there gives both the label and
        // the oneof name.
        var r = _f.Lua.DoStringResults("""
            local names = {}
            for name, basename, kind in pb.types() do names[#names + 1] = name .. "/" .. basename .. "/" .. kind end
            local fields = {}
            for name, number, type, default, label, oneof in pb.fields('test.Inner') do fields[#fields + 1] = name .. number .. type .. tostring(default) .. label end
            local fname, fnumber, ftype, _, flabel, foneof = pb.field('test.AllTypes', 'item')
            return table.concat(names, ","), table.concat(fields, ","), fname, fnumber, ftype, flabel, foneof,
              select(3, pb.type('test.AllTypes')), pb.enum('test.Color', 'BLUE'), pb.enum('.test.Color', 1), pb.field('test.AllTypes', 'nope'),
              select(2, pb.field('test.AllTypes', 22)), select(5, pb.field('test.AllTypes', 'scores'))
            """);
        Assert.Contains(".test.AllTypes/AllTypes/message", (string)r[0]!);
        Assert.Contains(".test.AllTypes.ScoresEntry/ScoresEntry/map", (string)r[0]!);
        Assert.Contains(".legacy.Rank/Rank/enum", (string)r[0]!);
        // The text joins name, number, type, default and label, so id1int320optional reads as id,
        // 1, int32, 0, optional.
        Assert.Equal("id1int320optional,label2stringoptional", r[1]);
        // Fields can be looked up by name or by number, and enum lookup works both ways: BLUE
        // gives 2 and 1 gives GREEN. Type names are accepted with or without the leading dot. The
        // final nil is the oneof of scores, which belongs to none.
        Assert.Equal(new object?[] { "item", 25.0, ".test.Inner", "optional", "choice", "message", 2.0, "GREEN", null, 22.0, "map", null }, r[2..]);
    }

    [Fact]
    public void The_protobuf_module_registers_encodes_and_decodes_on_the_same_types()
    {
        // The length passed to decode stops it before the appended garbage. Encode with a function
        // returns what that function returns: { id = 1 } takes 2 bytes, and with the additional
        // argument 100 the result is 102. The closing pb.decode shows that both modules share the
        // loaded types.
        var r = _f.Lua.DoStringResults("""
            local protobuf = require 'protobuf'
            protobuf.register(schema)
            local bytes = protobuf.encode('test.Inner', { id = 12, label = 'p' })
            local t = protobuf.decode('test.Inner', bytes .. 'garbage', #bytes)
            return t.id, t.label, protobuf.enum_id('test.Color', 'GREEN'), protobuf.check('test.Inner'), protobuf.check('test.Nope'),
              protobuf.encode('test.Inner', { id = 1 }, function(b, extra) return #b + extra end, 100), pb.decode('test.Inner', bytes).id
            """);
        Assert.Equal(new object?[] { 12.0, "p", 1.0, true, false, 102.0, 12.0 }, r);
    }

    [Fact]
    public void A_later_set_adds_types_and_can_import_what_an_earlier_one_loaded()
    {
        // Neither import travels in this set. The test schema was loaded by the constructor, while
        // the timestamp file is in neither set and has to be supplied by the module itself.
        var withImport = new FileDescriptorProto
        {
            Name = "extra.proto",
            Package = "extra",
            Syntax = "proto3",
            Dependency = { AlltypesReflection.Descriptor.Name, "google/protobuf/timestamp.proto" },
            MessageType =
            {
                new DescriptorProto
                {
                    Name = "Wrapper",
                    Field =
                    {
                        new FieldDescriptorProto { Name = "inner", Number = 1, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".test.Inner", Label = FieldDescriptorProto.Types.Label.Optional },
                        new FieldDescriptorProto { Name = "at", Number = 2, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".google.protobuf.Timestamp", Label = FieldDescriptorProto.Types.Label.Optional },
                    },
                },
            },
        };
        _f.Lua["extra"] = new FileDescriptorSet { File = { withImport } }.ToByteArray();
        var r = _f.Lua.DoStringResults("assert(pb.load(extra)) local t = pb.decode('extra.Wrapper', pb.encode('extra.Wrapper', { inner = { id = 2 }, at = { seconds = 5 } })) return t.inner.id, t.at.seconds, pb.type('test.AllTypes') ~= nil");
        // If the chunk fails there are fewer than three results, and this check then shows the
        // logged errors before the values are compared.
        Assert.True(r.Length == 3, string.Join("\n", _f.Errors));
        Assert.Equal(new object?[] { 2.0, 5.0, true }, r);
        // Nothing provides absent.proto, so the load has to fail with an error naming both the
        // importing file and the missing one.
        var missing = new FileDescriptorProto { Name = "lonely.proto", Dependency = { "absent.proto" } };
        _f.Lua["lonely"] = new FileDescriptorSet { File = { missing } }.ToByteArray();
        var failed = _f.Lua.DoStringResults("return pcall(pb.load, lonely)");
        Assert.Equal(false, failed[0]);
        Assert.Contains("lonely.proto imports absent.proto", (string)failed[1]!);
        // The failed load must leave the types from earlier sets in working order.
        Assert.Equal(2.0, _f.Eval("pb.decode('extra.Wrapper', pb.encode('extra.Wrapper', { inner = { id = 2 } })).inner.id"));
    }
}
