using System.Text.Json;
using Engine;

namespace Game;

/// <summary>Asks the Java helper to let the user pick a photo, or several, and receives the chosen files' paths.</summary>
public sealed class AndroidCall : Behaviour
{
    public static AndroidCall? Instance;

    static AndroidCall() => ProcessState.OnReset(() => Instance = null);

    public IJavaObject? m_JoPlayer;
    public IJavaObject? m_JoUtility;
    public Action<string, object?>? m_ShowPhotoAction;
    public Action<string[], object?>? m_ShowPhotosAction;
    public object? m_ShowPhotoUser;

    protected override void OnCreated()
    {
        Instance = this;
        m_JoPlayer = PhoneJava.CurrentActivity;
        m_JoUtility = PhoneJava.Classes.GetValueOrDefault("com.tavo.Utility");
    }

    /// <summary>Replaces a pending request; the helper answers through "OnSelPhoto".</summary>
    public void ShowPhoto(Action<string, object?> action, object? user)
    {
        m_ShowPhotoAction = action;
        m_ShowPhotoUser = user;
        m_JoUtility?.Call("ShowPhoto", m_JoPlayer, "AndroidCall", "OnSelPhoto");
    }

    public void OnSelPhoto(string path)
    {
        var action = m_ShowPhotoAction;
        if (action == null) return;
        var user = m_ShowPhotoUser;
        m_ShowPhotoAction = null;
        m_ShowPhotoUser = null;
        action(path, user);
    }

    /// <summary>Replaces a pending request of several photos; the helper answers through "OnSelPhotos".</summary>
    public void ShowPhotos(Action<string[], object?> action, object? user)
    {
        m_ShowPhotosAction = action;
        m_ShowPhotoUser = user;
        m_JoUtility?.Call("ShowPhotos", m_JoPlayer, "AndroidCall", "OnSelPhotos");
    }

    /// <summary>The helper's answer to <see cref="ShowPhotos"/>: a JSON array of paths; anything else is a cancel.</summary>
    public void OnSelPhotos(string paths)
    {
        var action = m_ShowPhotosAction;
        if (action == null) return;
        var user = m_ShowPhotoUser;
        m_ShowPhotosAction = null;
        m_ShowPhotoUser = null;
        string[] picked;
        try { picked = JsonSerializer.Deserialize<string?[]>(paths)?.Where(p => !string.IsNullOrEmpty(p)).Select(p => p!).ToArray() ?? []; }
        catch (JsonException e)
        {
            Log.Warning("AndroidCall: the photo helper's answer is no list of paths: {0}", e.Message);
            picked = [];
        }
        action(picked, user);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
