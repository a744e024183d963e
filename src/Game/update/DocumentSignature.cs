using System.Security.Cryptography;
using Engine;

namespace Game;

/// <summary>
/// Checks the detached signature ("name.sig" beside it) of a document from the content server, the version document
/// or the manifest: ECDSA P-256 with SHA-256 over the exact bytes, the signature as the 64 bytes of r and s. The public
/// key (PEM) comes from the settings; without one there is no check.
/// </summary>
public static class DocumentSignature
{
    public static bool IsConfigured => !string.IsNullOrWhiteSpace(BuildSettings.Current.Keys.ManifestPublicKey);

    public static bool Verify(byte[] document, byte[]? signature)
    {
        if (signature == null || signature.Length == 0) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(BuildSettings.Current.Keys.ManifestPublicKey);
            return key.VerifyData(document, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Log.Error("signature check failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Signs a document with a private key (PEM); the content build uses it.</summary>
    public static byte[] Sign(byte[] document, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        return key.SignData(document, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }
}
