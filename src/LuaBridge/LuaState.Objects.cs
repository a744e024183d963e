/*
 * Gives managed objects an identity in Lua and registers the classes, enums and value types that
 * scripts see. PushUserdata reuses an object's live userdata or makes a new one around a GC
 * handle, with the metatable that MetatableFor picks; ReleaseUserdata undoes this for one
 * userdata. RegisterClass supplies the metatables and should see a base type before the types
 * derived from it. InitObjects must run before the first push, and DisposeObjects runs after
 * lua_close to free the handles still recorded. Metatables and the userdata cache are held as
 * registry references.
 */
using System.Runtime.InteropServices;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Keyed by reference, so two objects that compare equal still get separate userdata. The value
    /// is the object's GC handle, which also serves as its key in the weak Lua cache. The handle is
    /// a strong one and keeps the object alive until it is freed.
    /// </summary>
    private readonly Dictionary<object, nint> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _metatables = new();
    /// <summary>
    /// Remembers what MetatableFor resolved for a concrete type, including results inherited from a
    /// base or interface.
    /// </summary>
    private readonly Dictionary<Type, int> _runtimeMetatables = new();
    private readonly List<LuaBoundClass> _boundClasses = new();
    /// <summary>
    /// Indexed by value type slot; 0 means that the metatable has not been made yet.
    /// </summary>
    private int[] _valueMetaRefs = new int[16];
    private int _cacheRef;
    private int _objectMetaRef;

    /// <summary>Number of managed objects scripts currently hold.</summary>
    public int HeldObjectCount => _ids.Count;

    private void InitObjects()
    {
        var L = _L;
        // Weak values: the userdata of an object lives only as long as scripts hold it.
        lua_newtable(L);
        lua_newtable(L);
        lua_pushliteral(L, "__mode"u8);
        lua_pushliteral(L, "v"u8);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void DisposeObjects()
    {
        foreach (var h in _ids.Values)
        {
            var g = GCHandle.FromIntPtr(h);
            if (g.IsAllocated) g.Free();
        }
        _ids.Clear();
    }

    /// <summary>Pushes a managed object as its userdata (the same one while scripts hold it); null or a destroyed object as nil.</summary>
    public void PushUserdata(nint L, object? obj)
    {
        if (obj is null || !LuaHooks.Alive(obj))
        {
            lua_pushnil(L);
            return;
        }
        // An entry here does not prove that the userdata still exists: Lua clears the weak cache
        // before it runs the finalizer. In that gap the lookup gives nil, and a fresh userdata
        // with its own handle replaces the entry.
        if (_ids.TryGetValue(obj, out var known))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            lua_pushlightuserdata(L, (void*)known);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TNIL)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        var mt = MetatableFor(obj.GetType());
        var box = (LuaObjectBox*)lua_newuserdata(L, (nuint)sizeof(LuaObjectBox));
        var handle = GCHandle.ToIntPtr(GCHandle.Alloc(obj));
        // The block from Lua is uninitialised, so both fields are filled before the metatable is
        // attached; no metamethod can then meet a half-made box.
        box->Magic = LuaObjectBox.Tag;
        box->Handle = handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, mt);
        lua_setmetatable(L, -2);
        // Stores the userdata in the weak cache under its handle, the same key the lookup above
        // uses. The final pop drops the cache and leaves the userdata as the result.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_pushlightuserdata(L, (void*)handle);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        _ids[obj] = handle;
    }

    internal void ReleaseUserdata(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != (nuint)sizeof(LuaObjectBox)) return;
        var box = (LuaObjectBox*)lua_touserdata(L, idx);
        if (box->Magic != LuaObjectBox.Tag || box->Handle == 0) return;
        var handle = GCHandle.FromIntPtr(box->Handle);
        var target = handle.Target;
        // A newer userdata may stand for the same object by now; only its own entry is removed.
        if (target != null && _ids.TryGetValue(target, out var current) && current == box->Handle) _ids.Remove(target);
        handle.Free();
        // A zero handle makes a second release return early and LuaObjectBox.Get answer null, so
        // the freed handle is not used again.
        box->Handle = 0;
    }

    /// <summary>
    /// Tries the remembered result, then the type and its bases from nearest to farthest, then
    /// interfaces, then the generic "object" metatable. If C derives from B and B from A, and only
    /// A is registered, C gets A's metatable. Among several registered interfaces, the first that
    /// GetInterfaces returns wins.
    /// </summary>
    private int MetatableFor(Type type)
    {
        if (_runtimeMetatables.TryGetValue(type, out var r)) return r;
        for (var t = type; t != null; t = t.BaseType)
        {
            if (_metatables.TryGetValue(t, out r))
            {
                _runtimeMetatables[type] = r;
                return r;
            }
        }
        foreach (var i in type.GetInterfaces())
        {
            if (_metatables.TryGetValue(i, out r))
            {
                _runtimeMetatables[type] = r;
                return r;
            }
        }
        if (_objectMetaRef == 0) _objectMetaRef = NewClassMetatable("", "object", null, false);
        _runtimeMetatables[type] = _objectMetaRef;
        return _objectMetaRef;
    }

    /// <summary>
    /// Calls the Lua newclass function with seven arguments and keeps its result in the registry. A
    /// base type that is not registered yet is passed as nil, which is why bases go first. On
    /// failure the stack is restored before the exception is thrown.
    /// </summary>
    private int NewClassMetatable(string ns, string name, Type? baseType, bool place)
    {
        var L = _L;
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _newclassRef);
        LuaMarshal.PushString(L, ns);
        LuaMarshal.PushString(L, name);
        if (baseType != null && _metatables.TryGetValue(baseType, out var b)) lua_rawgeti(L, LUA_REGISTRYINDEX, b);
        else lua_pushnil(L);
        PushFunction(&LuaCallbacks.CollectObject);
        PushWrapped(&LuaCallbacks.ObjectToString, 1);
        PushWrapped(&LuaCallbacks.ObjectEquals, 1);
        lua_pushboolean(L, place ? 1 : 0);
        if (lua_pcall(L, 7, 1, 0) != 0)
        {
            var err = PopString();
            lua_settop(L, top);
            throw new LuaException("cannot register class " + name + ": " + err);
        }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Starts the binding of a class; scripts see it as ns.name (or a global when ns is empty).</summary>
    public LuaClassBuilder RegisterClass(Type type, string ns, string name, Type? baseType = null)
    {
        Enter();
        var mt = NewClassMetatable(ns, name, baseType, true);
        _metatables[type] = mt;
        // A type pushed earlier may have been resolved to a base or to "object"; clearing lets its
        // next new userdata find this class. Userdata that already exist keep the metatable they
        // were given.
        _runtimeMetatables.Clear();
        var bound = new LuaBoundClass(type, ns.Length == 0 ? name : ns + "." + name, mt);
        _boundClasses.Add(bound);
        return new LuaClassBuilder(this, bound);
    }

    /// <summary>Every class registered so far, with the names of its members.</summary>
    public IReadOnlyList<LuaBoundClass> BoundClasses => _boundClasses;

    /// <summary>
    /// The registered classes as a Lua sequence, for scripts that walk every binding: each entry holds path,
    /// class (the class table), metatable (of its objects) and the name lists methods, statics, getters,
    /// setters, staticGetters and staticSetters.
    /// </summary>
    public LuaTable BindingCatalog()
    {
        var L = Enter();
        lua_createtable(L, _boundClasses.Count, 0);
        for (var i = 0; i < _boundClasses.Count; i++)
        {
            var bound = _boundClasses[i];
            lua_createtable(L, 0, 9);
            LuaMarshal.SetField(L, "path"u8, bound.LuaPath);
            lua_pushliteral(L, "metatable"u8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, bound.Metatable);
            lua_rawset(L, -3);
            // The class table is read from the metatable's own "class" field. Removing the
            // metatable afterwards leaves just the key and the class table for the rawset into the
            // entry.
            lua_pushliteral(L, "class"u8);
            lua_rawgeti(L, LUA_REGISTRYINDEX, bound.Metatable);
            lua_pushliteral(L, "class"u8);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            lua_rawset(L, -3);
            SetNames(L, "methods"u8, bound.Methods);
            SetNames(L, "statics"u8, bound.StaticMethods);
            SetNames(L, "getters"u8, bound.Getters);
            SetNames(L, "setters"u8, bound.Setters);
            SetNames(L, "staticGetters"u8, bound.StaticGetters);
            SetNames(L, "staticSetters"u8, bound.StaticSetters);
            lua_rawseti(L, -2, i + 1);
        }
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Expects the receiving table on top of the stack and leaves it there. Names are stored from
    /// index 1, as Lua sequences require.
    /// </summary>
    private static void SetNames(nint L, ReadOnlySpan<byte> field, List<string> names)
    {
        lua_pushliteral(L, field);
        lua_createtable(L, names.Count, 0);
        for (var i = 0; i < names.Count; i++)
        {
            LuaMarshal.PushString(L, names[i]);
            lua_rawseti(L, -2, i + 1);
        }
        lua_rawset(L, -3);
    }

    /// <summary>Publishes an enum as a table of numbers under ns.name.</summary>
    public void RegisterEnum(string ns, string name, string[] names, double[] values)
    {
        var L = Enter();
        var top = lua_gettop(L);
        // Names and values travel as two parallel sequences, so names[i] and values[i] must belong
        // together and both arrays should have the same length.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _newenumRef);
        LuaMarshal.PushString(L, ns);
        LuaMarshal.PushString(L, name);
        lua_createtable(L, names.Length, 0);
        for (var i = 0; i < names.Length; i++)
        {
            LuaMarshal.PushString(L, names[i]);
            lua_rawseti(L, -2, i + 1);
        }
        lua_createtable(L, values.Length, 0);
        for (var i = 0; i < values.Length; i++)
        {
            lua_pushnumber(L, values[i]);
            lua_rawseti(L, -2, i + 1);
        }
        lua_pcall(L, 4, 0, 0);
        lua_settop(L, top);
    }

    /// <summary>The registry reference of the Lua table that serves as metatable of a value type's tables.</summary>
    internal int ValueMetatable(int slot)
    {
        // Doubles the array, or grows it further for a distant slot: from length 16, slot 16 gives
        // 32, while slot 40 gives 41.
        if (slot >= _valueMetaRefs.Length) Array.Resize(ref _valueMetaRefs, Math.Max(slot + 1, _valueMetaRefs.Length * 2));
        var r = _valueMetaRefs[slot];
        if (r != 0) return r;
        var L = _L;
        var def = LuaValueTypes.Get(slot);
        // Fetches the bridge's valuetype function and drops the bridge table beneath it, so that
        // the function sits directly below its two arguments, the type's name and its field names
        // in order.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _bridgeRef);
        lua_pushliteral(L, "valuetype"u8);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        LuaMarshal.PushString(L, def.LuaName);
        lua_createtable(L, def.Fields.Length, 0);
        for (var i = 0; i < def.Fields.Length; i++)
        {
            LuaMarshal.PushString(L, def.Fields[i]);
            lua_rawseti(L, -2, i + 1);
        }
        lua_pcall(L, 2, 1, 0);
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        _valueMetaRefs[slot] = r;
        return r;
    }
}
