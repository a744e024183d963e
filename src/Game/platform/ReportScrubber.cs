using System.Text.RegularExpressions;

namespace Game;

/// <summary>
/// Takes secrets out of the texts of a crash report before it is written or sent: the build's keys wherever they
/// appear, and the values of fields and query parameters whose names say they hold a token, a key or a password.
/// </summary>
public sealed partial class ReportScrubber
{
    public const string Mask = "***";

    private readonly string[] _secrets;

    public ReportScrubber(IEnumerable<string?> secrets)
    {
        // Very short values would mask ordinary words; the build's keys are 15 characters and more.
        _secrets = secrets.Where(s => s != null && s.Length >= 6).Select(s => s!).Distinct(StringComparer.Ordinal)
            .OrderByDescending(s => s.Length).ToArray();
    }

    /// <summary>A scrubber for the keys of the current settings, raw and as the game derives them.</summary>
    public static ReportScrubber ForCurrentSettings()
    {
        var keys = BuildSettings.Current.Keys;
        return new ReportScrubber([keys.AssetBundleDecryptKey, keys.PackageSignKey, keys.LuaKey, GameConst.AssetBundleDecryptKey, GameConst.PackageSignKey]);
    }

    public string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        foreach (var secret in _secrets) text = text.Replace(secret, Mask, StringComparison.Ordinal);
        text = Authorization().Replace(text, m => m.Groups["head"].Value + Mask);
        text = NamedValue().Replace(text, m => m.Groups["name"].Value + m.Groups["sep"].Value + Mask);
        return PemBlock().Replace(text, "-----BEGIN ${kind}-----" + Mask + "-----END ${kind}-----");
    }

    // name=value, name: value, "name":"value" and "name": value, for names that hold credentials.
    [GeneratedRegex("""(?<name>\b(?:access_?token|refresh_?token|token|ticket|session(?:_?id)?|password|passwd|pwd|secret|sig|sign|signature|api_?key|key)\b"?)(?<sep>\s*[=:]\s*"?)(?!\*\*\*)[^\s"&,;}]+""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex NamedValue();

    // A credential header carries its scheme and token separated by a space: everything up to the line's or string's end goes.
    [GeneratedRegex("""(?<head>\bauthorization"?\s*[=:]\s*"?)[^\r\n"]+""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Authorization();

    [GeneratedRegex("-----BEGIN (?<kind>[A-Z ]*PRIVATE KEY)-----.*?-----END [A-Z ]*PRIVATE KEY-----", RegexOptions.Singleline | RegexOptions.CultureInvariant)]
    private static partial Regex PemBlock();
}
