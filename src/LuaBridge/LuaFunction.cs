/*
 * Calls a Lua function held by a registry reference. The Call and Invoke overloads share one path:
 * BeginCall opens a scope on the state, Begin pushes the traceback handler and the function, the
 * arguments are pushed in order, and Run makes the protected call. A finally block then resets the
 * stack to the height Begin recorded, whether the call worked, failed or threw, so results must be
 * converted to C# before it runs.
 */
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// A reference to a Lua function a script handed to the host. A Lua error inside a call is logged
/// with its traceback and the call returns false (or the default result); the host goes on.
/// </summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>
    /// Returns with the handler at top + 1 and the function at top + 2, ready for arguments;
    /// callers need top both to find results and to restore the stack.
    /// </summary>
    private nint Begin(out int top)
    {
        var L = State.Enter();
        // Checked before anything is pushed, because this throw happens outside the callers' try
        // blocks and no lua_settop would follow.
        if (Reference <= 0) throw new ObjectDisposedException(nameof(LuaFunction), "This Lua function has been released.");
        top = lua_gettop(L);
        State.PushTraceback();
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return L;
    }

    /// <summary>
    /// Expects exactly nargs values above the function. lua_pcall replaces function and arguments
    /// with the results, or with one error message, which is popped and logged here; the handler
    /// stays at top + 1 in both cases.
    /// </summary>
    private bool Run(nint L, int top, int nargs, int nresults)
    {
        var ok = lua_pcall(L, nargs, nresults, top + 1) == 0;
        if (!ok) State.Report(LuaLogLevel.Error, State.PopString());
        return ok;
    }

    public bool Call()
    {
        // Declared before Begin, so the scope is also closed when Begin throws, and otherwise
        // closes only after the stack is reset.
        using var call = State.BeginCall();
        var L = Begin(out var top);
        try { return Run(L, top, 0, 0); }
        finally { lua_settop(L, top); }
    }

    public bool Call<T1>(T1 a)
    {
        using var call = State.BeginCall();
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(State, L, a);
            return Run(L, top, 1, 0);
        }
        finally { lua_settop(L, top); }
    }

    public bool Call<T1, T2>(T1 a, T2 b)
    {
        using var call = State.BeginCall();
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(State, L, a);
            LuaMarshal.Push(State, L, b);
            return Run(L, top, 2, 0);
        }
        finally { lua_settop(L, top); }
    }

    public bool Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        using var call = State.BeginCall();
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(State, L, a);
            LuaMarshal.Push(State, L, b);
            LuaMarshal.Push(State, L, c);
            return Run(L, top, 3, 0);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls with two values and bytes that arrive as a Lua string, without an array of their own.</summary>
    public bool Call<T1, T2>(T1 a, T2 b, ReadOnlySpan<byte> bytes)
    {
        using var call = State.BeginCall();
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(State, L, a);
            LuaMarshal.Push(State, L, b);
            // A span cannot be a type argument here, hence this overload; the bytes count as the
            // third argument.
            LuaMarshal.PushBytes(L, bytes);
            return Run(L, top, 3, 0);
        }
        finally { lua_settop(L, top); }
    }

    public bool Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        using var call = State.BeginCall();
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(State, L, a);
            LuaMarshal.Push(State, L, b);
            LuaMarshal.Push(State, L, c);
            LuaMarshal.Push(State, L, d);
            return Run(L, top, 4, 0);
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls and converts the first result; default when the call fails (logged).</summary>
    public TResult? Invoke<TResult>()
    {
        using var call = State.BeginCall();
        var L = Begin(out var top);
        // Asking for one result makes Lua pad with nil or drop extras, so index -1 is the first
        // result even when the function returns none or several.
        try { return Run(L, top, 0, 1) ? LuaMarshal.To<TResult>(State, L, -1) : default; }
        finally { lua_settop(L, top); }
    }

    public TResult? Invoke<T1, TResult>(T1 a)
    {
        using var call = State.BeginCall();
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(State, L, a);
            return Run(L, top, 1, 1) ? LuaMarshal.To<TResult>(State, L, -1) : default;
        }
        finally { lua_settop(L, top); }
    }

    public TResult? Invoke<T1, T2, TResult>(T1 a, T2 b)
    {
        using var call = State.BeginCall();
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(State, L, a);
            LuaMarshal.Push(State, L, b);
            return Run(L, top, 2, 1) ? LuaMarshal.To<TResult>(State, L, -1) : default;
        }
        finally { lua_settop(L, top); }
    }

    public TResult? Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        using var call = State.BeginCall();
        var L = Begin(out var top);
        try
        {
            LuaMarshal.Push(State, L, a);
            LuaMarshal.Push(State, L, b);
            LuaMarshal.Push(State, L, c);
            return Run(L, top, 3, 1) ? LuaMarshal.To<TResult>(State, L, -1) : default;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Calls with any arguments and returns every result, or null when the call failed (logged).</summary>
    public object?[]? CallWithResults(params object?[] args)
    {
        using var call = State.BeginCall();
        var L = Begin(out var top);
        try
        {
            lua_checkstack(L, args.Length + 8);
            foreach (var a in args) LuaMarshal.PushObject(State, L, a);
            if (!Run(L, top, args.Length, LUA_MULTRET)) return null;
            // With top = 3 the handler is at 4; two results at 5 and 6 give 6 - 3 - 1 = 2, read
            // from top + 2 = 5. No results give an empty array, distinct from the null of a failed
            // call.
            var n = lua_gettop(L) - top - 1;
            var results = new object?[n];
            for (var i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(State, L, top + 2 + i);
            return results;
        }
        finally { lua_settop(L, top); }
    }

    /// <summary>Makes a delegate of type T that calls this function.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)LuaDelegateFactory.Create(typeof(T), this);
}
