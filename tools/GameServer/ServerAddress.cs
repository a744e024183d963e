/*
 * Splits an address at its last colon and accepts it only with a non-empty host and a port from 0
 * to 65535.
 */
namespace GameServer;

/// <summary>"host:port" as the settings write the game server's address.</summary>
public static class ServerAddress
{
    public static bool TryParse(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // "[::1]:7000" yields host "[::1]" and port 7000.
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port > 65535) return false;
        host = text[..colon];
        return true;
    }
}
