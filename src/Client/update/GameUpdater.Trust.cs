using System.Collections;
using System.Globalization;
using Engine;

public sealed partial class GameUpdater
{
    // The members that one release sets as a whole; a member the accepted release lacks must not keep an
    // older release's value, or a document it no longer names would still pass.
    private static readonly string[] ReleaseMembers =
    [
        ClientSettings.Keys.Release, ClientSettings.Keys.Expires, DocumentTrust.HashKey(ReleaseDocument.ServerList),
        DocumentTrust.HashKey(ReleaseDocument.PatchList), DocumentTrust.HashKey(ReleaseDocument.SubAssets),
    ];

    private string? m_signature;

    // The signature asked for behind the latest attempt of a signed document; the check takes it as its first attempt.
    private WebRequest? m_signatureRequest;

    // With a packaged key every release document must pass DocumentTrust before it is used.
    private bool ChecksDocuments => DocumentTrust.IsRequired(m_packagedPublicKey);

    // Once per start, right after the packaged configuration was read: with a key, the signature code gets
    // ready while the remote configuration downloads; without one, a warning line.
    private void PrepareDocumentChecks()
    {
        if (ChecksDocuments) ReleaseSignature.WarmUp();
        else Log.Info($"warning: the app package sets no \"{ClientSettings.Keys.PublicKey}\", so the update server's documents are used unchecked (and no downloaded game module can be installed)");
    }

    // A saved copy is only a file in the data folder: it must not decide which signatures count. The release
    // it records was accepted under the key it names, so under another key it no longer bounds anything.
    private void KeepPackagedKey()
    {
        if (ClientSettings.PublicKey == m_packagedPublicKey) return;
        ClientSettings.PublicKey = m_packagedPublicKey;
        GameInfoManager.SetAttibuteForSave(ClientSettings.Keys.Release, "");
    }

    /// <summary>
    /// With a packaged key: fetches the signature of the remote configuration just downloaded from
    /// <paramref name="url"/> and checks the release (signature, number, expiry). A refused one ends the
    /// sequence in <see cref="UpdaterState.Error"/> before any member is applied; an accepted one clears the
    /// release's members, so that only the document decides them.
    /// </summary>
    private IEnumerator TrustRemoteConfig(string url, byte[] config)
    {
        if (!ChecksDocuments) yield break;
        yield return FetchSignature(() => DocumentTrust.SignatureUrl(url));
        if (m_versionCheckFailed) yield break;
        var refusal = DocumentTrust.CheckRelease(m_packagedPublicKey!, config, m_signature,
            ClientSettings.AcceptedRelease, ClientServices.Installed.Clock.GetUtcNow());
        if (Refuse(refusal)) yield break;
        foreach (var key in ReleaseMembers) GameInfoManager.SetAttibuteForSave(key, "");
    }

    /// <summary>
    /// With a packaged key: fetches the signature of a document of the accepted release (from the URL that
    /// <paramref name="url"/> gives) and checks it against the release. A refused one ends in
    /// <see cref="UpdaterState.Error"/>; the caller then uses nothing of it.
    /// </summary>
    private IEnumerator TrustDocument(ReleaseDocument kind, Func<string> url, byte[] bytes)
    {
        if (!ChecksDocuments) yield break;
        yield return FetchSignature(url);
        if (m_versionCheckFailed) yield break;
        Refuse(DocumentTrust.CheckDocument(m_packagedPublicKey!, kind, bytes, m_signature,
            ClientSettings.PinnedHash(kind), ClientSettings.AcceptedRelease,
            ClientSettings.ReleaseExpires, ClientServices.Installed.Clock.GetUtcNow()));
    }

    // With a packaged key an archive is downloaded only when its list gives the SHA-256 to check it against.
    private void RequireArchiveHash(RequestFileInfo entry)
    {
        if (ChecksDocuments && DocumentTrust.CheckArchiveHash(entry) is { } refusal)
            throw new InvalidDataException(Text(refusal));
    }

    // A signature that cannot be fetched is no signature: the check refuses the document.
    private IEnumerator FetchSignature(Func<string> url)
    {
        m_signature = null;
        var sent = m_signatureRequest;
        m_signatureRequest = null;
        yield return RetryRequest(url, "download signature {0}", DocumentLimits.Document, sent: sent);
        if (www_request_success) m_signature = m_request!.Text;
    }

    // With a key, a document is of no use without its signature, so the signature goes out from the thread that
    // receives the document, the moment it has arrived whole, instead of a frame later when the check asks for it;
    // it is the check's first attempt. An attempt that fails sends none.
    private void ChainSignature(WebRequest document)
    {
        m_signatureRequest?.Dispose();
        m_signatureRequest = ChecksDocuments
            ? WebRequest.Get(DocumentTrust.SignatureUrl(document.Url), DocumentLimits.Document).SendAfter(document)
            : null;
    }

    private bool Refuse(TrustRefusal? refusal)
    {
        if (refusal is null) return false;
        Log.Error(refusal.Reason);
        Fail(Text(refusal));
        return true;
    }

    private string Text(TrustRefusal refusal) => string.Format(CultureInfo.InvariantCulture, Msg(refusal.MessageKey), refusal.Arguments);
}
