/*
 * Reads and writes a Lua table through the reference that LuaRef holds. The members begin with
 * PushChecked, which leaves the table on top of the Lua stack, then make raw calls at relative
 * indices and convert through LuaMarshal. They finish by popping what they pushed, so the caller's
 * stack height is restored.
 */
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>A reference to a Lua table, read and written raw (no metamethods run).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get
        {
            var L = PushChecked();
            LuaMarshal.PushString(L, key);
            // The key is replaced by its value, so two slots remain to pop: the table and the
            // value.
            lua_rawget(L, -2);
            var v = LuaMarshal.ToObject(State, L, -1);
            lua_pop(L, 2);
            return v;
        }
        set
        {
            var L = PushChecked();
            LuaMarshal.PushString(L, key);
            LuaMarshal.PushObject(State, L, value);
            // Consumes the key and the value, leaving only the table to pop.
            lua_rawset(L, -3);
            lua_pop(L, 1);
        }
    }

    public object? this[int index]
    {
        get
        {
            var L = PushChecked();
            // The index goes to Lua unchanged, so a sequence starts at 1, not 0.
            lua_rawgeti(L, -1, index);
            var v = LuaMarshal.ToObject(State, L, -1);
            lua_pop(L, 2);
            return v;
        }
        set
        {
            var L = PushChecked();
            LuaMarshal.PushObject(State, L, value);
            lua_rawseti(L, -2, index);
            lua_pop(L, 1);
        }
    }

    /// <summary>A field converted to T (numbers to numeric types, strings, tables, functions, objects).</summary>
    public T Get<T>(string key)
    {
        var L = PushChecked();
        try
        {
            LuaMarshal.PushString(L, key);
            lua_rawget(L, -2);
            return LuaMarshal.To<T>(State, L, -1);
        }
        finally
        {
            // Runs after the conversion, so the table and the value are removed even when To
            // throws.
            lua_pop(L, 2);
        }
    }

    /// <summary>The length of the sequence part (the # operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = PushChecked();
            var n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>A snapshot of every key and value.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var L = PushChecked();
        var result = new List<KeyValuePair<object, object?>>();
        // An absolute index keeps pointing at the table while keys and values come and go above
        // it.
        var t = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            var k = LuaMarshal.ToObject(State, L, -2);
            var v = LuaMarshal.ToObject(State, L, -1);
            if (k != null) result.Add(new(k, v));
            // Pops only the value, since lua_next needs the key to find the next entry. At the end
            // it pops that key itself, leaving just the table.
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return result;
    }
}
