using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Platforms the engine can pretend to be.</summary>
public enum DevicePlatform
{
    Android,
    IOS,
    WindowsEditor,
    MacDesktop,
    WindowsDesktop,
    LinuxDesktop,
    Web,
}

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ViaCarrier,
    ViaLocalArea,
}

/// <summary>Everything that makes the engine look like a particular device; read from a settings file.</summary>
public sealed class DeviceProfile
{
    public string Name { get; set; } = "desktop";
    public DevicePlatform Platform { get; set; } = DevicePlatform.LinuxDesktop;
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>Safe area as x, y, width, height in screen pixels (y from the bottom); empty means the whole screen.</summary>
    public float[]? SafeArea { get; set; }
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    /// <summary>How large the window shows the screen, as a fraction of its pixels.</summary>
    public float WindowScale { get; set; } = 1f;
    public string PackageDataPath { get; set; } = "";
    public string AppDataPath { get; set; } = "";
    public string PersistentDataPath { get; set; } = "";
    public string WorkingDirectory { get; set; } = "";
    /// <summary>Directory that stands for the phone's shared storage ("/storage/emulated/0/").</summary>
    public string SharedStoragePath { get; set; } = "";
    /// <summary>The picture the simulated user picks in the phone's photo picker; empty: the gallery's first, or a cancel without one.</summary>
    public string PickedPhoto { get; set; } = "";
    /// <summary>The folder of the device's pictures, shown by the photo picker.</summary>
    public string GalleryPath { get; set; } = "";
    /// <summary>Runtime permissions the simulated user refuses.</summary>
    public string[]? RefusedPermissions { get; set; }
    public string DeviceModel { get; set; } = "Desktop";
    public string DeviceName { get; set; } = "desktop";
    public string DeviceType { get; set; } = "Desktop";
    public string ProcessorType { get; set; } = "x86_64";
    public int GraphicsMemorySize { get; set; } = 2048;
    public int SystemMemorySize { get; set; } = 16384;
    public bool SupportsImageEffects { get; set; } = true;
    public bool IsDebugBuild { get; set; } = true;
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalArea;

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static DeviceProfile Parse(string json) =>
        JsonSerializer.Deserialize<DeviceProfile>(json, s_json) ?? throw new FormatException("empty device profile");

    public DeviceProfile Clone() => (DeviceProfile)MemberwiseClone();
}
