using System.Security.Cryptography;
using System.Text;
using GameServer.Protocol;

namespace GameServer;

/// <summary>
/// Checks a login token: the signature of the game's web requests over the account and the time
/// (md5 of account, time and key), within a window around the server's clock.
/// </summary>
public sealed class LoginCheck(string key, TimeSpan window, TimeProvider time)
{
    public string? Refusal(LoginReq req)
    {
        if (string.IsNullOrWhiteSpace(req.Account) || req.Account.Length > 64) return "账号无效";
        if (string.IsNullOrEmpty(key)) return "服务器未配置登录密钥";
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        if (Math.Abs(now - req.Time) > window.TotalSeconds) return "登录凭证已过期";
        var expected = Sign(req.Account, req.Time, key);
        var given = Encoding.ASCII.GetBytes(req.Sig ?? "");
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), given)) return "登录凭证校验失败";
        return null;
    }

    /// <summary>The token's signature, as the client's signing utility makes it.</summary>
    public static string Sign(string account, long time, string key) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(account + time.ToString(System.Globalization.CultureInfo.InvariantCulture) + key)));
}
