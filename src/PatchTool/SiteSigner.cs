namespace PatchTool;

/// <summary>
/// Writes the detached signature of a site document beside it (<c>&lt;file&gt;.sig</c>, base64 and a line
/// break), or, for an unsigned site, removes a stale one. Signatures are randomised, so the one already
/// published is kept while it still verifies for these bytes and this key: an unchanged document keeps an
/// unchanged signature file. Runs on the calling thread.
/// </summary>
public sealed class SiteSigner
{
    private readonly string? _privateKey;
    private readonly string? _publicKey;

    /// <summary>A signer for <paramref name="privateKey"/> (base64 PKCS#8); none signs nothing and removes old signatures.</summary>
    /// <exception cref="ToolException">The key is not a P-256 private key.</exception>
    public SiteSigner(string? privateKey)
    {
        _privateKey = privateKey;
        _publicKey = privateKey is null ? null : SigningKeys.PublicKeyOf(privateKey);
    }

    /// <summary>True when documents are signed.</summary>
    public bool Signs => _privateKey is not null;

    /// <summary>The path of the signature of the document at <paramref name="path"/>.</summary>
    public static string SignaturePath(string path) => path + DocumentTrust.SignatureSuffix;

    /// <summary>Signs the document just written at <paramref name="path"/> as <paramref name="kind"/>, or removes its signature when unsigned or gone.</summary>
    /// <exception cref="ToolException">A fresh signature does not verify.</exception>
    public void Sign(string path, ReleaseDocument kind)
    {
        var signaturePath = SignaturePath(path);
        if (_privateKey is null || !File.Exists(path))
        {
            File.Delete(signaturePath);
            return;
        }
        var bytes = File.ReadAllBytes(path);
        if (File.Exists(signaturePath) && ReleaseSignature.Verify(_publicKey, kind, bytes, File.ReadAllText(signaturePath))) return;
        var signature = ReleaseSignature.Sign(_privateKey, kind, bytes);
        if (!ReleaseSignature.Verify(_publicKey, kind, bytes, signature)) throw new ToolException($"The new signature of {path} does not verify.");
        SiteFiles.Write(signaturePath, System.Text.Encoding.ASCII.GetBytes(signature + "\n"));
    }

    /// <summary>
    /// The module signature for <paramref name="module"/> at <paramref name="dllVersion"/>: <paramref name="published"/>
    /// while it still verifies, else a fresh one.
    /// </summary>
    /// <exception cref="ToolException">No key, or a fresh signature does not verify.</exception>
    public string SignModule(byte[] module, long dllVersion, string? published)
    {
        if (_privateKey is null) throw new ToolException("A published module must be signed: give the private key.");
        if (published is not null && ReleaseSignature.VerifyModule(_publicKey, module, dllVersion, published)) return published;
        var signature = ReleaseSignature.SignModule(_privateKey, module, dllVersion);
        if (!ReleaseSignature.VerifyModule(_publicKey, module, dllVersion, signature)) throw new ToolException("The new module signature does not verify.");
        return signature;
    }
}
