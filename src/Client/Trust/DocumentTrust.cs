using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

/// <summary>
/// Decides whether a release document from the network may be used, before anything in it is applied or
/// written. The signed remote configuration is the release: it carries a release number, which may not be
/// lower than the one last accepted (an old release replayed), an optional expiry time, and the SHA-256 of
/// every other document of the release. Those documents then pass only with their own valid signature and
/// exactly the pinned bytes, so an old copy of one, validly signed as it may be, cannot be slipped into a
/// newer release either. Stateless; safe from any thread.
/// <para>
/// A refusal is a publishing slip (<see cref="TrustRefusal.IsSlip"/>) when what was refused is known to be the
/// maker's own, only not the part that goes with the rest, as while a release is being published. A signature
/// carries nothing but itself (64 bytes over a prefix naming the kind, then the document): it names no release
/// and no document, so a signature that does not verify says by itself only that it does not belong to these
/// bytes. What the device knows besides is the release it accepted last (the digest its signature signed) and
/// the hashes that release pins. So, precisely:
/// </para>
/// <list type="bullet">
/// <item>a slip: a validly signed configuration of a release older than the one accepted (an old copy still
/// served, a site rebuilt from release 1); a validly signed document that is not the one the release pins (a
/// list left over from another release); a document whose bytes are exactly what the accepted release pins,
/// whatever its signature (not yet published, left from another copy, missing): the signed release vouches for
/// those bytes; a configuration beside
/// the signature of the release accepted last, or the configuration accepted last beside a signature that does
/// not verify for it (one of the pair not yet published);</item>
/// <item>tampering, or at least nothing known to be the maker's: every other signature that does not verify
/// (of a configuration, or of a document the release does not pin), a missing one among them. An expired release
/// stays its own refusal.</item>
/// </list>
/// <para>
/// A tampered configuration left beside the last release's signature reads as a slip too: the two cannot be told
/// apart by what the signature carries. Nothing of a slip is used either; only the player's words differ, and the
/// log keeps the exact cause.
/// </para>
/// </summary>
public static class DocumentTrust
{
    /// <summary>The packaged configuration's member with the maker's public key; empty or missing: nothing is checked.</summary>
    public const string PublicKeyKey = "code_public_key";

    /// <summary>The release number in the remote configuration; the saved copy keeps the last one accepted.</summary>
    public const string ReleaseKey = "release";

    /// <summary>The optional expiry time (UTC, ISO-8601) in the remote configuration; empty: the release does not expire.</summary>
    public const string ExpiresKey = "expires";

    /// <summary>What a detached signature's file name adds to its document's.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>The expiry times the maker's tool writes, and the ones read besides: with or without fractions of a second.</summary>
    public const string ExpiresFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    private static readonly string[] ExpiresFormats = ["yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK"];

