using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// The downloads of a start-up run: the retry loop every document and the game module go through, and, with a
/// packaged key, each release document's signature and its check against the release, before anything of it
/// is used.
/// </summary>
internal sealed partial class StartupRun
{
    /// <summary>Attempts of each download of the version check before it gives up.</summary>
    private const int REQUEST_ATTEMPTS = 10;

    // The members that one release sets as a whole; a member the accepted release lacks must not keep an
    // older release's value, or a document it no longer names would still pass.
    private static readonly string[] ReleaseMembers =
    [
        ClientSettings.Keys.Release, ClientSettings.Keys.Expires, DocumentTrust.HashKey(ReleaseDocument.ServerList),
        DocumentTrust.HashKey(ReleaseDocument.PatchList), DocumentTrust.HashKey(ReleaseDocument.SubAssets), DocumentTrust.HashKey(ReleaseDocument.Manifest),
    ];

    // The immutable names of a release's files are that release's alone, signed or not: a release that gives none
    // is fetched by the fixed names, never by an older release's.
    private static readonly string[] PinnedNameMembers =
    [
        PinnedNames.DocumentKey(ReleaseDocument.ServerList), PinnedNames.DocumentKey(ReleaseDocument.PatchList),
        PinnedNames.DocumentKey(ReleaseDocument.SubAssets), PinnedNames.DocumentKey(ReleaseDocument.Manifest), PinnedNames.ModuleKey,
    ];

    /// <summary>The game module's request while it downloads, for the controller to show its progress; none otherwise.</summary>
    public WebRequest? ModuleDownload { get; private set; }

    /// <summary>
    /// What a retry loop asks for: each attempt's URL as <see cref="Url"/> gives it at that moment, the log line
    /// written before it, and the largest body accepted. With <see cref="NeedsBody"/> an empty body also counts as
    /// a failed attempt; with <see cref="ShowsProgress"/> the controller shows the download's progress. A document of
    /// the patch site has its <see cref="Copies"/>: a failed attempt, or a document its check refuses, moves it to
    /// the site's next copy, which <see cref="Url"/> then names.
    /// </summary>
    private sealed record Fetch(Func<string> Url, string AttemptLine, long MaxBytes, bool NeedsBody = false, bool ShowsProgress = false, SiteCopies.Cursor? Copies = null);

    /// <summary>How a retry loop ended: its last request, whether it succeeded, and the signature asked for behind it.</summary>
    private sealed record Attempt(WebRequest Last, bool Succeeded, WebRequest? Signature);

    /// <summary>A document as it arrived, and, with a packaged key, after it passed its check.</summary>
    private sealed record SignedDocument(byte[] Bytes, string Text);

    /// <summary>
    /// A document's request sent ahead of the step that needs it, and its signature's when documents are checked:
    /// the step takes them as its first attempt. Whoever holds them and does not hand them on disposes of them.
    /// </summary>
    private sealed record SentRequests(WebRequest Document, WebRequest? Signature) : IDisposable
    {
        public void Dispose()
        {
            Document.Dispose();
            Signature?.Dispose();
        }
    }

    // A document and, when documents are checked, its signature, sent now for a step that takes them later.
    private SentRequests SendSigned(string url) => new(WebRequest.Get(url, DocumentLimits.Document).SendWebRequest(),
        ChecksDocuments ? WebRequest.Get(DocumentTrust.SignatureUrl(url), DocumentLimits.Document).SendWebRequest() : null);

