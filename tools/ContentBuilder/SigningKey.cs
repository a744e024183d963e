using System.Security.Cryptography;
using Settings;

namespace ContentBuilder;

/// <summary>
/// Chooses the private key that signs the server's manifests. settings/signing.json holds the demo's development key,
/// which anyone with the repository has; a release takes its key from GAME_MANIFEST_PRIVATE_KEY only, and a release
/// for the production environment refuses the development key even there.
/// </summary>
internal static class SigningKey
{
    public const string Variable = "GAME_MANIFEST_PRIVATE_KEY";
    public const string DevelopmentFile = "signing.json";

    /// <summary>The key (PEM) to sign with, or null for unsigned manifests; <paramref name="error"/> says why a build may not go on.</summary>
    public static string? Choose(string settingsFile, bool release, int? environment, IDictionary<string, string?> variables, out string? error)
    {
        var key = Pick(settingsFile, release, environment, variables, out error);
        if (key != null && !Loads(key))
        {
            error = "the manifest signing key is not a PEM private key of the ECDSA P-256 kind";
            return null;
        }
        return key;
    }

    private static string? Pick(string settingsFile, bool release, int? environment, IDictionary<string, string?> variables, out string? error)
    {
        error = null;
        variables.TryGetValue(Variable, out var given);
        if (string.IsNullOrWhiteSpace(given)) given = null;
        var developmentFile = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsFile)) ?? ".", DevelopmentFile);
        if (!release) return given ?? ReadDevelopmentKey(developmentFile);

        if (given == null)
        {
            error = $"a release build takes its signing key from {Variable}, which is not set ({developmentFile} holds only the development key)";
            return null;
        }
        if (environment is int env && IsProduction(env) && SameKey(given, ReadDevelopmentKey(developmentFile)))
        {
            error = $"{Variable} holds the development key of {developmentFile}; a release for environment {env} must be signed with the production key";
            return null;
        }
        return given;
    }

    /// <summary>Environment 3 and every value that the game treats like it; 1, 2, 4 and 5 are test environments.</summary>
    public static bool IsProduction(int environment) => environment is not (1 or 2 or 4 or 5);

    private static bool Loads(string pem)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(pem);
            return key.KeySize == 256;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    private static string? ReadDevelopmentKey(string file)
    {
        if (!File.Exists(file)) return null;
        return LayeredSettings.Parse(File.ReadAllText(file))?["manifestPrivateKey"]?.GetValue<string>();
    }

    // Compared by their public halves, so the same key in another PEM spelling is still recognised.
    private static bool SameKey(string a, string? b)
    {
        if (b == null) return false;
        try
        {
            using var first = ECDsa.Create();
            using var second = ECDsa.Create();
            first.ImportFromPem(a);
            second.ImportFromPem(b);
            return first.ExportSubjectPublicKeyInfo().AsSpan().SequenceEqual(second.ExportSubjectPublicKeyInfo());
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return false;
        }
    }
}
