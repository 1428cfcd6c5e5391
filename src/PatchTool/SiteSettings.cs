namespace PatchTool;

/// <summary>What a patch site is built from: the content packs, the versions the remote configuration offers, and the optional extras.</summary>
public sealed record SiteSettings
{
    /// <summary>The folder holding pack-1, pack-2, ...</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The site folder to write (created if missing).</summary>
    public required string OutFolder { get; init; }

    /// <summary>"patch_version" of the remote configuration; by default the newest pack number.</summary>
    public long? PatchVersion { get; init; }

    /// <summary>"app_version" of the remote configuration and "appVersion" of the patch list.</summary>
    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>"min_app_version": apps older than this are sent to the store.</summary>
    public string MinAppVersion { get; init; } = "1.0.0";

    /// <summary>The server list document to publish as server_list.json, with its version.</summary>
    public string? ServerListFile { get; init; }

    /// <summary>"server_list_version" of the remote configuration: the version of <see cref="ServerListFile"/>.</summary>
    public long ServerListVersion { get; init; }

    /// <summary>The game module to publish and sign, with its version; and the private key (base64 PKCS#8) that signs it and every document.</summary>
    public string? ModuleFile { get; init; }

    /// <summary>"dll_version" of the remote configuration: the version of <see cref="ModuleFile"/>.</summary>
    public long DllVersion { get; init; }

    /// <summary>The signing key; without it the site has no signatures, and a module is refused.</summary>
    public string? PrivateKey { get; init; }

    /// <summary>The module's file name on the server, below code/{Platform}/.</summary>
    public string ModuleName { get; init; } = "BrickGame.dll.bytes";

    /// <summary>The platform folder below code/ that the module is published in: the client's platform name.</summary>
    public string Platform { get; init; } = "Windows";

    /// <summary>A folder of optional assets, published as one archive with SubAssets.json.</summary>
    public string? SubAssetsFolder { get; init; }

    /// <summary>More members of the remote configuration, as texts, in this order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> ExtraMembers { get; init; } = [];

    /// <summary>Ship a changed file of pack N as a binary delta against pack N-1's when that is clearly smaller.</summary>
    public bool Deltas { get; init; } = true;

    /// <summary>The size in bytes from which a changed file is tried as a delta; smaller ones always go whole.</summary>
    public long DeltaThreshold { get; init; } = PackArchives.DefaultDeltaThreshold;

    /// <summary>
    /// Pack numbers the site published that never reached players, so their files may change (or the pack may be
    /// left out); any other published pack must keep its files, because devices that hold it never fetch it again.
    /// </summary>
    public IReadOnlyCollection<int> UnreleasedPacks { get; init; } = [];

    /// <summary>The module the site offers never reached players, so another may replace it under the same or a lower version.</summary>
    public bool UnreleasedModule { get; init; }

    /// <summary>Stop publishing the optional download the site has; without it a build without <see cref="SubAssetsFolder"/> is refused on such a site.</summary>
    public bool RemoveSubAssets { get; init; }

    /// <summary>The release number; by default one above the site's previous release. It must be above that.</summary>
    public long? Release { get; init; }

    /// <summary>When devices stop accepting the release; none: it does not expire.</summary>
    public DateTimeOffset? Expires { get; init; }
}
