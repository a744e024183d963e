namespace Engine;

/// <summary>The simulated phone's Java side as one frame loop sees it: the activity, the Java singletons, the messages on their way.</summary>
internal sealed class PhoneJavaState
{
    public IJavaObject? CurrentActivity;
    public readonly Dictionary<string, IJavaObject> Classes = new(StringComparer.Ordinal);
    // Java code sends from any thread; the lock is the queue itself.
    public readonly Queue<(string obj, string method, string arg)> Messages = new();
}
