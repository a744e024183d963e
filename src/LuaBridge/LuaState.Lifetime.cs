using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

public sealed unsafe partial class LuaState
{
    private int _callDepth;
    private bool _closeRequested;
    private bool _closing;

    /// <summary>Counts one call into Lua until it is disposed; the outermost one closes an interpreter whose disposal waited for it.</summary>
    internal readonly struct CallScope : IDisposable
    {
        private readonly LuaState _state;

        internal CallScope(LuaState state)
        {
            _state = state;
            state._callDepth++;
        }

        public void Dispose() => _state.EndCall();
    }

    /// <summary>Marks a call into Lua; dispose it after the last use of the stack.</summary>
    internal CallScope BeginCall() => new(this);

    private void EndCall()
    {
        if (--_callDepth == 0 && _closeRequested && !_closing) Close();
    }

    /// <summary>
    /// Closes the interpreter. Asked for while Lua code runs (a script shutting its own host down), the close waits
    /// until the outermost call into Lua has returned, since the running code still stands on the interpreter's stack.
    /// </summary>
    public void Dispose()
    {
        if (_L == 0 || _closing) return;
        Enter();
        if (_callDepth > 0)
        {
            _closeRequested = true;
            return;
        }
        Close();
    }

    private void Close()
    {
        _closeRequested = true;
        // Finalizers of script objects run inside lua_close and may ask for the close again.
        _closing = true;
        DrainReleases();
        lua_close(_L);
        _L = 0;
        DisposeObjects();
        if (_self.IsAllocated) _self.Free();
    }
}