    /// <summary>
    /// Up to <see cref="REQUEST_ATTEMPTS"/> attempts, each on a fresh request, logged first, with a pause before each
    /// retry that grows from one to the next (<see cref="DocumentRetries"/>); <paramref name="sent"/>, when given, is
    /// the first attempt, already on its way. Attempts stop early once the failed ones have taken the retries' time
    /// budget: a server that answers too slowly to be of use ends the loop in minutes, not in ten stalls. A body
    /// larger than the fetch's limit ends the run at once, without further attempts: the server would only send the
    /// same file again. With <paramref name="withSignature"/> each attempt asks for its document's signature at the
    /// same moment as for the document: a document is of no use without its signature, and both URLs are known, so
    /// neither waits for the other's round trip.
    /// </summary>
    private IEnumerator Attempts(Step<Attempt> step, Fetch fetch, bool withSignature = false, SentRequests? sent = null)
    {
        var retries = ClientServices.Installed.DocumentRetries;
        var clock = ClientServices.Installed.Clock;
        long began = clock.GetTimestamp();
        WebRequest? request = null, signature = null;
        for (int failures = 0; ; )
        {
            var next = sent?.Document.Url ?? fetch.Url();
            LogLine(fetch.AttemptLine, next);
            request?.Dispose();
            signature?.Dispose();
            request = sent?.Document ?? WebRequest.Get(next, fetch.MaxBytes).SendWebRequest();
            signature = sent is not null ? sent.Signature
                : withSignature ? WebRequest.Get(DocumentTrust.SignatureUrl(next), DocumentLimits.Document).SendWebRequest() : null;
            sent = null;
            if (fetch.ShowsProgress) ModuleDownload = request;
            yield return request;
            ModuleDownload = null;
            if (request.IsTooLarge)
            {
                Log.Error(Line("{0}: {1}", next, request.Error));
                signature?.Dispose();
                request.Dispose();
                FailTelling(FailureKind.TooLarge, string.Format(CultureInfo.InvariantCulture, Msg(MessageKeys.DocumentTooLarge), FileNameOf(next), fetch.MaxBytes));
                yield break;
            }
            bool succeeded = !Failed(request) && !(fetch.NeedsBody && request.Data.Length == 0);
            m_updater.RecordAttempt(succeeded);
            bool movedOn = false;
            if (!succeeded && fetch.Copies is { } copies)
            {
                var (trouble, detail) = SiteCopies.TroubleOf(request);
                movedOn = copies.MoveOn(trouble, string.IsNullOrEmpty(detail) ? "an empty answer" : detail);
            }
            bool outOfTime = !succeeded && clock.GetElapsedTime(began) >= retries.Budget;
            if (outOfTime) Log.Error(Line("{0}: no attempt succeeded within {1} s; giving up", next, retries.Budget.TotalSeconds));
            if (succeeded || ++failures >= REQUEST_ATTEMPTS || outOfTime)
            {
                if (!succeeded) signature?.Dispose();
                step.Produce(new Attempt(request, succeeded, succeeded ? signature : null));
                yield break;
            }
            // A server that failed a moment ago (a module restarting, a brief overload) is given a moment before
            // the next attempt, longer after each failure, instead of ten attempts within a fraction of a second. A
            // copy of the patch site not tried yet had no trouble to get over, so it is asked at once.
            if (movedOn) continue;
            var pause = retries.Delay(retries.PauseAfter(failures));
            while (!pause.IsCompleted) yield return null;
        }
    }

    /// <summary>
    /// Downloads a document through the retry loop and, with a packaged key, fetches its signature and has
    /// <paramref name="check"/> judge both. Ten failed attempts end the run with <paramref name="failed"/>'s
    /// failure for the last request; a refused document ends it with the refusal's text, and nothing of it is used.
    /// A document of a patch site with mirrors that its check refuses is asked for again from each copy not tried
    /// yet: a copy that serves another release's document has only not caught up, which is no attack; the run
    /// ends only when no copy is left, then with the refusal that says most (one that is no publishing slip).
    /// </summary>
    private IEnumerator FetchSigned(Step<SignedDocument> step, Fetch fetch, Func<WebRequest, StartupFailure> failed, Func<string> signatureUrl,
        Func<byte[], string?, TrustRefusal?> check, SentRequests? sent = null)
    {
        TrustRefusal? worst = null;
        while (true)
        {
            // Only the first round may take the requests sent ahead: a later one asks another copy.
            var ahead = sent;
            sent = null;
            var fetched = Produce<Attempt>(s => Attempts(s, fetch, withSignature: ChecksDocuments, ahead));
            yield return fetched;
            var (request, succeeded, chained) = fetched.Value;
            var document = new SignedDocument(request.Data, request.Text);
            var failure = succeeded ? null : failed(request);
            request.Dispose();
            if (failure is not null)
            {
                Fail(failure);
                yield break;
            }
            if (ChecksDocuments)
            {
                var signature = Produce<string?>(s => FetchSignature(s, signatureUrl, chained));
                yield return signature;
                if (check(document.Bytes, signature.Value) is { } refusal)
                {
                    if (worst is not { IsSlip: false }) worst = refusal;
                    if (fetch.Copies?.MoveOn(refusal.IsSlip ? MirrorTrouble.Stale : MirrorTrouble.Untrusted, refusal.Reason) == true) continue;
                    Refuse(worst);
                    yield break;
                }
            }
            fetch.Copies?.Served();
            step.Produce(document);
            yield break;
        }
    }

