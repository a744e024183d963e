using System.Text.Json;

namespace Engine;

/// <summary>
/// The phone's photo helper as the Java side presents it: "ShowPhoto"(activity, object name, method name) lets the user
/// pick a picture, and the answer, the picked file's path, arrives as a message to that method of that object;
/// "ShowPhotos" lets them pick several, answered with a JSON array of paths in the gallery's order. The simulated user
/// picks one picture as the profile's photo when there is one, else the gallery's first, and several from the profile's
/// gallery folder (every picture, unless the gallery's <see cref="PhotoGallery.Choose"/> says otherwise; the profile's
/// photo alone without a folder); with nothing to pick they cancel, which answers with an empty path or an empty array.
/// </summary>
public sealed class SimulatedPhotoPicker : IJavaObject
{
    /// <summary>The Java class whose static "Instance" gives the helper.</summary>
    public const string ClassName = "com.tavo.Utility";

    public SimulatedPhotoPicker(string? photoPath, PhotoGallery? gallery = null)
    {
        PhotoPath = photoPath ?? "";
        Gallery = gallery ?? new PhotoGallery(null);
    }

    /// <summary>The file the simulated user picks when asked for one; empty or missing: they pick from the gallery.</summary>
    public string PhotoPath { get; set; }

    /// <summary>The phone's pictures.</summary>
    public PhotoGallery Gallery { get; }

    /// <summary>How many pickers were opened.</summary>
    public int Shown { get; private set; }

    public T Call<T>(string method, params object?[] args) => throw new MissingMethodException(ClassName, method);

    public void Call(string method, params object?[] args)
    {
        if (method is not ("ShowPhoto" or "ShowPhotos")) throw new MissingMethodException(ClassName, method);
        if (args.Length < 3 || args[1] is not string objectName || args[2] is not string methodName)
            throw new ArgumentException(method + " takes (activity, object name, method name)");
        Shown++;
        if (method == "ShowPhotos")
        {
            // A phone without a gallery folder has the profile's photo only.
            string[] several = Gallery.Folder == null ? File.Exists(PhotoPath) ? [PhotoPath] : [] : Gallery.Choice(multiple: true);
            PhoneJava.SendMessage(objectName, methodName, JsonSerializer.Serialize(several));
            return;
        }
        var picked = File.Exists(PhotoPath) ? PhotoPath : Gallery.Choice(multiple: false).FirstOrDefault() ?? "";
        PhoneJava.SendMessage(objectName, methodName, picked);
    }
}
