using Engine;
using Engine.UI;
using LuaBridge;

namespace Game;

/// <summary>
/// Base of the components that forward one kind of pointer event of their object to a script function, called with
/// (object, user value, pointer event). A function that returns false unbinds itself, unless the script set a new
/// one during the call.
/// </summary>
public abstract class PointerForwarder : Behaviour
{
    /// <summary>The script function called with (object, user value, pointer event); cleared when it returns false.</summary>
    public LuaFunction? m_Lf;
    /// <summary>The user value handed to the function.</summary>
    public object? m_Data;

    /// <summary>Sets the function and user value, releasing a function it replaces.</summary>
    public void Bind(LuaFunction? lf, object? data)
    {
        if (m_Lf != null && !ReferenceEquals(m_Lf, lf)) m_Lf.Dispose();
        m_Lf = lf;
        m_Data = data;
    }

    /// <summary>Calls the function with (object, user value, event); true when it was called.</summary>
    protected bool Forward(PointerEvent e) => Forward(SceneObject, e);

    protected bool Forward(object first, PointerEvent e)
    {
        var f = m_Lf;
        if (f == null) return false;
        if (!f.IsAlive)
        {
            m_Lf = null;
            m_Data = null;
            return false;
        }
        var results = f.CallWithResults(first, m_Data, e);
        AfterCall(f, results);
        return true;
    }

    /// <summary>Applies the unbinding rule to the results of a call of <paramref name="called"/>.</summary>
    protected void AfterCall(LuaFunction called, object?[]? results)
    {
        bool returnedFalse = results is { Length: > 0 } && results[0] is false;
        if (returnedFalse && ReferenceEquals(m_Lf, called))
        {
            called.Dispose();
            m_Lf = null;
            m_Data = null;
        }
        else if (!ReferenceEquals(m_Lf, called) && results is { Length: > 0 } && results[0] != null) OnReplacedDuringCall(called);
    }

    /// <summary>The script set a new function during the call and the old one returned a value.</summary>
    protected virtual void OnReplacedDuringCall(LuaFunction called) { }

    /// <summary>Takes the forwarder of type <typeparamref name="T"/> on the object, adding one when there is none, and binds it.</summary>
    protected static T Attach<T>(SceneObject obj, LuaFunction? lf, object? data) where T : PointerForwarder, new()
    {
        var f = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        f.Bind(lf, data);
        return f;
    }

    protected override void OnDestroyed()
    {
        m_Lf?.Dispose();
        m_Lf = null;
        m_Data = null;
    }
}