    // A signature that cannot be fetched is no signature: the check refuses the document.
    private IEnumerator FetchSignature(Step<string?> step, Func<string> url, WebRequest? sent)
    {
        var fetched = Produce<Attempt>(s => Attempts(s, new Fetch(url, "download signature {0}", DocumentLimits.Document), sent: sent is null ? null : new SentRequests(sent, null)));
        yield return fetched;
        using var request = fetched.Value.Last;
        step.Produce(fetched.Value.Succeeded ? request.Text : null);
    }

    // Once per start, right after the packaged configuration was read: with a key, the signature code gets
    // ready while the remote configuration downloads; without one, a warning line.
    private static void PrepareDocumentChecks(string? publicKey)
    {
        if (DocumentTrust.IsRequired(publicKey)) ReleaseSignature.WarmUp();
        else Log.Info($"warning: the app package sets no \"{ClientSettings.Keys.PublicKey}\", so the update server's documents are used unchecked (and no downloaded game module can be installed)");
    }

    // A saved copy is only a file in the data folder: it must not decide which signatures count. The release
    // it records was accepted under the key it names, so under another key it no longer bounds anything.
    private void KeepPackagedKey()
    {
        var packagedKey = m_packaged!.PublicKey;
        if (ClientSettings.PublicKey == packagedKey) return;
        ClientSettings.PublicKey = packagedKey;
        GameInfoManager.SetAttibuteForSave(ClientSettings.Keys.Release, "");
        ClientSettings.ReleaseDigest = null;
    }

    // The remote configuration is the release: its signature, its number against the one accepted before, its expiry.
    private TrustRefusal? CheckRelease(byte[] config, string? signature) =>
        DocumentTrust.CheckRelease(m_packaged!.PublicKey!, config, signature, ClientSettings.AcceptedRelease, ClientServices.Installed.Clock.GetUtcNow(), ClientSettings.ReleaseDigest);

    // Another document of the accepted release: its signature, the hash the release pins for it, the release's expiry.
    private Func<byte[], string?, TrustRefusal?> CheckOf(ReleaseDocument kind) => (bytes, signature) =>
        DocumentTrust.CheckDocument(m_packaged!.PublicKey!, kind, bytes, signature, ClientSettings.PinnedHash(kind),
            ClientSettings.AcceptedRelease, ClientSettings.ReleaseExpires, ClientServices.Installed.Clock.GetUtcNow());

    // An accepted release's members are cleared before it is applied, so that only the document decides them;
    // its digest is kept, to know its signature and its bytes again while the next release is being published.
    // Without a key only the names of its files are cleared (see PinnedNameMembers).
    private void AcceptRelease(byte[] config)
    {
        foreach (var key in PinnedNameMembers) GameInfoManager.SetAttibuteForSave(key, "");
        if (!ChecksDocuments) return;
        foreach (var key in ReleaseMembers) GameInfoManager.SetAttibuteForSave(key, "");
        ClientSettings.ReleaseDigest = ReleaseSignature.Digest(ReleaseDocument.ClientConfig, config);
    }

    // With a packaged key an archive is downloaded only when its list gives the SHA-256 to check it against.
    private void RequireArchiveHash(RequestFileInfo entry)
    {
        if (ChecksDocuments && DocumentTrust.CheckArchiveHash(entry) is { } refusal)
            throw new PlanRefusedException(new StartupFailure(FailureKind.RefusedByTrust, Text(refusal), IsPlayersText: true));
    }

    private bool Refuse(TrustRefusal? refusal)
    {
        if (refusal is null) return false;
        Log.Error(refusal.Reason);
        // A slip gets the sentence that the server is being updated; the refusal's own text stays the failure's, for the log.
        Fail(new StartupFailure(refusal.IsSlip ? FailureKind.ServerUpdating : FailureKind.RefusedByTrust, Text(refusal), IsPlayersText: !refusal.IsSlip));
        return true;
    }

    private string Text(TrustRefusal refusal) => string.Format(CultureInfo.InvariantCulture, Msg(refusal.MessageKey), refusal.Arguments);

    private static string FileNameOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Path.GetFileName(uri.AbsolutePath) : url;
}
