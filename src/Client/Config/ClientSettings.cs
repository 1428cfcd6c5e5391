/// <summary>
/// The configuration as the client itself uses it: <see cref="Keys"/> names every member the client reads or
/// writes, and the properties read (and where the client records something, write) the ones it uses, typed.
/// The game module keeps the string API of <see cref="GameInfoManager"/>; the client goes through here, so a
/// key is spelt once. Main thread, like the store beneath it.
/// </summary>
public static class ClientSettings
{
    /// <summary>The names of the configuration members (attribute keys) that the client reads or writes.</summary>
    public static class Keys
    {
        /// <summary>The packaged data folder's URL, set by the store at start.</summary>
        public const string AppAssetPath = "app_asset_path";

        /// <summary>The writable data folder's path, set by the store at start.</summary>
        public const string PersistentPath = "persistent_path";

        /// <summary>The platform's name, set by the store at start.</summary>
        public const string Os = "os";

        /// <summary>The remote configuration's URL.</summary>
        public const string ClientConfigUrl = "client_config_url";

        /// <summary>Where the writable configuration is saved.</summary>
        public const string ClientConfigLocal = "client_config_local";

        /// <summary>The switch that lets the start-up update at all.</summary>
        public const string UseUpdate = "use_update";

        /// <summary>The server list's URL.</summary>
        public const string ServerListUrl = "server_list_url";

        /// <summary>Where the server list is stored.</summary>
        public const string ServerListLocal = "server_list_local";

        /// <summary>The game module's URL.</summary>
        public const string CodeUrl = "code_url";

        /// <summary>Where the downloaded game module is stored.</summary>
        public const string CodeLocal = "code_local";

        /// <summary>The patch site's base URL.</summary>
        public const string PatchUrl = "patch_url";

        /// <summary>Other copies of the patch site, tried in order after <see cref="PatchUrl"/>: their base URLs, separated by spaces.</summary>
        public const string PatchMirrors = "patch_mirrors";

        /// <summary>The folder archives are downloaded into.</summary>
        public const string PatchCache = "patch_cache";

        /// <summary>The game's data folder, which archives are unpacked into.</summary>
        public const string PatchLocal = "patch_local";

        /// <summary>The store page opened when the app itself must be updated.</summary>
        public const string AppUrl = "app_url";

        /// <summary>The download opened instead of <see cref="AppUrl"/> for an app installed from an APK.</summary>
        public const string ApkUrl = "apk_url";

        /// <summary>The review status the game module asks about.</summary>
        public const string ReviewStatus = "review_status";

        /// <summary>"1" while the optional sub-assets are not installed.</summary>
        public const string SmallClient = "small_client";

        /// <summary>The installed server list's version.</summary>
        public const string ServerListVersion = "server_list_version";

        /// <summary>The installed patch version.</summary>
        public const string PatchVersion = "patch_version";

        /// <summary>The last pack number installed.</summary>
        public const string PackVersion = "pack_version";

        /// <summary>The app version the data folder was prepared for.</summary>
        public const string AppVersion = "app_version";

        /// <summary>The minimum app version the server gave when the data folder was prepared.</summary>
        public const string MinAppVersion = "min_app_version";

        /// <summary>The installed game module's version.</summary>
        public const string DllVersion = "dll_version";

        /// <summary>The installed game module's signature (and, in the remote document, the offered module's).</summary>
        public const string DllSignature = "dll_signature";

        /// <summary>The packaged switch that lets a game run on what is installed when it cannot update.</summary>
        public const string OfflinePlay = "offline_play";

        /// <summary>
        /// Saved as "1" from the moment an update starts to change the installed module or data until a start
        /// completes, so a failure in between knows that what is installed may not belong together.
        /// </summary>
        public const string InstallIncomplete = "install_incomplete";

        /// <summary>The packaged public key whose signatures the client accepts.</summary>
        public const string PublicKey = DocumentTrust.PublicKeyKey;

        /// <summary>The number of the release last accepted.</summary>
        public const string Release = DocumentTrust.ReleaseKey;

        /// <summary>When the release last accepted expires.</summary>
        public const string Expires = DocumentTrust.ExpiresKey;

        /// <summary>The digest that the signature of the configuration accepted last signed (<see cref="ReleaseSignature.Digest"/>); the device's own record.</summary>
        public const string ReleaseDigest = "release_digest";

        /// <summary>The largest document read whole, in bytes.</summary>
        public const string MaxDocumentBytes = "max_document_bytes";

        /// <summary>The largest game module read whole, in bytes.</summary>
        public const string MaxModuleBytes = "max_module_bytes";
    }

    /// <summary>The patch site's base URL; empty when unset.</summary>
    public static string PatchUrl => Text(Keys.PatchUrl);

    /// <summary>The patch site's mirrors as the configuration lists them (base URLs separated by spaces); empty when it lists none.</summary>
    public static string PatchMirrors => Text(Keys.PatchMirrors);

