/*
 * Converts between System.Text.Json nodes and Lua tables by recursion in both directions. PushJson
 * leaves one Lua value on the stack per node; CheckJsonObject goes the other way, with ToJson
 * walking a table and ToJsonValue converting the value on top of the stack, the two calling each
 * other for nested tables. Both directions count depth from 0 and reserve stack slots at each
 * level, so that deep or self-holding data ends in a LuaArgumentException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

public static unsafe partial class LuaMarshal
{
    /// <summary>How deep JSON nests across the bridge; a table that holds itself is refused at this depth.</summary>
    public const int MaxJsonDepth = 64;

    /// <summary>Pushes a JSON document as tables: objects by key, arrays as sequences; JSON null becomes nil.</summary>
    public static void PushJson(nint L, JsonNode? node) => PushJson(L, node, 0);

    private static void PushJson(nint L, JsonNode? node, int depth)
    {
        if (depth > MaxJsonDepth) throw new LuaArgumentException($"JSON nested deeper than {MaxJsonDepth} levels");
        if (lua_checkstack(L, 4) == 0) throw new LuaArgumentException("JSON nested too deep for the Lua stack");
        switch (node)
        {
            case null:
                lua_pushnil(L);
                return;
            case JsonObject obj:
                lua_createtable(L, 0, obj.Count);
                foreach (var (key, value) in obj)
                {
                    // Storing nil in a Lua table leaves the key absent, so a null member is simply
                    // skipped.
                    if (value is null) continue;
                    PushString(L, key);
                    PushJson(L, value, depth + 1);
                    lua_rawset(L, -3);
                }
                return;
            case JsonArray array:
                NewSequence(L, array.Count);
                for (var i = 0; i < array.Count; i++)
                {
                    // A null element still takes its index: [1,null,3] fills t[1] and t[3] and
                    // leaves t[2] nil.
                    PushJson(L, array[i], depth + 1);
                    lua_rawseti(L, -2, i + 1);
                }
                return;
            case JsonValue value:
                switch (value.GetValueKind())
                {
                    case JsonValueKind.String: PushString(L, value.GetValue<string>()); return;
                    // A value made in code holds its own number type; its JSON text reads as a double in every case.
                    case JsonValueKind.Number:
                        lua_pushnumber(L, value.TryGetValue(out double d) ? d : double.Parse(value.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture));
                        return;
                    case JsonValueKind.True: lua_pushboolean(L, 1); return;
                    case JsonValueKind.False: lua_pushboolean(L, 0); return;
                    default: lua_pushnil(L); return;
                }
        }
    }

    /// <summary>A table read as a JSON object: string (or number) keys, values of strings, finite numbers, booleans and such tables; a sequence inside becomes an array.</summary>
    public static JsonObject? CheckJsonObject(nint L, int idx, string method, int arg)
    {
        var t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw ArgError(L, idx, method, arg, "table");
        try
        {
            // The index is made absolute because the walk pushes onto the stack, which would shift
            // a negative one. asObject rules out the array branch, so the cast holds: {"a","b"}
            // becomes {"1":"a","2":"b"}.
            return (JsonObject)ToJson(L, Absolute(L, idx), 0, asObject: true);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaArgumentException($"bad argument #{arg} to '{method}' ({e.Message})");
        }
    }

    private static JsonNode ToJson(nint L, int table, int depth, bool asObject)
    {
        if (depth > MaxJsonDepth) throw new LuaArgumentException($"table nested deeper than {MaxJsonDepth} levels, or holding itself");
        if (lua_checkstack(L, 4) == 0) throw new LuaArgumentException("table nested too deep for the Lua stack");
        var length = (int)lua_objlen(L, table);
        // An array needs as many keys as its length: {1,2} qualifies, {1,2,x=3} has 3 keys against
        // 2 and becomes an object, as does an empty table.
        if (!asObject && length > 0 && CountKeys(L, table) == length)
        {
            var array = new JsonArray();
            for (var i = 1; i <= length; i++)
            {
                lua_rawgeti(L, table, i);
                array.Add(ToJsonValue(L, depth));
                lua_settop(L, -2);
            }
            return array;
        }
        var obj = new JsonObject();
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            var keyType = lua_type(L, -2);
            if (keyType != LUA_TSTRING && keyType != LUA_TNUMBER) throw new LuaArgumentException($"a JSON object's keys are strings, not {TypeName(L, -2)}s");
            // Lua can turn a number into a string in place when it is read as one, which would
            // confuse lua_next; the copy takes that change. Keys 1 and "1" end up as one member,
            // the later one visited winning.
            lua_pushvalue(L, -2);
            var key = ToStringValue(L, -1)!;
            lua_settop(L, -2);
            obj[key] = ToJsonValue(L, depth);
            lua_settop(L, -2);
        }
        return obj;
    }

    /// <summary>
    /// Reads the top value without popping it; the caller pops.
    /// </summary>
    private static JsonNode? ToJsonValue(nint L, int depth)
    {
        switch (lua_type(L, -1))
        {
            case LUA_TNIL: return null;
            case LUA_TSTRING: return JsonValue.Create(ToStringValue(L, -1));
            case LUA_TBOOLEAN: return JsonValue.Create(lua_toboolean(L, -1) != 0);
            case LUA_TNUMBER:
                var d = lua_tonumber(L, -1);
                if (!double.IsFinite(d)) throw new LuaArgumentException("JSON has no number " + d.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Whole numbers up to 2^53 in size are written as integers, so 3.0 gives 3; 2.5
                // and larger values stay doubles.
                return Math.Abs(d) <= 9007199254740992 && d == Math.Floor(d) ? JsonValue.Create((long)d) : JsonValue.Create(d);
            case LUA_TTABLE: return ToJson(L, lua_gettop(L), depth + 1, asObject: false);
            default: throw new LuaArgumentException($"a {TypeName(L, -1)} has no JSON form");
        }
    }

    private static int CountKeys(nint L, int table)
    {
        var count = 0;
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            count++;
            // Pops the value only: lua_next needs the key to find the next entry, and removes it
            // itself at the end.
            lua_settop(L, -2);
        }
        return count;
    }
}
