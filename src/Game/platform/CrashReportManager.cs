using Engine;

namespace Game;

/// <summary>Starts crash reporting on the phone, attaches device information and reports low-memory warnings.</summary>
public sealed class CrashReportManager : Behaviour
{
    public static CrashReportManager? Instance;

    static CrashReportManager() => ProcessState.OnReset(() => Instance = null);

    public float lowMemCnt;
    public float lastUpload;
    public float uploadInterval = 1f;
    private bool _hooked;

    /// <summary>The reports sent, as (name, message): the simulated phone keeps them instead of a reporting service.</summary>
    public List<(string name, string message)> Reports { get; } = new();

    /// <summary>Extra data attached to every report.</summary>
    public Dictionary<string, string> ExtraData { get; } = new(StringComparer.Ordinal);

    protected override void OnCreated() => Instance = this;

    public void Init()
    {
        var d = Device.Current;
        if (d.IsMobile)
        {
            Log.Info("CrashReport Init Start");
            ExtraData["deviceModel"] = d.DeviceModel;
            ExtraData["deviceName"] = d.DeviceName;
            ExtraData["deviceType"] = d.DeviceType;
            ExtraData["processorType"] = d.ProcessorType;
            ExtraData["graphicsMemorySize"] = d.GraphicsMemorySize.ToString(System.Globalization.CultureInfo.InvariantCulture);
            ExtraData["systemMemorySize"] = d.SystemMemorySize.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Log.Info("CrashReport Init Done");
        }
        if (_hooked) return;
        _hooked = true;
        d.LowMemory += OnLowMemory;
    }

    private void OnLowMemory()
    {
        if (!Device.Current.IsMobile) return;
        float now = Clock.Time;
        if (lowMemCnt > 0 && now - lastUpload < uploadInterval) return;
        lowMemCnt++;
        lastUpload = now;
        Reports.Add(("LowMemory", string.Format("LowMemory Cnt:{0}", lowMemCnt)));
    }

    protected override void OnDestroyed()
    {
        if (_hooked) Device.Current.LowMemory -= OnLowMemory;
        if (Instance == this) Instance = null;
    }
}