    /// <summary>The remote configuration's member that pins the SHA-256 (hex) of a document of the release.</summary>
    public static string HashKey(ReleaseDocument kind) => kind switch
    {
        ReleaseDocument.ServerList => "server_list_sha256",
        ReleaseDocument.PatchList => "patch_list_sha256",
        ReleaseDocument.SubAssets => "sub_assets_sha256",
        ReleaseDocument.Manifest => "manifest_sha256",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "The configuration pins the other documents, not itself."),
    };

    /// <summary>The file name a document of <paramref name="kind"/> is published under.</summary>
    public static string FileName(ReleaseDocument kind) => kind switch
    {
        ReleaseDocument.ClientConfig => "clientConfig.json",
        ReleaseDocument.ServerList => "server_list.json",
        ReleaseDocument.PatchList => "Patches.xml",
        ReleaseDocument.SubAssets => "SubAssets.json",
        ReleaseDocument.Manifest => "Manifest.json",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not a signed kind of document."),
    };

    /// <summary>True when a packaged key is set, so that every release document must pass these checks.</summary>
    public static bool IsRequired(string? publicKey) => !string.IsNullOrWhiteSpace(publicKey);

    /// <summary>The URL of the detached signature of the document at <paramref name="documentUrl"/>: ".sig" added to its path, the query kept.</summary>
    public static string SignatureUrl(string documentUrl)
    {
        int end = documentUrl.IndexOfAny(['?', '#']);
        return end < 0 ? documentUrl + SignatureSuffix : documentUrl[..end] + SignatureSuffix + documentUrl[end..];
    }

    /// <summary>The SHA-256 of <paramref name="bytes"/> as lowercase hex, the form the documents carry.</summary>
    public static string Sha256Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>True when <paramref name="hex"/> is a SHA-256 in hex (64 digits, either case).</summary>
    public static bool IsSha256(string? hex) => hex is { Length: 64 } && hex.All(char.IsAsciiHexDigit);

    /// <summary>
    /// Checks a downloaded remote configuration: a valid signature of its kind under <paramref name="publicKey"/>,
    /// a release number not below <paramref name="acceptedRelease"/>, and no expiry at or before <paramref name="now"/>.
    /// Null when it may be applied. A signed text that is not a JSON object passes here; the store refuses it.
    /// <paramref name="acceptedDigest"/>, the <see cref="ReleaseSignature.Digest"/> of the configuration accepted
    /// last, tells a signature left from that release (or that release's bytes) from a forgery.
    /// </summary>
    public static TrustRefusal? CheckRelease(string publicKey, ReadOnlySpan<byte> config, string? signature, long acceptedRelease, DateTimeOffset now,
        string? acceptedDigest = null)
    {
        if (CheckSignature(publicKey, ReleaseDocument.ClientConfig, config, signature) is { } unsigned)
        {
            bool lastRelease = !string.IsNullOrEmpty(acceptedDigest) && (ReleaseSignature.VerifyDigest(publicKey, acceptedDigest, signature)
                || string.Equals(ReleaseSignature.Digest(ReleaseDocument.ClientConfig, config), acceptedDigest, StringComparison.OrdinalIgnoreCase));
            return unsigned with { IsSlip = lastRelease };
        }
        var (release, expires) = ReadRelease(config);
        if (release < acceptedRelease)
            return new TrustRefusal(MessageKeys.ReleaseReplayed,
                $"the remote configuration is release {release}, older than release {acceptedRelease} accepted before; it was not applied", release, acceptedRelease)
            { IsSlip = true };
        return CheckExpiry(release, expires, now);
    }

    /// <summary>
    /// Checks a downloaded document of the accepted release: a valid signature of its kind, exactly the SHA-256
    /// that the release pins (<paramref name="pinnedHash"/>), and the release's expiry (<paramref name="expires"/>)
    /// not reached at <paramref name="now"/>. Null when it may be used.
    /// </summary>
    public static TrustRefusal? CheckDocument(string publicKey, ReleaseDocument kind, ReadOnlySpan<byte> bytes, string? signature,
        string? pinnedHash, long release, string? expires, DateTimeOffset now)
    {
        bool pinned = IsSha256(pinnedHash) && string.Equals(Sha256Hex(bytes), pinnedHash, StringComparison.OrdinalIgnoreCase);
        // The signed release vouches for bytes it pins, so with them only the signature is out of step.
        if (CheckSignature(publicKey, kind, bytes, signature) is { } unsigned) return unsigned with { IsSlip = pinned };
        if (!pinned)
            return new TrustRefusal(MessageKeys.DocumentNotInRelease,
                $"{FileName(kind)} is signed but is not the one release {release} names (SHA-256 \"{pinnedHash}\"); it was not used", FileName(kind))
            { IsSlip = true };
        return CheckExpiry(release, expires, now);
    }

    /// <summary>Null when the archive entry gives a SHA-256 to check the download against; otherwise why it cannot be fetched.</summary>
    public static TrustRefusal? CheckArchiveHash(RequestFileInfo entry) => IsSha256(entry.sha256) ? null : new TrustRefusal(MessageKeys.ArchiveHashMissing,
        $"the list gives no SHA-256 for {entry.name}, so it was not downloaded", entry.name);

    private static TrustRefusal? CheckSignature(string publicKey, ReleaseDocument kind, ReadOnlySpan<byte> bytes, string? signature) =>
        ReleaseSignature.Verify(publicKey, kind, bytes, signature) ? null : new TrustRefusal(MessageKeys.DocumentUntrusted,
            $"{FileName(kind)} has no valid signature{(string.IsNullOrWhiteSpace(signature) ? " (none was found)" : "")}; it was not used", FileName(kind));

    private static TrustRefusal? CheckExpiry(long release, string? expires, DateTimeOffset now)
    {
        if (string.IsNullOrWhiteSpace(expires)) return null;
        bool readable = DateTimeOffset.TryParseExact(expires.Trim(), ExpiresFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var end);
        if (readable && now < end) return null;
        // A time that cannot be read cannot be shown to lie in the future, so it counts as passed.
        return new TrustRefusal(MessageKeys.ReleaseExpired,
            $"release {release} expired at {expires} (now {now.UtcDateTime.ToString(ExpiresFormat, CultureInfo.InvariantCulture)}); it was not used", release, expires);
    }

    private static (long Release, string? Expires) ReadRelease(ReadOnlySpan<byte> config)
    {
        try
        {
            using var document = JsonDocument.Parse(config.ToArray());
            if (document.RootElement.ValueKind != JsonValueKind.Object) return (0, null);
            long release = document.RootElement.TryGetProperty(ReleaseKey, out var r) ? Number(r) : 0;
            string? expires = !document.RootElement.TryGetProperty(ExpiresKey, out var e) ? null : e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => e.GetRawText(),
            };
            return (release, expires);
        }
        catch (JsonException)
        {
            return (0, null);
        }
    }

    private static long Number(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number when value.TryGetInt64(out long n) => n,
        JsonValueKind.String => GameConvert.LongConvert(value.GetString(), 0),
        _ => 0,
    };
}
