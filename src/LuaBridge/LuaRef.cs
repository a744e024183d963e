using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>A registry reference to a Lua value, released on Dispose or, when dropped, later on the main thread.</summary>
public abstract class LuaRef : IDisposable
{
    private readonly LuaState _state;
    private int _ref;

    protected LuaRef(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    /// <summary>The interpreter the value lives in.</summary>
    public LuaState State => _state;

    /// <summary>The registry slot, or 0 once released.</summary>
    public int Reference => _ref;

    /// <summary>True while the reference is held and its interpreter is open.</summary>
    public bool IsAlive => _ref > 0 && _state.IsAlive;

    /// <summary>True when both refer to one and the same Lua value of one open interpreter.</summary>
    public bool RefersToSame(LuaRef? other)
    {
        if (other == null || other._state != _state || !IsAlive || !other.IsAlive) return false;
        if (other._ref == _ref) return true;
        var L = _state.Enter();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        lua_rawgeti(L, LUA_REGISTRYINDEX, other._ref);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, top);
        return same;
    }

    internal void Push(nint L)
    {
        if (_ref > 0 && _state.IsAlive) lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        else lua_pushnil(L);
    }

    /// <summary>Pushes the value, refusing a released reference.</summary>
    protected nint PushChecked()
    {
        var L = _state.Enter();
        if (_ref <= 0) throw new ObjectDisposedException(GetType().Name, "This Lua reference has been released.");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return L;
    }

    /// <summary>Releases the reference now on the main thread; from any other thread it is queued for the main thread.</summary>
    public void Dispose()
    {
        var r = _ref;
        if (r <= 0) return;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (!_state.IsAlive) return;
        if (_state.OnOwnerThread) luaL_unref(_state.Enter(), LUA_REGISTRYINDEX, r);
        else _state.QueueRelease(r);
    }

    ~LuaRef()
    {
        // Never touch Lua from the finalizer thread: the main thread releases it on its next call.
        if (_ref > 0 && _state.IsAlive) _state.QueueRelease(_ref);
    }

    public override string ToString() => GetType().Name + "#" + _ref;
}
