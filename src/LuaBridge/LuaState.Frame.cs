using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

public sealed unsafe partial class LuaState
{
    private int _updateRef, _lateRef, _fixedRef;

    private void PushFrameEntry(ref int cache, ReadOnlySpan<byte> name)
    {
        if (cache == 0)
        {
            lua_rawgeti(_L, LUA_REGISTRYINDEX, _frameRef);
            lua_pushliteral(_L, name);
            lua_rawget(_L, -2);
            cache = luaL_ref(_L, LUA_REGISTRYINDEX);
            lua_pop(_L, 1);
        }
        lua_rawgeti(_L, LUA_REGISTRYINDEX, cache);
    }

    /// <summary>
    /// Advances the script clock by one frame: fires Frame.OnUpdate and resumes routines whose wait is over.
    /// The host calls it once per frame; errors in listeners and routines are logged and the rest go on.
    /// </summary>
    public void Tick(float deltaTime, int frame)
    {
        var L = Enter();
        using var call = BeginCall();
        var top = lua_gettop(L);
        PushTraceback();
        PushFrameEntry(ref _updateRef, "update"u8);
        lua_pushnumber(L, deltaTime);
        lua_pushnumber(L, frame);
        PCall(2, 0, top + 1);
        lua_settop(L, top);
    }

    /// <summary>Fires Frame.OnLateUpdate; the host calls it after every frame's updates.</summary>
    public void LateTick()
    {
        var L = Enter();
        using var call = BeginCall();
        var top = lua_gettop(L);
        PushTraceback();
        PushFrameEntry(ref _lateRef, "late"u8);
        PCall(0, 0, top + 1);
        lua_settop(L, top);
    }

    /// <summary>Fires Frame.OnFixedUpdate with the fixed step.</summary>
    public void FixedTick(float fixedDeltaTime)
    {
        var L = Enter();
        using var call = BeginCall();
        var top = lua_gettop(L);
        PushTraceback();
        PushFrameEntry(ref _fixedRef, "fixed"u8);
        lua_pushnumber(L, fixedDeltaTime);
        PCall(1, 0, top + 1);
        lua_settop(L, top);
    }
}
