using System.Numerics;

namespace Engine;

/// <summary>The device the game runs on, as its profile describes it: platform, directories, screen, network, preferences.</summary>
public sealed class Device
{
    private const string SharedStorageRoot = "/storage/emulated/0/";
    private readonly List<string> _openedUrls = new();

    public Device(DeviceProfile profile)
    {
        Profile = profile;
        Width = profile.ScreenWidth;
        Height = profile.ScreenHeight;
        Orientation = profile.Orientation;
        Reachability = profile.Reachability;
        var prefsFile = string.IsNullOrEmpty(profile.PersistentDataPath)
            ? null
            : Path.Combine(profile.PersistentDataPath, "preferences.json");
        Preferences = new Preferences(prefsFile);
        Permissions = new Permissions(profile.RefusedPermissions);
        Gallery = new PhotoGallery(profile.GalleryPath);
    }

    /// <summary>The device of the current frame loop.</summary>
    public static Device Current => FrameLoop.Current.Device;

    public DeviceProfile Profile { get; }

    public DevicePlatform Platform => Profile.Platform;
    public bool IsMobile => Platform is DevicePlatform.Android or DevicePlatform.IOS;
    public bool IsEditor => Platform == DevicePlatform.WindowsEditor;
    public bool IsPlaying => true;
    public bool IsDebugBuild => Profile.IsDebugBuild;

    /// <summary>The read-only package data; on the phone web requests use its plain path.</summary>
    public string PackageDataPath => Profile.PackageDataPath;
    public string AppDataPath => Profile.AppDataPath;
    /// <summary>The writable data directory.</summary>
    public string PersistentDataPath => Profile.PersistentDataPath;
    public string WorkingDirectory => string.IsNullOrEmpty(Profile.WorkingDirectory) ? Environment.CurrentDirectory : Profile.WorkingDirectory;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool FullScreen { get; private set; }
    public ScreenOrientation Orientation { get; set; }
    public bool NeverSleep { get; set; }
    public bool MultiTouchEnabled { get; set; }
    public int TargetFrameRate { get; set; } = 30;
    /// <summary>Priority of background loading; kept for scripts, loads here do not compete for a thread.</summary>
    public int BackgroundLoadingPriority { get; set; }
    public string Clipboard { get; set; } = "";

    /// <summary>Raised when the screen size changes (window resize, resolution switch).</summary>
    public event Action<int, int>? ScreenChanged;

    /// <summary>The safe area in screen pixels, y from the bottom; the whole screen when the profile has none.</summary>
    public Rect SafeArea
    {
        get
        {
            var s = Profile.SafeArea;
            if (s is { Length: 4 })
            {
                // The profile gives it for its own screen size; scale it with the current one.
                float kx = Width / (float)Profile.ScreenWidth, ky = Height / (float)Profile.ScreenHeight;
                return new Rect(s[0] * kx, s[1] * ky, s[2] * kx, s[3] * ky);
            }
            return new Rect(0, 0, Width, Height);
        }
    }

    public Vector2 ScreenSize => new(Width, Height);

    /// <summary>Changes the rendering resolution; the window follows.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        FullScreen = fullScreen;
        Resize(width, height);
    }

    /// <summary>The backend reports a new screen size.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width == Width && height == Height) return;
        Width = width;
        Height = height;
        ScreenChanged?.Invoke(width, height);
    }

    public string DeviceModel => Profile.DeviceModel;
    public string DeviceName => Profile.DeviceName;
    public string DeviceType => Profile.DeviceType;
    public string ProcessorType => Profile.ProcessorType;
    public int GraphicsMemorySize => Profile.GraphicsMemorySize;
    public int SystemMemorySize => Profile.SystemMemorySize;
    public bool SupportsImageEffects => Profile.SupportsImageEffects;
    public string OperatingSystem => Platform == DevicePlatform.Android ? "Android OS 13 / API-33" : System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public NetworkReachability Reachability { get; set; }

    public Preferences Preferences { get; }

    public Permissions Permissions { get; }

    /// <summary>The pictures of the device and their picker.</summary>
    public PhotoGallery Gallery { get; }

    /// <summary>URLs the game asked to open; the simulated device records them instead of starting a browser.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public event Action<string>? UrlOpened;

    public void OpenUrl(string url)
    {
        _openedUrls.Add(url);
        Log.Info("OpenURL {0}", url);
        UrlOpened?.Invoke(url);
    }

    /// <summary>Asks the frame loop to quit at the end of the frame.</summary>
    public void Quit() => FrameLoop.Current.RequestQuit();

    /// <summary>Raised when the system reports low memory.</summary>
    public event Action? LowMemory;

    public void RaiseLowMemory()
    {
        Log.Warning("low memory");
        LowMemory?.Invoke();
    }

    /// <summary>
    /// Maps a path of the phone's shared storage onto the profile's folder (a "shared" folder of the device's data
    /// when the profile names none, so the simulated phone never writes outside its own folders); other paths are
    /// unchanged.
    /// </summary>
    public string MapPath(string path)
    {
        if (!path.StartsWith(SharedStorageRoot, StringComparison.Ordinal)) return path;
        string root = !string.IsNullOrEmpty(Profile.SharedStoragePath) ? Profile.SharedStoragePath
            : !string.IsNullOrEmpty(Profile.PersistentDataPath) ? Path.Combine(Profile.PersistentDataPath, "shared")
            : "";
        return root.Length == 0 ? path : Path.Combine(root, path[SharedStorageRoot.Length..]).Replace('\\', '/');
    }
}
