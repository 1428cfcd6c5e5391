using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The maker's signatures: ECDSA over P-256 with SHA-256. The signed message is a prefix naming what is
/// signed, in UTF-8, followed by the exact bytes. A document's prefix is its kind ("client-config\n", ...);
/// the game module's is "game-module\n{dll_version}\n", so a module signature also pins the version it was
/// issued for and an old module cannot be passed off as a newer one. Keys and signatures travel as base64:
/// the public key as SubjectPublicKeyInfo DER, the private key as PKCS#8 DER, the signature as the 64-byte
/// r||s form. Stateless; safe from any thread.
/// </summary>
public static class ReleaseSignature
{
    private const string ModulePrefix = "game-module\n";

    /// <summary>A new key pair: (public key, private key), both base64.</summary>
    public static (string PublicKey, string PrivateKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), Convert.ToBase64String(key.ExportPkcs8PrivateKey()));
    }

    /// <summary>The base64 signature of the document <paramref name="bytes"/> of kind <paramref name="kind"/>.</summary>
    /// <exception cref="FormatException">The private key is not base64 PKCS#8 of a P-256 key.</exception>
    public static string Sign(string privateKey, ReleaseDocument kind, ReadOnlySpan<byte> bytes) => Sign(privateKey, Prefix(kind), bytes);

    /// <summary>
    /// True only when <paramref name="signature"/> is a valid signature of the document <paramref name="bytes"/>
    /// of kind <paramref name="kind"/> under <paramref name="publicKey"/>. Malformed keys or signatures give false.
    /// </summary>
    public static bool Verify(string? publicKey, ReleaseDocument kind, ReadOnlySpan<byte> bytes, string? signature) =>
        Verify(publicKey, Prefix(kind), bytes, signature);

    /// <summary>
    /// The digest that a signature of the document <paramref name="bytes"/> of kind <paramref name="kind"/> signs
    /// (SHA-256 of the prefix and the bytes), as lowercase hex: what the device keeps of a release it accepted, to
    /// know that release's signature and bytes again without keeping the document.
    /// </summary>
    public static string Digest(ReleaseDocument kind, ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(Hash(Prefix(kind), bytes));

    /// <summary>
    /// True only when <paramref name="signature"/> is a valid signature, under <paramref name="publicKey"/>, of the
    /// document whose <see cref="Digest"/> is <paramref name="digest"/>. Malformed keys, digests or signatures give false.
    /// </summary>
    public static bool VerifyDigest(string? publicKey, string? digest, string? signature)
    {
        if (digest is not { Length: 64 } || !digest.All(char.IsAsciiHexDigit)) return false;
        return VerifyHash(publicKey, Convert.FromHexString(digest), signature);
    }

    /// <summary>The base64 signature of <paramref name="module"/> issued for <paramref name="dllVersion"/>.</summary>
    /// <exception cref="FormatException">The private key is not base64 PKCS#8 of a P-256 key.</exception>
    public static string SignModule(string privateKey, ReadOnlySpan<byte> module, long dllVersion) =>
        Sign(privateKey, ModuleVersionPrefix(dllVersion), module);

    /// <summary>
    /// True only when <paramref name="signature"/> is a valid signature of <paramref name="module"/> for
    /// <paramref name="dllVersion"/> under <paramref name="publicKey"/>. Malformed keys or signatures give false.
    /// </summary>
    public static bool VerifyModule(string? publicKey, ReadOnlySpan<byte> module, long dllVersion, string? signature) =>
        Verify(publicKey, ModuleVersionPrefix(dllVersion), module, signature);

    /// <summary>
    /// Loads the platform's cryptography and compiles the signature code on a pool thread, so that the first
    /// real check, on the frame thread, does not pay for it (some 15 ms once per process). Any thread; returns
    /// at once, and a failure here only means the first check pays after all.
    /// </summary>
    public static void WarmUp() => Task.Run(() =>
    {
        try
        {
            var (publicKey, privateKey) = CreateKeyPair();
            Verify(publicKey, ReleaseDocument.ClientConfig, [], Sign(privateKey, ReleaseDocument.ClientConfig, []));
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
        }
    });

    private static string Prefix(ReleaseDocument kind) => kind switch
    {
        ReleaseDocument.ClientConfig => "client-config\n",
        ReleaseDocument.ServerList => "server-list\n",
        ReleaseDocument.PatchList => "patch-list\n",
        ReleaseDocument.SubAssets => "sub-assets\n",
        ReleaseDocument.Manifest => "manifest\n",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a signed kind of document."),
    };

    private static string ModuleVersionPrefix(long dllVersion) => $"{ModulePrefix}{dllVersion}\n";

    private static string Sign(string privateKey, string prefix, ReadOnlySpan<byte> bytes)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKey), out _);
        }
        catch (CryptographicException e)
        {
            throw new FormatException("The signing key is not a PKCS#8 EC private key.", e);
        }
        return Convert.ToBase64String(key.SignHash(Hash(prefix, bytes), DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    private static bool Verify(string? publicKey, string prefix, ReadOnlySpan<byte> bytes, string? signature) =>
        !string.IsNullOrWhiteSpace(publicKey) && !string.IsNullOrWhiteSpace(signature) && VerifyHash(publicKey, Hash(prefix, bytes), signature);

    private static bool VerifyHash(string? publicKey, byte[] hash, string? signature)
    {
        if (string.IsNullOrWhiteSpace(publicKey) || string.IsNullOrWhiteSpace(signature)) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (key.KeySize != 256) return false;
            return key.VerifyHash(hash, Convert.FromBase64String(signature.Trim()), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    // Hashing the prefix and the bytes in turn signs the same message as hashing them joined, without a copy.
    private static byte[] Hash(string prefix, ReadOnlySpan<byte> bytes)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(prefix));
        hash.AppendData(bytes);
        return hash.GetHashAndReset();
    }
}