    /// <summary>The folder archives are downloaded into; empty when unset.</summary>
    public static string PatchCache => Text(Keys.PatchCache);

    /// <summary>The game's data folder; empty when unset.</summary>
    public static string PatchLocal => Text(Keys.PatchLocal);

    /// <summary>The remote configuration's URL; empty when unset.</summary>
    public static string ClientConfigUrl => Text(Keys.ClientConfigUrl);

    /// <summary>Where the writable configuration is saved; none when unset.</summary>
    public static string? ClientConfigLocal => GameInfoManager.GetAttibute(Keys.ClientConfigLocal);

    /// <summary>The server list's URL; empty when unset.</summary>
    public static string ServerListUrl => Text(Keys.ServerListUrl);

    /// <summary>Where the server list is stored; none when unset.</summary>
    public static string? ServerListLocal => GameInfoManager.GetAttibute(Keys.ServerListLocal);

    /// <summary>
    /// Where the manifest of the installed release is kept: beside the saved configuration, in the folder that
    /// only the app package names; none when the package names no saved configuration.
    /// </summary>
    public static string? InstalledManifest =>
        ClientConfigLocal is { Length: > 0 } saved ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(saved)) ?? "", DocumentTrust.FileName(ReleaseDocument.Manifest)) : null;

    /// <summary>The game module's URL; empty when unset.</summary>
    public static string CodeUrl => Text(Keys.CodeUrl);

    /// <summary>Where the downloaded game module is stored; none when unset.</summary>
    public static string? CodeLocal => GameInfoManager.GetAttibute(Keys.CodeLocal);

    /// <summary>The store page for an app update; none when unset.</summary>
    public static string? AppUrl => GameInfoManager.GetAttibute(Keys.AppUrl);

    /// <summary>The APK download for an app update; none when unset.</summary>
    public static string? ApkUrl => GameInfoManager.GetAttibute(Keys.ApkUrl);

    /// <summary>Whether the start-up updates at all.</summary>
    public static bool UseUpdate => GameInfoManager.GetAttibuteBool(Keys.UseUpdate);

    /// <summary>Whether the game may run on what is installed when it cannot update.</summary>
    public static bool OfflinePlay => GameInfoManager.GetAttibuteBool(Keys.OfflinePlay);

    /// <summary>Whether an update changed the installed module or data since the last complete start. Writing takes effect at the next save.</summary>
    public static bool InstallIncomplete
    {
        get => GameInfoManager.GetAttibuteBool(Keys.InstallIncomplete);
        set => GameInfoManager.SetAttibuteForSave(Keys.InstallIncomplete, value ? "1" : "0");
    }

    /// <summary>The public key in force; none when the package ships none. Writing takes effect at the next save.</summary>
    public static string? PublicKey
    {
        get => GameInfoManager.GetAttibute(Keys.PublicKey);
        set => GameInfoManager.SetAttibuteForSave(Keys.PublicKey, value);
    }

    /// <summary>The installed game module's signature. Writing takes effect at the next save.</summary>
    public static string? DllSignature
    {
        get => GameInfoManager.GetAttibute(Keys.DllSignature);
        set => GameInfoManager.SetAttibuteForSave(Keys.DllSignature, value);
    }

    /// <summary>The number of the release last accepted (0 when none).</summary>
    public static long AcceptedRelease => GameInfoManager.GetAttibuteLong(Keys.Release);

    /// <summary>The digest of the configuration accepted last; none before the first, and after the key changed.</summary>
    public static string? ReleaseDigest
    {
        get => GameInfoManager.GetAttibute(Keys.ReleaseDigest);
        set => GameInfoManager.SetAttibuteForSave(Keys.ReleaseDigest, value ?? "");
    }

    /// <summary>When the release last accepted expires, as its document wrote it; none when it does not say.</summary>
    public static string? ReleaseExpires => GameInfoManager.GetAttibute(Keys.Expires);

    /// <summary>The SHA-256 that the accepted release pins for a document of <paramref name="kind"/>; none when it pins none.</summary>
    public static string? PinnedHash(ReleaseDocument kind) => GameInfoManager.GetAttibute(DocumentTrust.HashKey(kind));

    /// <summary>
    /// The immutable name that the accepted release gives a document of <paramref name="kind"/>, relative to its fixed
    /// name's folder; none when it gives none, or one that is not a plain relative name (logged), so the fixed name is fetched.
    /// </summary>
    public static string? PinnedName(ReleaseDocument kind) => PinnedNames.Usable(PinnedNames.DocumentKey(kind), GameInfoManager.GetAttibute(PinnedNames.DocumentKey(kind)));

    /// <summary>The immutable name that the accepted release gives the game module, beside "code_url"; none as for <see cref="PinnedName"/>.</summary>
    public static string? PinnedModuleName => PinnedNames.Usable(PinnedNames.ModuleKey, GameInfoManager.GetAttibute(PinnedNames.ModuleKey));

    private static string Text(string key) => GameInfoManager.GetAttibute(key) ?? "";
}
