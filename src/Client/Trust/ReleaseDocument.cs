/// <summary>
/// The kinds of document the maker signs besides the game module. Each kind signs under its own prefix,
/// so a signature issued for one kind never passes as another.
/// </summary>
public enum ReleaseDocument
{
    /// <summary>The remote clientConfig.json: the release's versions, number, expiry and document hashes.</summary>
    ClientConfig,

    /// <summary>server_list.json.</summary>
    ServerList,

    /// <summary>The patch list, patches/Patches.xml.</summary>
    PatchList,

    /// <summary>The sub-asset list, patches/SubAssets.json.</summary>
    SubAssets,

    /// <summary>The installed-files manifest of the newest pack, patches/Manifest.json.</summary>
    Manifest,
}
