using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>One LuaJIT interpreter, entered only from the thread that created it.</summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private readonly int _ownerThread;
    private readonly ConcurrentQueue<int> _releases = new();
    private int _pendingReleases;
    private readonly List<string> _searchPaths = new();
    private GCHandle _self;
    private nint _L;
    private int _bridgeRef, _tracebackRef, _wrap0Ref, _wrap1Ref, _wrapnRef, _newclassRef, _newenumRef;
    private int _frameRef;
    private int _jitGuardRef;

    /// <summary>Raised for messages of this interpreter, before the static <see cref="LuaLog.Message"/>.</summary>
    public event Action<LuaLogLevel, string>? Log;

    /// <summary>
    /// The host's source loader: given "main" or a module name in path form ("a/b"), returns the chunk's
    /// bytes, or null to decline so that the search paths are used.
    /// </summary>
    public Func<string, byte[]?>? Loader { get; set; }

    /// <summary>
    /// For a name the <see cref="Loader"/> answered, the source file that error messages and tracebacks name
    /// ("content/lua/game/login.lua"); null, or no function, names it "a/b.lua".
    /// </summary>
    public Func<string, string?>? SourcePath { get; set; }

    /// <summary>The raw lua_State of the main thread.</summary>
    public nint Handle => _L;

    /// <summary>False once disposed, and from the moment a disposal waits for the running call to return.</summary>
    public bool IsAlive => _L != 0 && !_closeRequested;

    /// <summary>The directories given to <see cref="AddSearchPath"/>, in search order.</summary>
    public IReadOnlyList<string> SearchPaths => _searchPaths;

    public LuaState()
    {
        _ownerThread = Environment.CurrentManagedThreadId;
        LuaNativeLibrary.Install();
        _L = luaL_newstate();
        if (_L == 0) throw new LuaException("LuaJIT could not create an interpreter (out of memory)");
        _self = GCHandle.Alloc(this);
        luaL_openlibs(_L);
        InitObjects();
        Bootstrap();
        InstallSearcher();
        LuaModulePaths.Apply(this);
        LuaRuntimeScripts.Open(this);
    }

    internal nint SelfHandle => GCHandle.ToIntPtr(_self);

    /// <summary>The interpreter a registered C function belongs to, from its first upvalue.</summary>
    public static LuaState FromCallback(nint L)
    {
        var p = (nint)lua_touserdata(L, lua_upvalueindex(1));
        return (LuaState)GCHandle.FromIntPtr(p).Target!;
    }

    /// <summary>Refuses a call from any thread but the owner, and releases references dropped since the last call.</summary>
    public nint Enter()
    {
        if (Environment.CurrentManagedThreadId != _ownerThread)
            throw new InvalidOperationException(
                $"The Lua interpreter belongs to thread {_ownerThread} and was called from thread {Environment.CurrentManagedThreadId}; " +
                "Lua may only be entered from the main thread.");
        if (_L == 0) throw new ObjectDisposedException(nameof(LuaState), "The Lua interpreter has been disposed.");
        if (Volatile.Read(ref _pendingReleases) != 0) DrainReleases();
        return _L;
    }

    internal bool OnOwnerThread => Environment.CurrentManagedThreadId == _ownerThread;

    internal void QueueRelease(int reference)
    {
        if (reference <= 0) return;
        _releases.Enqueue(reference);
        Interlocked.Increment(ref _pendingReleases);
    }

    private void DrainReleases()
    {
        while (_releases.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref _pendingReleases);
            luaL_unref(_L, LUA_REGISTRYINDEX, r);
        }
    }

    internal void Report(LuaLogLevel level, string text)
    {
        var own = Log;
        own?.Invoke(level, text);
        LuaLog.Raise(level, text, own != null);
    }

    private void Bootstrap()
    {
        var L = _L;
        var code = LuaRuntimeScripts.Read("bridge.lua");
        if (!LoadBuffer(code, "=[bridge]", out var err)) throw new LuaException(err!);
        lua_pushlightuserdata(L, LuaCallbacks.Sentinel);
        PushFunction(&LuaCallbacks.LogFromLua);
        if (lua_pcall(L, 2, 1, 0) != 0) throw new LuaException(PopString());
        _bridgeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _tracebackRef = RefField("traceback"u8);
        _wrap0Ref = RefField("wrap0"u8);
        _wrap1Ref = RefField("wrap1"u8);
        _wrapnRef = RefField("wrapn"u8);
        _newclassRef = RefField("newclass"u8);
        _newenumRef = RefField("newenum"u8);
        lua_pushlightuserdata(L, LuaMarshal.StringMakerKey);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _bridgeRef);
        lua_pushliteral(L, "bytes"u8);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_rawset(L, LUA_REGISTRYINDEX);
        // print goes to the log hook rather than to a console nobody reads on a device.
        Run("local log = ... ; print = function(...) local n = select('#', ...) local t = {} for i = 1, n do t[i] = tostring((select(i, ...))) end log(0, table.concat(t, '\\t')) end",
            "=[bridge]", pushArg: () => PushFunction(&LuaCallbacks.LogFromLua));
    }

    private int RefField(ReadOnlySpan<byte> name)
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _bridgeRef);
        lua_pushliteral(_L, name);
        lua_rawget(_L, -2);
        var r = luaL_ref(_L, LUA_REGISTRYINDEX);
        lua_pop(_L, 1);
        return r;
    }

    internal int BridgeFieldRef(ReadOnlySpan<byte> name) => RefField(name);

    /// <summary>Pushes a C function whose first upvalue leads back to this interpreter.</summary>
    public void PushFunction(delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        lua_pushlightuserdata(_L, (void*)SelfHandle);
        lua_pushcclosure(_L, fn, 1);
    }

    /// <summary>Pushes a C function behind the Lua wrapper that turns its failure sentinel into a Lua error.</summary>
    /// <param name="fn">The managed function.</param>
    /// <param name="results">0 or 1 when every call returns exactly that many values, otherwise -1.</param>
    public void PushWrapped(delegate* unmanaged[Cdecl]<nint, int> fn, int results)
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, results == 0 ? _wrap0Ref : results == 1 ? _wrap1Ref : _wrapnRef);
        PushFunction(fn);
        lua_pcall(_L, 1, 1, 0);
    }

    internal int NewClassRef => _newclassRef;
    internal int NewEnumRef => _newenumRef;

    private void InstallSearcher()
    {
        // Second place, after package.preload and before the file searchers, so that the host's
        // sources win over loose files on disk.
        var ok = Run("local s = ... ; table.insert(package.loaders, 2, s)", "=[bridge]",
            () => PushWrapped(&LuaCallbacks.HostSearcher, 1));
        if (!ok) throw new LuaException("cannot install the host source loader");
    }

    internal bool LoadBuffer(ReadOnlySpan<byte> code, string chunkName, out string? error)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int rc;
        fixed (byte* c = code)
        fixed (byte* n = name)
            rc = luaL_loadbuffer(_L, c, (nuint)code.Length, n);
        if (rc == 0)
        {
            error = null;
            return true;
        }
        error = PopString();
        return false;
    }

    internal string PopString()
    {
        var s = LuaMarshal.ToStringValue(_L, -1) ?? "(error object is not a string)";
        lua_pop(_L, 1);
        return s;
    }

    /// <summary>Runs a chunk with the traceback handler; an error is logged and false returned.</summary>
    private bool Run(string code, string chunkName, Action? pushArg = null)
    {
        var L = Enter();
        using var call = BeginCall();
        var top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _tracebackRef);
            if (!LoadBuffer(Encoding.UTF8.GetBytes(code), chunkName, out var err))
            {
                Report(LuaLogLevel.Error, err!);
                return false;
            }
            var nargs = 0;
            if (pushArg != null)
            {
                pushArg();
                nargs = 1;
            }
            return PCall(nargs, 0, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Calls the function below nargs arguments; an error is logged with its traceback.</summary>
    internal bool PCall(int nargs, int nresults, int errfunc)
    {
        if (lua_pcall(_L, nargs, nresults, errfunc) == 0) return true;
        Report(LuaLogLevel.Error, PopString());
        return false;
    }

    internal void PushTraceback() => lua_rawgeti(_L, LUA_REGISTRYINDEX, _tracebackRef);

    /// <summary>Runs a string of Lua code; an error is logged with its traceback and false returned.</summary>
    public bool DoString(string code, string chunkName = "=[string]") => Run(code, chunkName);

    /// <summary>Runs a string and returns its results (empty on error, which is logged).</summary>
    public object?[] DoStringResults(string code, string chunkName = "=[string]")
    {
        var L = Enter();
        using var call = BeginCall();
        var top = lua_gettop(L);
        try
        {
            PushTraceback();
            if (!LoadBuffer(Encoding.UTF8.GetBytes(code), chunkName, out var err))
            {
                Report(LuaLogLevel.Error, err!);
                return [];
            }
            if (!PCall(0, LUA_MULTRET, top + 1)) return [];
            var n = lua_gettop(L) - top - 1;
            var results = new object?[n];
            for (var i = 0; i < n; i++) results[i] = LuaMarshal.ToObject(this, L, top + 2 + i);
            return results;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Adds a directory in which the bridge looks for "name.lua" when the loader declines.</summary>
    public void AddSearchPath(string directory)
    {
        var L = Enter();
        var full = Path.GetFullPath(directory).Replace('\\', '/').TrimEnd('/');
        if (_searchPaths.Contains(full)) return;
        _searchPaths.Add(full);
        SetPackageString("path"u8, full + "/?.lua;" + full + "/?/init.lua;" + GetPackageString("path"u8));
    }

    internal string GetPackageString(ReadOnlySpan<byte> field)
    {
        var L = _L;
        lua_getglobal(L, "package"u8);
        lua_pushliteral(L, field);
        lua_rawget(L, -2);
        var s = LuaMarshal.ToStringValue(L, -1) ?? "";
        lua_pop(L, 2);
        return s;
    }

    internal void SetPackageString(ReadOnlySpan<byte> field, string value)
    {
        var L = _L;
        lua_getglobal(L, "package"u8);
        lua_pushliteral(L, field);
        LuaMarshal.PushString(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Runs the chunk of that name ("main", or a module name) through the loader, then the search paths.</summary>
    public bool DoFile(string name)
    {
        var L = Enter();
        var pathName = name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
        pathName = pathName.Replace('.', '/');
        var bytes = LoadSource(pathName, out var origin);
        if (bytes == null)
        {
            Report(LuaLogLevel.Error, $"cannot open Lua chunk '{name}': the loader declined it and it is in none of the search paths ({string.Join(", ", _searchPaths)})");
            return false;
        }
        using var call = BeginCall();
        var top = lua_gettop(L);
        try
        {
            PushTraceback();
            if (!LoadBuffer(bytes, "@" + origin, out var err))
            {
                Report(LuaLogLevel.Error, err!);
                return false;
            }
            return PCall(0, 0, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Runs one of the bridge's own chunks, passing it the log function.</summary>
    internal bool DoFile(string name, byte[] code)
    {
        var L = Enter();
        using var call = BeginCall();
        var top = lua_gettop(L);
        try
        {
            PushTraceback();
            if (!LoadBuffer(code, "=[" + name + "]", out var err))
            {
                Report(LuaLogLevel.Error, err!);
                return false;
            }
            PushFunction(&LuaCallbacks.LogFromLua);
            if (!PCall(1, 1, top + 1)) return false;
            if (name == "frame.lua" && lua_type(L, -1) == LUA_TTABLE)
            {
                lua_pushvalue(L, -1);
                _frameRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal void OpenJitGuard(byte[] code, int mcodeError)
    {
        var L = Enter();
        var top = lua_gettop(L);
        try
        {
            PushTraceback();
            if (!LoadBuffer(code, "=[jitguard]", out var err)) throw new LuaException(err!);
            PushFunction(&LuaCallbacks.LogFromLua);
            lua_pushnumber(L, mcodeError);
            if (!PCall(2, 1, top + 1)) throw new LuaException("the JIT guard failed to start");
            _jitGuardRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The guard that turns the JIT off when machine code cannot be placed (a Lua table).</summary>
    internal LuaTable JitGuard
    {
        get
        {
            var L = Enter();
            lua_rawgeti(L, LUA_REGISTRYINDEX, _jitGuardRef);
            return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
    }

    /// <summary>Whether the compiler is on, and what it has compiled and failed to place in this interpreter.</summary>
    public LuaJitStatus JitStatus
    {
        get
        {
            using var guard = JitGuard;
            var on = DoStringResults("return jit.status()", "=[jitstatus]") is [true, ..];
            return new LuaJitStatus(on, guard.Get<int>("compiled"), guard.Get<int>("mcodeFailures"), LuaNativeLibrary.FreeBytesWithinReach());
        }
    }

    /// <summary>Makes a Lua chunk available to require under a module name.</summary>
    internal void AddEmbeddedPreload(string name, byte[] code)
    {
        var L = Enter();
        PushPreloadTable();
        LuaMarshal.PushString(L, name);
        if (!LoadBuffer(code, "=[" + name + "]", out var err)) throw new LuaException(err!);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    internal byte[]? LoadSource(string pathName, out string origin)
    {
        origin = pathName + ".lua";
        var loader = Loader;
        if (loader != null)
        {
            var b = loader(pathName);
            if (b != null)
            {
                origin = HostSourcePath(pathName);
                return b;
            }
        }
        foreach (var dir in _searchPaths)
        {
            var file = dir + "/" + pathName + ".lua";
            if (File.Exists(file))
            {
                origin = file;
                return File.ReadAllBytes(file);
            }
        }
        return null;
    }

    internal string HostSourcePath(string pathName) => SourcePath?.Invoke(pathName) ?? pathName + ".lua";

    /// <summary>Requires a module and returns its value, or null (logged) when it fails.</summary>
    public object? Require(string name)
    {
        var L = Enter();
        using var call = BeginCall();
        var top = lua_gettop(L);
        try
        {
            PushTraceback();
            lua_getglobal(L, "require"u8);
            LuaMarshal.PushString(L, name);
            if (!PCall(1, 1, top + 1)) return null;
            return LuaMarshal.ToObject(this, L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Registers a preloaded module whose opener is one of our C functions.</summary>
    public void RegisterPreload(string name, delegate* unmanaged[Cdecl]<nint, int> open)
    {
        var L = Enter();
        PushPreloadTable();
        LuaMarshal.PushString(L, name);
        PushWrapped(open, 1);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Registers a preloaded module whose opener is a native luaopen_ function of a C module.</summary>
    public void RegisterPreload(string name, nint nativeOpen)
    {
        var L = Enter();
        PushPreloadTable();
        LuaMarshal.PushString(L, name);
        lua_pushcclosure(L, nativeOpen, 0);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    private void PushPreloadTable()
    {
        lua_getglobal(_L, "package"u8);
        lua_pushliteral(_L, "preload"u8);
        lua_rawget(_L, -2);
        lua_remove(_L, -2);
    }

    /// <summary>Puts a value into the loaded-modules table, so that require returns it without a search.</summary>
    public void SetLoaded(string name, object? value)
    {
        var L = Enter();
        PushLoadedTable();
        LuaMarshal.PushString(L, name);
        LuaMarshal.PushObject(this, L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Opens a native module by its luaopen_ function and stores its result as a loaded module.</summary>
    public bool OpenLoaded(string name, nint nativeOpen) => OpenLoaded(name, nativeOpen, wrapped: false);

    /// <summary>Opens a module by one of our C functions and stores its result as a loaded module.</summary>
    public bool OpenLoaded(string name, delegate* unmanaged[Cdecl]<nint, int> open) => OpenLoaded(name, (nint)open, wrapped: true);

    // Our own C functions sit behind the wrapper that turns their failure sentinel into a Lua error; native ones are pushed as they are.
    private bool OpenLoaded(string name, nint open, bool wrapped)
    {
        var L = Enter();
        using var call = BeginCall();
        var top = lua_gettop(L);
        try
        {
            PushTraceback();
            if (wrapped) PushWrapped((delegate* unmanaged[Cdecl]<nint, int>)open, 1);
            else lua_pushcclosure(L, open, 0);
            LuaMarshal.PushString(L, name);
            if (!PCall(1, 1, top + 1)) return false;
            PushLoadedTable();
            LuaMarshal.PushString(L, name);
            lua_pushvalue(L, -3);
            lua_rawset(L, -3);
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private void PushLoadedTable()
    {
        lua_pushliteral(_L, "_LOADED"u8);
        lua_rawget(_L, LUA_REGISTRYINDEX);
    }

    /// <summary>Looks up a global function; a missing one is noted in the log unless <paramref name="quiet"/>.</summary>
    public LuaFunction? GetFunction(string name, bool quiet = false)
    {
        var L = Enter();
        PushPath(name);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_pop(L, 1);
            if (!quiet) Report(LuaLogLevel.Warning, $"Lua function {name} not exists");
            return null;
        }
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Looks up a global table (dotted names walk nested tables), or null.</summary>
    public LuaTable? GetTable(string name)
    {
        var L = Enter();
        PushPath(name);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            return null;
        }
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Pushes the value at a dotted global path, or nil; raw lookups, so no script code runs.</summary>
    private void PushPath(string name)
    {
        var L = _L;
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in name.Split('.'))
        {
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_pushnil(L);
                return;
            }
            LuaMarshal.PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
    }

    /// <summary>Calls a global function by name with arguments; false when it is missing (logged) or fails (logged).</summary>
    public bool Call(string name, params object?[] args)
    {
        using var f = GetFunction(name);
        return f != null && f.CallWithResults(args) != null;
    }

    /// <summary>Reads or writes a global variable.</summary>
    public object? this[string global]
    {
        get
        {
            var L = Enter();
            PushPath(global);
            var v = LuaMarshal.ToObject(this, L, -1);
            lua_pop(L, 1);
            return v;
        }
        set
        {
            var L = Enter();
            LuaMarshal.PushString(L, global);
            LuaMarshal.PushObject(this, L, value);
            lua_rawset(L, LUA_GLOBALSINDEX);
        }
    }

    /// <summary>Makes a new empty table.</summary>
    public LuaTable NewTable()
    {
        var L = Enter();
        lua_newtable(L);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Runs a full garbage collection and releases the references dropped by managed code.</summary>
    public void Collect()
    {
        var L = Enter();
        // Finalizers of script objects run here.
        using var call = BeginCall();
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Kilobytes of memory in use by the interpreter.</summary>
    public double MemoryKilobytes
    {
        get
        {
            var L = Enter();
            return lua_gc(L, LUA_GCCOUNT, 0) + lua_gc(L, LUA_GCCOUNTB, 0) / 1024.0;
        }
    }

    /// <summary>How many references the registry holds: slots that are in use, free-list links excluded.</summary>
    public int RegistryReferenceCount()
    {
        var L = Enter();
        var count = 0;
        lua_pushnil(L);
        while (lua_next(L, LUA_REGISTRYINDEX) != 0)
        {
            if (lua_type(L, -2) == LUA_TNUMBER && lua_tonumber(L, -2) >= 1 && lua_type(L, -1) != LUA_TNUMBER) count++;
            lua_pop(L, 1);
        }
        return count;
    }

    internal static string AssemblyResource(Assembly asm, string name)
    {
        using var s = asm.GetManifestResourceStream(name) ?? throw new InvalidOperationException("missing resource " + name);
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}
