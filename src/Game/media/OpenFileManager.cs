using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Lets the player pick one or more pictures from the device, decodes them and hands the scripts two sets of
/// textures: images no larger than <see cref="m_MaxSize"/> on their longer side and thumbnails no larger than
/// <see cref="m_SimpleMaxSize"/>, scaled with a bilinear filter on a worker thread.
/// </summary>
[LuaBridge.LuaExport]
public sealed class OpenFileManager : Behaviour
{
    public const string ReadStoragePermission = "android.permission.READ_EXTERNAL_STORAGE";

    public static OpenFileManager? Instance;

    static OpenFileManager() => ProcessState.OnReset(() => Instance = null);

    /// <summary>Receives (images, thumbnails, user value); set by scripts.</summary>
    public Action<Texture2D[], Texture2D[], object?>? m_OnSel;
    public int m_MaxSize = 1024;
    public int m_SimpleMaxSize = 256;
    public string[]? m_Files;
    public object? m_User;
    public bool m_Selecting;
    public bool m_Multiselect;

    private readonly object _lock = new();

    protected override void OnCreated() => Instance = this;

    public void StartSingleFile(object? user) => Start(false, user);

    public void StartMultiFile(object? user) => Start(true, user);

    private void Start(bool multiple, object? user)
    {
        var device = Device.Current;
        if (device.IsMobile)
        {
            var permissions = device.Permissions;
            if (!permissions.HasUserAuthorizedPermission(ReadStoragePermission))
            {
                permissions.RequestUserPermission(ReadStoragePermission);
                // Refused: nothing is picked and nothing called back; the player tries again after granting.
                if (!permissions.HasUserAuthorizedPermission(ReadStoragePermission)) return;
            }
        }
        m_Multiselect = multiple;
        m_User = user;
        _StartFile();
    }

    public void _StartFile()
    {
        lock (_lock) m_Files = null;
        m_Selecting = true;
        var call = AndroidCall.Instance;
        if (call != null && !IsMissing(call))
        {
            if (m_Multiselect) call.ShowPhotos(OnSelFiles, m_User);
            else call.ShowPhoto(OnSelFile, m_User);
        }
        // Off the phone the device's own picker answers, with several files when asked for.
        else Device.Current.Gallery.Pick(m_Multiselect, paths => OnSelFiles(paths, m_User));
    }

    public void OnSelFile(string? path, object? user) => OnSelFiles(string.IsNullOrEmpty(path) ? [] : [path], user);

    public void OnSelFiles(string[]? paths, object? user)
    {
        lock (_lock) m_Files = paths ?? [];
    }

    protected override void OnUpdate()
    {
        if (!m_Selecting) return;
        string[]? files;
        object? user;
        lock (_lock)
        {
            files = m_Files;
            if (files == null) return;
            user = m_User;
            m_Files = null;
            m_User = null;
            m_Selecting = false;
        }
        // A cancelled pick ends here, without a callback.
        if (files.Length > 0) StartRoutine(LoadFiles(files, user));
    }

    private IEnumerator LoadFiles(string[] paths, object? user)
    {
        var images = new Texture2D[paths.Length];
        var thumbnails = new Texture2D[paths.Length];
        for (int i = 0; i < paths.Length; i++)
        {
            var image = Decode(paths[i]);
            if (image == null)
            {
                Fail(images, thumbnails, user, "OpenFileManager: cannot read the picture " + paths[i]);
                yield break;
            }
            var (w, h) = FitSize(image.Width, image.Height, m_MaxSize);
            if ((w, h) != (image.Width, image.Height))
            {
                var job = new TextureUtility.ThreadData(image.Width, image.Height, w, h, image.GetPixels32());
                yield return TextureUtility.DoScaleColor(job, true);
                if (job.error != null)
                {
                    Fail(images, thumbnails, user, "OpenFileManager: scaling " + paths[i] + " failed: " + job.error);
                    yield break;
                }
                image.Resize(w, h, TextureFormat.RGB24);
                image.SetPixels32(job.newColors);
                image.Apply();
            }
            var thumbnail = image;
            var (tw, th) = FitSize(image.Width, image.Height, m_SimpleMaxSize);
            if ((tw, th) != (image.Width, image.Height))
            {
                var job = new TextureUtility.ThreadData(image.Width, image.Height, tw, th, image.GetPixels32());
                yield return TextureUtility.DoScaleColor(job, true);
                if (job.error != null)
                {
                    Fail(images, thumbnails, user, "OpenFileManager: scaling " + paths[i] + " failed: " + job.error);
                    yield break;
                }
                thumbnail = new Texture2D(64, 64, TextureFormat.RGB24, image.Name + "_small");
                thumbnail.Resize(tw, th, TextureFormat.RGB24);
                thumbnail.SetPixels32(job.newColors);
                thumbnail.Apply();
            }
            images[i] = image;
            thumbnails[i] = thumbnail;
        }
        Deliver(images, thumbnails, user);
    }

    // A picture that cannot be used fails the whole pick: the scripts get two empty arrays, never a half result.
    private void Fail(Texture2D[] images, Texture2D[] thumbnails, object? user, string error)
    {
        Log.Error(error);
        foreach (var t in images.Concat(thumbnails).Distinct()) if (t != null) Destroy(t);
        Deliver([], [], user);
    }

    private void Deliver(Texture2D[] images, Texture2D[] thumbnails, object? user)
    {
        try { m_OnSel?.Invoke(images, thumbnails, user); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The picture as 24-bit RGB: one with alpha goes through JPEG once, so it ends up opaque.</summary>
    private static Texture2D? Decode(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("OpenFileManager: {0}: {1}", path, e.Message);
            return null;
        }
        var texture = new Texture2D(64, 64, TextureFormat.RGB24, Path.GetFileNameWithoutExtension(path));
        if (!texture.LoadImage(bytes)) return null;
        if (texture.Format != TextureFormat.RGB24 && !texture.LoadImage(texture.EncodeToJpg())) return null;
        return texture;
    }

    /// <summary>The size whose longer side is at most <paramref name="max"/>, in whole-number division, never below 1.</summary>
    public static (int w, int h) FitSize(int w, int h, int max)
    {
        if (w >= h && w > max) return (max, Math.Max(1, h * max / w));
        if (h >= w && h > max) return (Math.Max(1, w * max / h), max);
        return (w, h);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
