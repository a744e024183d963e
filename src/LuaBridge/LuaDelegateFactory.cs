using System.Collections.Concurrent;
using System.Reflection;

namespace LuaBridge;

/// <summary>Turns a script function into a C# delegate: Action, Action&lt;...&gt;, Func&lt;...&gt; or one of our own delegate types.</summary>
/// <remarks>Reflection is used once per delegate type to pick the invoker; a call through the delegate goes straight to the Lua call.</remarks>
public static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    /// <summary>Registers a hand-written factory, which wins over the general one.</summary>
    public static void Register<T>(Func<LuaFunction, T> factory) where T : Delegate => Factories[typeof(T)] = factory;

    public static T Create<T>(LuaFunction function) where T : Delegate => (T)Create(typeof(T), function);

    public static Delegate Create(Type delegateType, LuaFunction function) =>
        Factories.GetOrAdd(delegateType, Build)(function);

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType))
            throw new ArgumentException(delegateType.Name + " is not a delegate type");
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        // Refused here, when a script hands the function over, rather than later when the host calls it.
        if (ps.Length > 4 || ps.Any(p => p.ParameterType.IsByRef) || (ps.Length == 4 && invoke.ReturnType != typeof(void)))
            throw new NotSupportedException($"a script function cannot become a {delegateType.Name}: at most 4 parameters (3 with a result) and no ref or out");
        var types = ps.Select(p => p.ParameterType).ToArray();
        var targetType = ps.Length switch
        {
            0 => typeof(LuaDelegateTarget),
            1 => typeof(LuaDelegateTarget<>).MakeGenericType(types),
            2 => typeof(LuaDelegateTarget<,>).MakeGenericType(types),
            3 => typeof(LuaDelegateTarget<,,>).MakeGenericType(types),
            _ => typeof(LuaDelegateTarget<,,,>).MakeGenericType(types),
        };
        MethodInfo method;
        if (invoke.ReturnType == typeof(void)) method = targetType.GetMethod("Act")!;
        else method = targetType.GetMethod("Fn")!.MakeGenericMethod(invoke.ReturnType);
        var ctor = targetType.GetConstructor([typeof(LuaFunction)])!;
        return fn => Delegate.CreateDelegate(delegateType, ctor.Invoke([fn]), method);
    }
}

// A script hands the same function over as a new delegate each time; its target equals any other of the same
// function, so that removing a listener finds the one the script added.
internal abstract class LuaDelegateTargetBase(LuaFunction fn)
{
    protected LuaFunction Function => fn;

    public override bool Equals(object? obj) => obj is LuaDelegateTargetBase o && o.GetType() == GetType() && fn.RefersToSame(o.Function);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(fn.State);
}

internal sealed class LuaDelegateTarget(LuaFunction fn) : LuaDelegateTargetBase(fn)
{
    public void Act() => Function.Call();
    public R? Fn<R>() => Function.Invoke<R>();
}

internal sealed class LuaDelegateTarget<T1>(LuaFunction fn) : LuaDelegateTargetBase(fn)
{
    public void Act(T1 a) => Function.Call(a);
    public R? Fn<R>(T1 a) => Function.Invoke<T1, R>(a);
}

internal sealed class LuaDelegateTarget<T1, T2>(LuaFunction fn) : LuaDelegateTargetBase(fn)
{
    public void Act(T1 a, T2 b) => Function.Call(a, b);
    public R? Fn<R>(T1 a, T2 b) => Function.Invoke<T1, T2, R>(a, b);
}

internal sealed class LuaDelegateTarget<T1, T2, T3>(LuaFunction fn) : LuaDelegateTargetBase(fn)
{
    public void Act(T1 a, T2 b, T3 c) => Function.Call(a, b, c);
    public R? Fn<R>(T1 a, T2 b, T3 c) => Function.Invoke<T1, T2, T3, R>(a, b, c);
}

internal sealed class LuaDelegateTarget<T1, T2, T3, T4>(LuaFunction fn) : LuaDelegateTargetBase(fn)
{
    public void Act(T1 a, T2 b, T3 c, T4 d) => Function.Call(a, b, c, d);
}
