using System.Collections.Frozen;

/// <summary>
/// The configuration members that only the app package (or the device itself) decides: whether the app
/// updates at all, where files are written and deleted (and the device's folders and platform name, from which
/// a game module builds its own paths), whose signatures count, how much is read from the network, whether the
/// game may run without updating, what state the installation is in and which release it accepted last. The remote
/// configuration travels over the network and is saved for the next starts, so one bad copy of it would change
/// these for good: the client drops them from it with an error line, and the maker's tool does not write them.
/// The patch site's mirrors ("patch_mirrors") are not among them: they can do nothing that moving "patch_url"
/// could not (what they serve passes the same checks), and moving the servers is what the remote document is for.
/// Immutable; any thread.
/// </summary>
public static class PackageOnlyMembers
{
    /// <summary>The members' names, compared exactly.</summary>
    public static FrozenSet<string> Names { get; } = new[]
    {
        ClientSettings.Keys.UseUpdate, ClientSettings.Keys.PublicKey, ClientSettings.Keys.MaxDocumentBytes, ClientSettings.Keys.MaxModuleBytes,
        ClientSettings.Keys.ClientConfigLocal, ClientSettings.Keys.ServerListLocal, ClientSettings.Keys.CodeLocal,
        ClientSettings.Keys.PatchCache, ClientSettings.Keys.PatchLocal, ClientSettings.Keys.PersistentPath,
        ClientSettings.Keys.AppAssetPath, ClientSettings.Keys.Os, ClientSettings.Keys.OfflinePlay, ClientSettings.Keys.InstallIncomplete,
        ClientSettings.Keys.ReleaseDigest,
    }.ToFrozenSet(StringComparer.Ordinal);
}
