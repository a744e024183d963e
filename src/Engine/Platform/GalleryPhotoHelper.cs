namespace Engine;

/// <summary>
/// The phone's Java photo helper: "ShowPhoto"(activity, object name, method name) opens the gallery's picker and
/// sends the picked file's path, or "" on a cancel, to that method of that object.
/// </summary>
public sealed class GalleryPhotoHelper(PhotoGallery gallery) : IJavaObject
{
    /// <summary>The Java class whose static "Instance" gives the helper.</summary>
    public const string ClassName = "com.tavo.Utility";

    public T Call<T>(string method, params object?[] args) => throw new MissingMethodException(ClassName, method);

    public void Call(string method, params object?[] args)
    {
        if (method != "ShowPhoto") throw new MissingMethodException(ClassName, method);
        if (args.Length < 3 || args[1] is not string objectName || args[2] is not string methodName)
            throw new ArgumentException("ShowPhoto takes (activity, object name, method name)");
        gallery.Pick(false, paths => PhoneJava.SendMessage(objectName, methodName, paths.Length > 0 ? paths[0] : ""));
    }
}
