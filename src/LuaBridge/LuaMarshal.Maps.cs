using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

public static unsafe partial class LuaMarshal
{
    /// <summary>Pushes a dictionary as a table of its keys and values; a NaN key, which Lua refuses, is left out.</summary>
    public static void PushMap<TKey, TValue>(LuaState state, nint L, IEnumerable<KeyValuePair<TKey, TValue>>? map)
    {
        if (map is null)
        {
            lua_pushnil(L);
            return;
        }
        var count = map is IReadOnlyCollection<KeyValuePair<TKey, TValue>> sized ? sized.Count : 0;
        if (count > MaxTableLength) throw new LuaArgumentException($"a map of {count} entries is too large for a Lua table");
        lua_createtable(L, 0, count);
        foreach (var (key, value) in map)
        {
            if (key is double d && double.IsNaN(d) || key is float f && float.IsNaN(f)) continue;
            Push(state, L, key);
            Push(state, L, value);
            lua_rawset(L, -3);
        }
    }

    /// <summary>A table read as a dictionary; every key and value is checked like an element of an array.</summary>
    public static Dictionary<TKey, TValue>? CheckMap<TKey, TValue>(LuaState state, nint L, int idx, string method, int arg) where TKey : notnull
    {
        var t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw ArgError(L, idx, method, arg, "table");
        var a = Absolute(L, idx);
        var result = new Dictionary<TKey, TValue>();
        lua_pushnil(L);
        while (lua_next(L, a) != 0)
        {
            // A copy of the key is converted: converting the key itself would lose lua_next its place.
            lua_pushvalue(L, -2);
            var key = ElementAt<TKey>(state, L, method, arg, 0);
            lua_settop(L, -2);
            result[key] = ElementAt<TValue>(state, L, method, arg, 0);
            lua_settop(L, -2);
        }
        return result;
    }

    /// <summary>
    /// After a call, gives a table argument the contents of the array or list that the call saw, so that a method that
    /// fills or reorders its collection does so for the script too.
    /// </summary>
    public static void WriteBack<T>(LuaState state, nint L, int idx, IReadOnlyList<T>? items)
    {
        if (items is null || lua_type(L, idx) != LUA_TTABLE) return;
        if (items.Count > MaxTableLength) throw new LuaArgumentException($"a sequence of {items.Count} elements is too long for a Lua table");
        var a = Absolute(L, idx);
        var old = (int)lua_objlen(L, a);
        for (var i = 0; i < items.Count; i++)
        {
            Push(state, L, items[i]);
            lua_rawseti(L, a, i + 1);
        }
        for (var i = items.Count + 1; i <= old; i++)
        {
            lua_pushnil(L);
            lua_rawseti(L, a, i);
        }
    }
}
