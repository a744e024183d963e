using System.Security.Cryptography;
using System.Text;

namespace Game;

public static partial class Util
{
    /// <summary>
    /// The request address signed for the game's web services: the arguments in ascending name order as the query,
    /// then "&amp;sig=" and the MD5 of the values one after the other followed by the key. Names and values go in unescaped.
    /// </summary>
    public static string GetSignUrl(string url, IDictionary<string, string>? args, string key)
    {
        var names = new List<string>();
        if (args != null) names.AddRange(args.Keys);
        // The invariant culture's order is the platform default without depending on the machine's locale.
        names.Sort(StringComparer.InvariantCulture);
        var values = new StringBuilder();
        var query = new StringBuilder();
        for (int i = 0; i < names.Count; i++)
        {
            string value = args![names[i]] ?? "";
            values.Append(value);
            query.Append(i == 0 ? '?' : '&').Append(names[i]).Append('=').Append(value);
        }
        values.Append(key);
        return url + query + "&sig=" + md5(values.ToString());
    }

    /// <summary>MD5 of the UTF-8 text as 32 lower-case hex digits.</summary>
    public static string md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>MD5 of a file as 32 lower-case hex digits; raises an error when the file cannot be read.</summary>
    public static string md5file(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>MD5 of the bytes as 32 upper-case hex digits (the Lua package's source digest).</summary>
    [LuaBridge.LuaHide]
    public static string md5byte(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>CRC-32 of a file as 8 lower-case hex digits, as the manifests carry it; raises an error when unreadable.</summary>
    public static string crc32file(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
            return CRC32.ToText(CRC32.Compute(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("crc32file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Standard Base64 of the UTF-8 text; "" for an empty or missing text.</summary>
    public static string EncodeBase64(string? text) =>
        string.IsNullOrEmpty(text) ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The UTF-8 text of decoded Base64; "" for an empty or missing text, and "" with a warning for text that is not Base64.</summary>
    public static string DecodeBase64(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(text));
        }
        catch (FormatException)
        {
            Engine.Log.Warning("DecodeBase64: the text is not Base64");
            return "";
        }
    }
}
