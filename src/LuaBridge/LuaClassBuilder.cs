/*
 * Adds members to a class whose metatable already sits in the Lua registry. The public methods
 * differ only in the member table, name list and result count they choose; Put does the work,
 * recording the name in the LuaBoundClass and storing the wrapped function under it. Calls return
 * the builder, so they chain.
 */
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>Fills the member tables of one exported class; generated bindings drive it.</summary>
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaState _state;
    private readonly LuaBoundClass _bound;

    internal LuaClassBuilder(LuaState state, LuaBoundClass bound)
    {
        _state = state;
        _bound = bound;
    }

    /// <summary>An instance method, called as obj:Name(...).</summary>
    public LuaClassBuilder Method(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int results) => Put("methods"u8, _bound.Methods, name, fn, results);

    /// <summary>A static method or constructor ("New"), called as Class.Name(...).</summary>
    public LuaClassBuilder StaticMethod(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int results) => Put("class"u8, _bound.StaticMethods, name, fn, results);

    public LuaClassBuilder Getter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Put("getters"u8, _bound.Getters, name, fn, 1);

    public LuaClassBuilder Setter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Put("setters"u8, _bound.Setters, name, fn, 0);

    public LuaClassBuilder StaticGetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Put("sget"u8, _bound.StaticGetters, name, fn, 1);

    public LuaClassBuilder StaticSetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Put("sset"u8, _bound.StaticSetters, name, fn, 0);

    /// <summary>
    /// The metatable must already hold a subtable under the given key, since lua_rawset writes into
    /// whatever lua_rawget found. The stack grows to metatable, subtable, name, function, so -3 is
    /// the subtable; the final lua_settop drops what remains.
    /// </summary>
    private LuaClassBuilder Put(ReadOnlySpan<byte> table, List<string> names, string name, delegate* unmanaged[Cdecl]<nint, int> fn, int results)
    {
        names.Add(name);
        var L = _state.Enter();
        var top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _bound.Metatable);
        lua_pushliteral(L, table);
        lua_rawget(L, -2);
        LuaMarshal.PushString(L, name);
        _state.PushWrapped(fn, results);
        lua_rawset(L, -3);
        lua_settop(L, top);
        return this;
    }
}
