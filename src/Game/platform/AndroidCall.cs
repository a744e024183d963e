using Engine;

namespace Game;

/// <summary>Asks the Java helper to let the user pick a photo and receives the chosen file's path.</summary>
public sealed class AndroidCall : Behaviour
{
    public static AndroidCall? Instance;

    static AndroidCall() => ProcessState.OnReset(() => Instance = null);

    public IJavaObject? m_JoPlayer;
    public IJavaObject? m_JoUtility;
    public Action<string, object?>? m_ShowPhotoAction;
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

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
