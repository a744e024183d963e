namespace Engine;

/// <summary>
/// The phone's photo helper as the Java side presents it: "ShowPhoto"(activity, object name, method name) lets the user
/// pick a picture, and the answer, the picked file's path, arrives as a message to that method of that object. The
/// simulated user always picks the profile's photo; without one they cancel, which answers with an empty path.
/// </summary>
public sealed class SimulatedPhotoPicker : IJavaObject
{
    /// <summary>The Java class whose static "Instance" gives the helper.</summary>
    public const string ClassName = "com.tavo.Utility";

    public SimulatedPhotoPicker(string? photoPath) => PhotoPath = photoPath ?? "";

    /// <summary>The file the simulated user picks; empty: the user cancels.</summary>
    public string PhotoPath { get; set; }

    /// <summary>How many pickers were opened.</summary>
    public int Shown { get; private set; }

    public T Call<T>(string method, params object?[] args) => throw new MissingMethodException(ClassName, method);

    public void Call(string method, params object?[] args)
    {
        if (method != "ShowPhoto") throw new MissingMethodException(ClassName, method);
        if (args.Length < 3 || args[1] is not string objectName || args[2] is not string methodName)
            throw new ArgumentException("ShowPhoto takes (activity, object name, method name)");
        Shown++;
        PhoneJava.SendMessage(objectName, methodName, File.Exists(PhotoPath) ? PhotoPath : "");
    }
}
