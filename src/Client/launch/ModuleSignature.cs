using System.Security.Cryptography;
using System.Text;

/// <summary>
/// Signatures of the game module: ECDSA over P-256 with SHA-256. The signed message is the text
/// "game-module\n{dll_version}\n" in UTF-8 followed by the module's bytes, so a signature also pins the
/// version it was issued for and an old module cannot be passed off as a newer one. Keys and signatures
/// travel as base64: the public key as SubjectPublicKeyInfo DER, the private key as PKCS#8 DER, the
/// signature as the 64-byte r||s form. Stateless; safe from any thread.
/// </summary>
public static class ModuleSignature
{
    private static readonly byte[] Prefix = Encoding.UTF8.GetBytes("game-module\n");

    /// <summary>A new key pair: (public key, private key), both base64.</summary>
    public static (string PublicKey, string PrivateKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), Convert.ToBase64String(key.ExportPkcs8PrivateKey()));
    }

    /// <summary>The base64 signature of <paramref name="module"/> issued for <paramref name="dllVersion"/>.</summary>
    /// <exception cref="FormatException">The private key is not base64 PKCS#8 of a P-256 key.</exception>
    public static string Sign(string privateKey, ReadOnlySpan<byte> module, long dllVersion)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKey), out _);
        }
        catch (CryptographicException e)
        {
            throw new FormatException("The module signing key is not a PKCS#8 EC private key.", e);
        }
        return Convert.ToBase64String(key.SignData(Message(module, dllVersion), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    /// <summary>
    /// True only when <paramref name="signature"/> is a valid signature of <paramref name="module"/> for
    /// <paramref name="dllVersion"/> under <paramref name="publicKey"/>. Malformed keys or signatures give false.
    /// </summary>
    public static bool Verify(string? publicKey, ReadOnlySpan<byte> module, long dllVersion, string? signature)
    {
        if (string.IsNullOrWhiteSpace(publicKey) || string.IsNullOrWhiteSpace(signature)) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (key.KeySize != 256) return false;
            return key.VerifyData(Message(module, dllVersion), Convert.FromBase64String(signature.Trim()), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    private static byte[] Message(ReadOnlySpan<byte> module, long dllVersion)
    {
        var version = Encoding.UTF8.GetBytes($"{dllVersion}\n");
        var message = new byte[Prefix.Length + version.Length + module.Length];
        Prefix.CopyTo(message, 0);
        version.CopyTo(message, Prefix.Length);
        module.CopyTo(message.AsSpan(Prefix.Length + version.Length));
        return message;
    }
}
