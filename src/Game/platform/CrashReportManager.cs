using System.Globalization;
using Engine;

namespace Game;

/// <summary>Starts crash reporting on the phone, attaches device information and reports low-memory warnings.</summary>
public sealed class CrashReportManager : Behaviour
{
    public static CrashReportManager? Instance;

    static CrashReportManager() => ProcessState.OnReset(() => Instance = null);

    public const int SceneId = 1000;

    public float lowMemCnt;
    public float lastUpload;
    public float uploadInterval = 1f;
    private bool _hooked;

    /// <summary>The reporting service; started by <see cref="Init"/> on a mobile platform.</summary>
    public CrashReporter? Reporter { get; private set; }

    /// <summary>Extra data attached to every report.</summary>
    public Dictionary<string, string> ExtraData { get; } = new(StringComparer.Ordinal);

    protected override void OnCreated() => Instance = this;

    public void Init()
    {
        var d = Device.Current;
        if (d.IsMobile && Reporter == null)
        {
            Log.Info("CrashReport Init Start");
            var reporter = new CrashReporter(GameConst.LogPath, ReportUrl(BuildSettings.Current.Servers), ReportScrubber.ForCurrentSettings(), () => !IsMissing(this))
            {
                DebugMode = d.IsDebugBuild,
                ExtraDataProvider = ProvideExtraData,
            };
            reporter.EnableExceptionHandler();
            reporter.PrintLog(LogType.Info, "CrashReport: exception handler on");
            reporter.PrintLog(LogType.Warning, "CrashReport: reports go to " + ReportUrl(BuildSettings.Current.Servers));
            reporter.SceneId = SceneId;
            Reporter = reporter;
            // Reports that an earlier launch wrote but could not send, a crash of the process among them.
            reporter.SendPending();
            Log.Info("CrashReport Init Done");
        }
        if (_hooked) return;
        _hooked = true;
        d.LowMemory += OnLowMemory;
    }

    /// <summary>The report endpoint: the setting as a URL, or as a path on the content server.</summary>
    public static string ReportUrl(ServerSettings servers)
    {
        var setting = servers.CrashReports;
        if (Uri.TryCreate(setting, UriKind.Absolute, out var absolute) && (absolute.Scheme == Uri.UriSchemeHttps || absolute.Scheme == Uri.UriSchemeHttp))
            return setting;
        return servers.ContentServer.TrimEnd('/') + "/" + setting.TrimStart('/');
    }

    private IReadOnlyDictionary<string, string> ProvideExtraData()
    {
        var d = Device.Current;
        ExtraData["deviceModel"] = d.DeviceModel;
        ExtraData["deviceName"] = d.DeviceName;
        ExtraData["deviceType"] = d.DeviceType;
        ExtraData["processorType"] = d.ProcessorType;
        ExtraData["graphicsMemorySize"] = d.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture);
        ExtraData["systemMemorySize"] = d.SystemMemorySize.ToString(CultureInfo.InvariantCulture);
        return new Dictionary<string, string>(ExtraData, StringComparer.Ordinal);
    }

    private void OnLowMemory()
    {
        if (!Device.Current.IsMobile) return;
        float now = Clock.Time;
        // The spacing holds from the start too: lastUpload starts at 0, so nothing is reported in the first second.
        if (now - lastUpload < uploadInterval) return;
        lowMemCnt++;
        lastUpload = now;
        Reporter?.ReportException("LowMemory", string.Format(CultureInfo.InvariantCulture, "LowMemory Cnt:{0}", lowMemCnt), "", "lowmemory");
    }

    protected override void OnUpdate() => Reporter?.Update();

    protected override void OnDestroyed()
    {
        if (_hooked) Device.Current.LowMemory -= OnLowMemory;
        Reporter?.Dispose();
        Reporter = null;
        if (Instance == this) Instance = null;
    }
}
