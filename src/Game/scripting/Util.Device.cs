using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;

namespace Game;

public static partial class Util
{
    private static string? s_mac;

    /// <summary>The device reports the internet as reachable.</summary>
    public static bool NetAvailable => Device.Current.Reachability != NetworkReachability.NotReachable;

    /// <summary>The device reaches the network through a local-area network (Wi-Fi).</summary>
    public static bool IsWifi => Device.Current.Reachability == NetworkReachability.ViaLocalArea;

    /// <summary>The last IPv4 address of the host name, else its last IPv6 address, else "".</summary>
    public static string GetIpAddress()
    {
        try
        {
            var addresses = Dns.GetHostAddresses(Dns.GetHostName());
            string v4 = "", v6 = "";
            foreach (var a in addresses)
            {
                if (a.AddressFamily == AddressFamily.InterNetwork) v4 = a.ToString();
                else if (a.AddressFamily == AddressFamily.InterNetworkV6) v6 = a.ToString();
            }
            return v4.Length > 0 ? v4 : v6;
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            Engine.Log.Warning("GetIpAddress failed: {0}", e.Message);
            return "";
        }
    }

    /// <summary>The greatest hardware address of the network interfaces (upper-case hex), "Unknow" when there is none; computed once.</summary>
    public static string Mac => s_mac ??= ReadMac();

    private static string ReadMac()
    {
        try
        {
            var macs = new List<string>();
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var text = nic.GetPhysicalAddress().ToString();
                if (text.Length > 0) macs.Add(text);
            }
            if (macs.Count == 0) return "Unknow";
            macs.Sort(StringComparer.Ordinal);
            return macs[^1];
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            Engine.Log.Error("Mac failed: {0}", e.Message);
            return "Unknow";
        }
    }

    /// <summary>Writes the text to the log as information.</summary>
    public static void Log(string text) => Engine.Log.Info(text);

    /// <summary>Writes the text to the log as a warning.</summary>
    public static void LogWarning(string text) => Engine.Log.Warning(text);

    /// <summary>Writes the text to the log as an error.</summary>
    public static void LogError(string text) => Engine.Log.Error(text);

    /// <summary>Collects garbage and asks the engine to release assets nothing uses.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        Assets.UnloadUnusedAssets();
    }
}
