namespace LuaBridge;

/// <summary>Push and read functions of a value type declared for table marshalling, set by generated bindings.</summary>
public static unsafe class LuaValueConverter<T>
{
    public static delegate*<LuaState, nint, T, void> Push;
    public static delegate*<LuaState, nint, int, T> To;

    public static void Set(delegate*<LuaState, nint, T, void> push, delegate*<LuaState, nint, int, T> to)
    {
        Push = push;
        To = to;
        LuaValueConverter.Register(typeof(T), static (s, L, o) => Push(s, L, (T)o));
    }
}

/// <summary>Lookup of the declared value types by runtime type, for values that arrive boxed.</summary>
public static class LuaValueConverter
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<LuaState, nint, object>> Boxed = new();

    internal static void Register(Type type, Action<LuaState, nint, object> push) => Boxed[type] = push;

    internal static bool TryPushBoxed(LuaState state, nint L, object value)
    {
        if (!value.GetType().IsValueType || !Boxed.TryGetValue(value.GetType(), out var push)) return false;
        push(state, L, value);
        return true;
    }
}
