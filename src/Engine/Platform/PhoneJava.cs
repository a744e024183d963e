using System.Reflection;

namespace Engine;

/// <summary>
/// The Java side of the simulated phone: the current activity that the game calls by method name, and the messages
/// that Java code sends to a method of a named scene object, delivered on the main thread at the start of a frame.
/// </summary>
public static class PhoneJava
{
    private static PhoneJavaState Current => FrameLoop.Current.Java;

    /// <summary>The activity the player class publishes as "currentActivity"; none off the phone.</summary>
    public static IJavaObject? CurrentActivity
    {
        get => Current.CurrentActivity;
        set => Current.CurrentActivity = value;
    }

    /// <summary>Java singletons reached through a class's static "Instance" method, by class name.</summary>
    public static Dictionary<string, IJavaObject> Classes => Current.Classes;

    /// <summary>Sends a string to a method of a named scene object; it arrives on the main thread, never inside this call.</summary>
    public static void SendMessage(string objectName, string methodName, string argument)
    {
        var state = Current;
        lock (state.Messages) state.Messages.Enqueue((objectName, methodName, argument));
    }

    /// <summary>Delivers the queued messages of one frame loop; it calls this once per frame.</summary>
    internal static void Deliver(PhoneJavaState state)
    {
        while (true)
        {
            (string obj, string method, string arg) m;
            lock (state.Messages)
            {
                if (state.Messages.Count == 0) return;
                m = state.Messages.Dequeue();
            }
            var target = SceneObject.Find(m.obj);
            if (target == null)
            {
                Log.Warning("SendMessage: no active object {0} for {1}", m.obj, m.method);
                continue;
            }
            bool handled = false;
            foreach (var c in target.Components.ToArray())
            {
                var mi = c.GetType().GetMethod(m.method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]);
                if (mi == null) continue;
                handled = true;
                try { mi.Invoke(c, [m.arg]); }
                catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
            }
            if (!handled) Log.Warning("SendMessage: {0} has no method {1}", m.obj, m.method);
        }
    }
}

/// <summary>A Java object the game calls by method name with string arguments.</summary>
public interface IJavaObject
{
    T Call<T>(string method, params object?[] args);
    void Call(string method, params object?[] args);
}
