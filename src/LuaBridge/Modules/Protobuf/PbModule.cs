/*
 * Gives Lua scripts protobuf encoding, decoding and schema reflection through two function tables,
 * filled by OpenPb and OpenProtobufC from the same callbacks. Load feeds descriptor bytes to the
 * schema, and later calls look types up in it by name. Callbacks read arguments from the Lua
 * stack, push results and return their count. They catch exceptions and hand them to
 * LuaCallbacks.Fail, because a managed exception must not unwind into the native frames below.
 * Encode and Decode delegate to the schema's Encoder and Decoder.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge.Modules.Protobuf;

/// <summary>
/// The schema-driven protobuf modules. "pb": load compiled descriptor sets, then encode a Lua table by message type
/// name and decode bytes into a table with field names, with reflection of types, fields and enums. "protobuf.c":
/// register, encode and decode on the same schema, for the Lua module "protobuf" that wraps it.
/// </summary>
public static unsafe class PbModule
{
    /// <summary>
    /// Builds the "pb" table and returns it as the module value. The C functions go in before
    /// RunPrelude, because the Lua part receives this table as its argument and extends it.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int OpenPb(nint L)
    {
        try
        {
            var state = LuaState.FromCallback(L);
            lua_createtable(L, 0, 12);
            StructModule.Add(state, L, "load"u8, &Load);
            StructModule.Add(state, L, "clear"u8, &Clear);
            AddOneResult(state, L, "encode"u8, &Encode);
            AddOneResult(state, L, "decode"u8, &Decode);
            StructModule.Add(state, L, "type"u8, &TypeOf);
            StructModule.Add(state, L, "field"u8, &Field);
            StructModule.Add(state, L, "enum"u8, &Enum);
            StructModule.Add(state, L, "defaults"u8, &Defaults);
            StructModule.Add(state, L, "typelist"u8, &TypeList);
            StructModule.Add(state, L, "fieldlist"u8, &FieldList);
            return RunPrelude(state, L, "pb.lua");
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>
    /// Builds the "protobuf.c" table, with no Lua part to run. "register" is the same callback as
    /// pb.load and "enum_id" the same as pb.enum, so argument errors raised here carry the pb
    /// names.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int OpenProtobufC(nint L)
    {
        try
        {
            var state = LuaState.FromCallback(L);
            lua_createtable(L, 0, 6);
            StructModule.Add(state, L, "register"u8, &Load);
            AddOneResult(state, L, "encode"u8, &Encode);
            AddOneResult(state, L, "decode"u8, &Decode);
            StructModule.Add(state, L, "enum_id"u8, &Enum);
            StructModule.Add(state, L, "type"u8, &TypeOf);
            StructModule.Add(state, L, "defaults"u8, &Defaults);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>
    /// Adds a function that gives one result, behind the wrapper for one result: a call through it costs about a third
    /// less than through the one that passes any number on, which counts for encode and decode.
    /// </summary>
    private static void AddOneResult(LuaState state, nint L, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        // Expects the target table on top of the stack. The name and the wrapped function then sit
        // above it, which puts the table at -3 for lua_rawset.
        lua_pushliteral(L, name);
        state.PushWrapped(fn, 1);
        lua_rawset(L, -3);
    }

    // The module's Lua part (iterators over the reflection lists) gets the C functions' table and adds to it.
    private static int RunPrelude(LuaState state, nint L, string name)
    {
        int table = lua_gettop(L);
        // The leading "=" tells Lua to show the chunk name as written, so errors in pb.lua are
        // reported as coming from [pb.lua]. On success the compiled chunk lies on the stack, ready
        // to be called.
        if (!state.LoadBuffer(LuaRuntimeScripts.Read(name), "=[" + name + "]", out var error)) return LuaCallbacks.Fail(L, error!);
        // Passes a copy, because lua_pcall consumes the function and its argument while the module
        // table must remain as the result.
        lua_pushvalue(L, table);
        if (lua_pcall(L, 1, 0, 0) != 0) return LuaCallbacks.Fail(L, state.PopString());
        lua_settop(L, table);
        return 1;
    }

    /// <summary>
    /// Looks the schema up from the calling state on each call, so the callbacks keep no static
    /// state of their own.
    /// </summary>
    private static ProtoSchema Schema(nint L) => ProtoSchema.For(LuaState.FromCallback(L));

    /// <summary>
    /// Accepts only a real Lua string; a number is rejected rather than converted. The span wraps
    /// the pointer without copying, so callers keep the string in its stack slot until they have
    /// finished with the bytes. A length above int.MaxValue throws instead of being cut short.
    /// </summary>
    private static ReadOnlySpan<byte> Bytes(nint L, int idx, string function)
    {
        if (lua_type(L, idx) != LUA_TSTRING) throw LuaMarshal.ArgError(L, idx, function, idx, "string");
        var p = ProtoValues.StringBytes(L, idx, out var len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(nint L)
    {
        try
        {
            var schema = Schema(L);
            var data = Bytes(L, 1, "pb.load");
            // Adds the function name to schema errors; the outer catch then passes the new
            // exception to Lua. The stack is cleared only after this step because data still
            // refers to the string in slot 1.
            try { schema.Load(data); }
            catch (LuaArgumentException e) { throw new LuaArgumentException("pb.load: " + e.Message); }
            lua_settop(L, 0);
            lua_pushboolean(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(nint L)
    {
        try
        {
            Schema(L).Clear();
            return 0;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>
    /// Encodes the table in argument 2 as the message type named in argument 1 and returns the
    /// bytes as one string. The type variable is declared outside the try so that the ProtoError
    /// handler can name the message in its text.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(nint L)
    {
        ProtoMessage? type = null;
        try
        {
            var schema = Schema(L);
            type = schema.FindMessage(L, 1, "pb.encode");
            if (lua_type(L, 2) != LUA_TTABLE) throw LuaMarshal.ArgError(L, 2, "pb.encode", 2, "table");
            // Drops extra arguments so that the anchor value pushed next lands in slot 3, the
            // index given to the encoder.
            lua_settop(L, 2);
            lua_rawgeti(L, LUA_REGISTRYINDEX, schema.AnchorRef);
            var bytes = schema.Encoder.Encode(L, 2, type, 3);
            LuaMarshal.PushBytes(L, bytes);
            return 1;
        }
        catch (ProtoError e)
        {
            return LuaCallbacks.Fail(L, e.Describe("pb.encode", type!.FullName));
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>
    /// Mirrors Encode: the type name is in slot 1, the bytes in slot 2 and the anchor in slot 3.
    /// The decoder leaves its result on top, which is the one value returned.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(nint L)
    {
        ProtoMessage? type = null;
        try
        {
            var schema = Schema(L);
            type = schema.FindMessage(L, 1, "pb.decode");
            var data = Bytes(L, 2, "pb.decode");
            // Trims extra arguments but keeps slot 2, since the data span still points at that
            // string.
            lua_settop(L, 2);
            lua_rawgeti(L, LUA_REGISTRYINDEX, schema.AnchorRef);
            schema.Decoder.Decode(L, data, type, 3);
            return 1;
        }
        catch (ProtoError e)
        {
            return LuaCallbacks.Fail(L, e.Describe("pb.decode", type!.FullName));
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>pb.type(name) → full name, base name, "message", "map" or "enum"; nothing for an unknown name.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOf(nint L)
    {
        try
        {
            var schema = Schema(L);
            var name = LuaMarshal.CheckString(L, 1, "pb.type", 1) ?? "";
            lua_settop(L, 0);
            // Messages are tried before enums. For a message pkg.Item the results are ".pkg.Item",
            // "Item" and "message".
            if (schema.Message(name) is { } m) return PushType(L, m.FullName, m.Name, m.IsMapEntry ? "map" : "message");
            if (schema.Enum(name) is { } e) return PushType(L, e.FullName, e.Name, "enum");
            return 0;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>
    /// Pushes exactly three values and returns that count, which TypeOf passes straight on as its
    /// result count. TypeList relies on the same order when it stores them.
    /// </summary>
    private static int PushType(nint L, string full, string name, string kind)
    {
        LuaMarshal.PushString(L, "." + full);
        LuaMarshal.PushString(L, name);
        LuaMarshal.PushString(L, kind);
        return 3;
    }

    /// <summary>pb.typelist() → an array of {full name, base name, kind}, in name order.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeList(nint L)
    {
        try
        {
            var schema = Schema(L);
            // Merges messages and enums before sorting, so the kinds are interleaved by name.
            // Ordinal comparison keeps the order independent of culture, with "B" before "a".
            var all = schema.Messages.Values.Select(m => (m.FullName, m.Name, Kind: m.IsMapEntry ? "map" : "message"))
                .Concat(schema.Enums.Values.Select(e => (e.FullName, e.Name, Kind: "enum")))
                .OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
            lua_settop(L, 0);
            lua_createtable(L, all.Count, 0);
            for (int i = 0; i < all.Count; i++)
            {
                lua_createtable(L, 3, 0);
                PushType(L, all[i].FullName, all[i].Name, all[i].Kind);
                // The stack holds list, row, full name, base name, kind. Each store pops one
                // value, so the row moves from -4 to -3 to -2; the last store then puts the
                // finished row into the list, which is at -2 by then.
                lua_rawseti(L, -4, 3);
                lua_rawseti(L, -3, 2);
                lua_rawseti(L, -2, 1);
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>
    /// Resolves argument 1 to a message type and throws when it is unknown, unlike pb.type, which
    /// returns nothing. Call it before clearing the stack, as it reads the name from slot 1.
    /// </summary>
    private static ProtoMessage NeedMessage(nint L, string function)
    {
        var name = LuaMarshal.CheckString(L, 1, function, 1) ?? "";
        return Schema(L).Message(name) ?? throw new LuaArgumentException($"{function}: unknown message type '{name}'");
    }

    /// <summary>pb.field(type, name or number) → name, number, type, default, label, oneof; nothing for an unknown field.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Field(nint L)
    {
        try
        {
            var m = NeedMessage(L, "pb.field");
            // The Lua type of the argument picks the lookup: the number 1 means field number 1,
            // while the string "1" is searched as a field name. The cast drops any fraction, so
            // 2.9 finds field 2.
            ProtoField? f = lua_type(L, 2) == LUA_TNUMBER
                ? m.ByNumber.GetValueOrDefault((int)lua_tonumber(L, 2))
                : m.ByName.GetValueOrDefault(LuaMarshal.CheckString(L, 2, "pb.field", 2) ?? "");
            lua_settop(L, 0);
            return f == null ? 0 : PushField(L, f);
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>
    /// Pushes six values in a fixed order; Field returns them directly and FieldList stores them by
    /// position, so a change here must be matched in both.
    /// </summary>
    private static int PushField(nint L, ProtoField f)
    {
        LuaMarshal.PushString(L, f.Name);
        lua_pushnumber(L, f.Number);
        // Message and enum type names get a leading dot, which tells them apart from scalar types
        // such as "int32".
        LuaMarshal.PushString(L, f.Message != null || f.Enum != null ? "." + f.TypeName : f.TypeName);
        // Repeated, map and message fields have no default here; the nil holds its place so that
        // label and oneof stay fifth and sixth.
        if (f.IsRepeated || f.IsMap || f.Message != null) lua_pushnil(L);
        else ProtoValues.PushDefault(L, f);
        LuaMarshal.PushString(L, f.IsMap ? "map" : f.Label);
        LuaMarshal.PushString(L, f.Oneof);
        return 6;
    }

    /// <summary>pb.fieldlist(type) → an array of {name, number, type, default, label, oneof} in field-number order.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FieldList(nint L)
    {
        try
        {
            var m = NeedMessage(L, "pb.fieldlist");
            lua_settop(L, 0);
            lua_createtable(L, m.Fields.Length, 0);
            for (int i = 0; i < m.Fields.Length; i++)
            {
                lua_createtable(L, 6, 0);
                // An absolute index stays valid while the loop below pops values, so no offset
                // needs adjusting.
                int row = lua_gettop(L);
                PushField(L, m.Fields[i]);
                // Stores from the top down: oneof goes to 6 and the name, pushed first, to 1. A
                // nil default leaves a hole at 4, so readers should index the row up to 6 rather
                // than trust its # length.
                for (int k = 6; k >= 1; k--) lua_rawseti(L, row, k);
                lua_rawseti(L, 1, i + 1);
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>pb.enum(type, name) → its number; pb.enum(type, number) → its name; nothing when the type lacks it.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Enum(nint L)
    {
        try
        {
            var name = LuaMarshal.CheckString(L, 1, "pb.enum", 1) ?? "";
            // An unknown enum type is an error, while a missing value in a known enum only gives
            // no result.
            var e = Schema(L).Enum(name) ?? throw new LuaArgumentException($"pb.enum: unknown enum type '{name}'");
            // The argument's Lua type sets the direction. With a value OK = 0, the number 0 gives
            // "OK" and the string "OK" gives 0, but the string "0" is searched as a name.
            if (lua_type(L, 2) == LUA_TNUMBER)
            {
                var found = e.Names.TryGetValue((int)lua_tonumber(L, 2), out var valueName);
                lua_settop(L, 0);
                if (!found) return 0;
                LuaMarshal.PushString(L, valueName);
                return 1;
            }
            var value = LuaMarshal.CheckString(L, 2, "pb.enum", 2) ?? "";
            lua_settop(L, 0);
            if (!e.Numbers.TryGetValue(value, out var number)) return 0;
            lua_pushnumber(L, number);
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }

    /// <summary>pb.defaults(type) → a new table of the defaults of its scalar and enum fields.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Defaults(nint L)
    {
        try
        {
            var m = NeedMessage(L, "pb.defaults");
            lua_settop(L, 0);
            // Sized for all fields, an upper bound because the loop skips some.
            lua_createtable(L, 0, m.Fields.Length);
            foreach (var f in m.Fields)
            {
                // Skips the same fields for which PushField reports a nil default.
                if (f.IsRepeated || f.IsMap || f.Message != null) continue;
                LuaMarshal.PushString(L, f.Name);
                ProtoValues.PushDefault(L, f);
                // The new table is at index 1 because the stack was cleared before it was created.
                // The name and default are popped, leaving the table alone for the next field and
                // for the return.
                lua_rawset(L, 1);
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Fail(L, e);
        }
    }
}
