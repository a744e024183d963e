using System.Numerics;

namespace Engine;

/// <summary>The device the game runs on, as its profile describes it: platform, directories, screen, network, preferences.</summary>
public sealed class Device
{
    private const string SharedStorageRoot = "/storage/emulated/0/";
    private readonly List<string> _openedUrls = new();

    /// <summary>A device as the profile describes it, with its preferences file in the writable data directory.</summary>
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

    /// <summary>The profile the device was made from.</summary>
    public DeviceProfile Profile { get; }

    /// <summary>The platform the profile names: an editor, a desktop, Android or iOS.</summary>
    public DevicePlatform Platform => Profile.Platform;
    /// <summary>True on Android and iOS.</summary>
    public bool IsMobile => Platform is DevicePlatform.Android or DevicePlatform.IOS;
    /// <summary>True on the editor platform, where assets may come loose from the project.</summary>
    public bool IsEditor => Platform == DevicePlatform.WindowsEditor;
    /// <summary>Always true: the host only runs the game, it has no edit mode.</summary>
    public bool IsPlaying => true;
    /// <summary>True when the profile describes a debug build.</summary>
    public bool IsDebugBuild => Profile.IsDebugBuild;

    /// <summary>The read-only package data; on the phone web requests use its plain path.</summary>
    public string PackageDataPath => Profile.PackageDataPath;
    /// <summary>The application's own data directory.</summary>
    public string AppDataPath => Profile.AppDataPath;
    /// <summary>The writable data directory.</summary>
    public string PersistentDataPath => Profile.PersistentDataPath;
    /// <summary>The profile's working directory, else the process's current one.</summary>
    public string WorkingDirectory => string.IsNullOrEmpty(Profile.WorkingDirectory) ? Environment.CurrentDirectory : Profile.WorkingDirectory;

    /// <summary>The screen width in pixels.</summary>
    public int Width { get; private set; }
    /// <summary>The screen height in pixels.</summary>
    public int Height { get; private set; }
    /// <summary>Whether the last SetResolution asked for full screen.</summary>
    public bool FullScreen { get; private set; }
    /// <summary>The screen orientation; the safe area turns with it.</summary>
    public ScreenOrientation Orientation { get; set; }
    /// <summary>Keeps the screen from dimming while the game runs; the boot turns it on.</summary>
    public bool NeverSleep { get; set; }
    /// <summary>Whether more than one touch is tracked at a time; the boot turns it on.</summary>
    public bool MultiTouchEnabled { get; set; }
    /// <summary>The frame rate the game asks for, 30 by default.</summary>
    public int TargetFrameRate { get; set; } = 30;
    /// <summary>Priority of background loading; kept for scripts, loads here do not compete for a thread.</summary>
    public int BackgroundLoadingPriority { get; set; }
    /// <summary>The clipboard's text.</summary>
    public string Clipboard { get; set; } = "";

    /// <summary>Raised when the screen size changes (window resize, resolution switch).</summary>
    public event Action<int, int>? ScreenChanged;

    /// <summary>The safe area in screen pixels, y from the bottom; the whole screen when the profile has none. It turns with the phone.</summary>
    public Rect SafeArea
    {
        get
        {
            var s = Profile.SafeArea;
            if (s is { Length: 4 })
            {
                // The profile gives it for its own screen size; scale it with the current one.
                float kx = Width / (float)Profile.ScreenWidth, ky = Height / (float)Profile.ScreenHeight;
                var r = new Rect(s[0] * kx, s[1] * ky, s[2] * kx, s[3] * ky);
                // The profile gives it for its own orientation; the phone turned the other way round has the notch on the other side.
                if (IsLandscape(Orientation) && IsLandscape(Profile.Orientation) && Orientation != Profile.Orientation)
                    r = new Rect(Width - r.xMax, r.y, r.width, r.height);
                return r;
            }
            return new Rect(0, 0, Width, Height);
        }
    }

    /// <summary>The screen's width and height in pixels.</summary>
    public Vector2 ScreenSize => new(Width, Height);

    private static bool IsLandscape(ScreenOrientation o) => o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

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

    /// <summary>The device's model, as the profile gives it.</summary>
    public string DeviceModel => Profile.DeviceModel;
    /// <summary>The device's user-visible name, as the profile gives it.</summary>
    public string DeviceName => Profile.DeviceName;
    /// <summary>The kind of device ("Desktop" by default), as the profile gives it.</summary>
    public string DeviceType => Profile.DeviceType;
    /// <summary>The processor's name, as the profile gives it.</summary>
    public string ProcessorType => Profile.ProcessorType;
    /// <summary>The graphics memory in MB, as the profile gives it.</summary>
    public int GraphicsMemorySize => Profile.GraphicsMemorySize;
    /// <summary>The system memory in MB, as the profile gives it.</summary>
    public int SystemMemorySize => Profile.SystemMemorySize;
    /// <summary>Whether the device can draw full-screen image effects, as the profile gives it.</summary>
    public bool SupportsImageEffects => Profile.SupportsImageEffects;
    /// <summary>The operating system's name and version.</summary>
    public string OperatingSystem => Platform == DevicePlatform.Android ? "Android OS 13 / API-33" : System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>How the device reaches the network: not at all, by carrier data or by local network.</summary>
    public NetworkReachability Reachability { get; set; }

    /// <summary>The small key-value store kept across launches.</summary>
    public Preferences Preferences { get; }

    /// <summary>The phone permissions the game has asked for and been granted.</summary>
    public Permissions Permissions { get; }

    /// <summary>The pictures of the device and their picker.</summary>
    public PhotoGallery Gallery { get; }

    /// <summary>URLs the game asked to open; the simulated device records them instead of starting a browser.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public event Action<string>? UrlOpened;

    /// <summary>Opens a web page in the browser; the simulated device records and logs the address instead.</summary>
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

    /// <summary>Reports low memory as the system would, to everything that listens for it.</summary>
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
