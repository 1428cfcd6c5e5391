using System.Security.Cryptography;

namespace PatchTool;

/// <summary>
/// The maker's module-signing key pair on disk: the private key in a file only its owner can read, the
/// public key beside it. The private key is read from a file (an option, or the file named by
/// <see cref="KeyFileVariable"/>) and is never printed or written anywhere else. Runs on the calling thread.
/// </summary>
public static class SigningKeys
{
    /// <summary>The environment variable that names the private key file when no option does.</summary>
    public const string KeyFileVariable = "PATCHTOOL_SIGNING_KEY_FILE";

    /// <summary>The private key file's name in the folder the key pair is made in.</summary>
    public const string PrivateKeyFileName = "module-signing.key";
    /// <summary>The public key file's name, beside the private key.</summary>
    public const string PublicKeyFileName = "module-signing.pub";

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Creates a new key pair in <paramref name="folder"/> and returns the public key. An existing pair is
    /// kept unless <paramref name="replace"/> is set, because every module signed with it would stop verifying.
    /// </summary>
    /// <exception cref="ToolException">A key file exists and <paramref name="replace"/> is not set.</exception>
    public static string Create(string folder, bool replace)
    {
        var privatePath = Path.Combine(folder, PrivateKeyFileName);
        var publicPath = Path.Combine(folder, PublicKeyFileName);
        if (!replace && (File.Exists(privatePath) || File.Exists(publicPath)))
            throw new ToolException($"{folder} already holds a signing key; modules signed with it would stop verifying. Pass --force to replace it.");
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }

        var (publicKey, privateKey) = ReleaseSignature.CreateKeyPair();
        File.Delete(privatePath);
        // The mode is given at creation, so there is no moment in which others could open the file.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        using (var writer = new StreamWriter(privatePath, FileText.Utf8, options))
            writer.Write(privateKey + "\n");
        File.WriteAllText(publicPath, publicKey + "\n");
        return publicKey;
    }

    /// <summary>The private key from <paramref name="keyFile"/>. <paramref name="warn"/> hears of a key file that others can read.</summary>
    /// <exception cref="ToolException">No key file given, the file is missing, or it holds no P-256 private key.</exception>
    public static string ReadPrivateKey(string? keyFile, Action<string> warn)
    {
        if (string.IsNullOrWhiteSpace(keyFile))
            throw ToolException.Usage($"Signing a module needs the private key: give --key FILE or set {KeyFileVariable}.");
        if (!File.Exists(keyFile)) throw new ToolException($"The signing key file {keyFile} does not exist.");
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(keyFile) & ~OwnerOnlyFile & ~UnixFileMode.UserExecute) != 0)
            warn($"warning: the signing key file {keyFile} can be read by other users; chmod 600 it.");
        var key = File.ReadAllText(keyFile).Trim();
        PublicKeyOf(key);
        return key;
    }

    /// <summary>The public key (base64 SubjectPublicKeyInfo) that belongs to <paramref name="privateKey"/>.</summary>
    /// <exception cref="ToolException">The text is not a base64 PKCS#8 P-256 private key.</exception>
    public static string PublicKeyOf(string privateKey)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(privateKey), out _);
            if (key.KeySize != 256) throw new ToolException("The signing key is not a P-256 key.");
            return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new ToolException("The signing key file does not hold a base64 PKCS#8 EC private key.");
        }
    }

    /// <summary>Reads a public key file and checks that it holds a P-256 public key.</summary>
    /// <exception cref="ToolException">The file is missing or holds something else.</exception>
    public static string ReadPublicKey(string path)
    {
        if (!File.Exists(path)) throw new ToolException($"The public key file {path} does not exist.");
        var text = File.ReadAllText(path).Trim();
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            if (key.KeySize == 256) return text;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
        }
        throw new ToolException($"{path} does not hold a base64 P-256 public key.");
    }
}
