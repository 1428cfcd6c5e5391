/// <summary>
/// The immutable names of a release's files. Besides its fixed name (Patches.xml, 3.zip, ...), which every
/// release overwrites, a site publishes each document the release pins and each archive under its content
/// address: the folder <see cref="Folder"/> beside the fixed name, the file's SHA-256 in lowercase hex, and the
/// fixed name's extension ("sha256/3f2a….xml"). Such a name is never given other bytes, so a cache may keep it
/// for good and a download resumed on it can never join the bytes of two releases; what moves devices on is
/// the configuration alone, which names them (<see cref="DocumentKey"/>, <see cref="ModuleKey"/>; an archive by
/// the "file" of its list entry). Names are relative to the folder of the fixed name's URL. Stateless; any thread.
/// </summary>
public static class PinnedNames
{
    /// <summary>The folder, beside each fixed name, that holds the immutable names.</summary>
    public const string Folder = "sha256";

    /// <summary>The remote configuration's member that names the game module's immutable name, beside "code_url".</summary>
    public const string ModuleKey = "code_file";

    // Longer names than any the tool writes are not names of this kind.
    private const int MaxLength = 200;

    /// <summary>The remote configuration's member that names the immutable name of a document of the release.</summary>
    public static string DocumentKey(ReleaseDocument kind) => kind switch
    {
        ReleaseDocument.ServerList => "server_list_file",
        ReleaseDocument.PatchList => "patch_list_file",
        ReleaseDocument.SubAssets => "sub_assets_file",
        ReleaseDocument.Manifest => "manifest_file",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "The configuration names the other documents, not itself."),
    };

    /// <summary>The immutable name of a file with the SHA-256 <paramref name="sha256"/> (hex) whose fixed name is <paramref name="fixedName"/>.</summary>
    public static string Of(string sha256, string fixedName) => $"{Folder}/{sha256.ToLowerInvariant()}{Path.GetExtension(fixedName)}";

    /// <summary>
    /// True when <paramref name="name"/> may be fetched as an immutable name: relative, "/" between parts, each
    /// part of letters, digits, ".", "_" and "-" and not starting with "."; so it stays inside the folder it is
    /// relative to and carries no query, scheme or host.
    /// </summary>
    public static bool IsWellFormed(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength) return false;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part[0] == '.') return false;
            if (!part.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        }
        return true;
    }

    /// <summary>
    /// <paramref name="name"/>, given by the member <paramref name="member"/> of a configuration or list, when it may be
    /// fetched; none when it is empty, and none with an error line when it is not <see cref="IsWellFormed"/>, so that
    /// the fixed name is fetched instead: a name from the network never leads out of its folder.
    /// </summary>
    public static string? Usable(string member, string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (IsWellFormed(name)) return name;
        Engine.Log.Error($"{member} \"{name}\" is not a plain relative name; the fixed name is fetched instead");
        return null;
    }

    /// <summary>
    /// The URL of the immutable name <paramref name="name"/> (<see cref="IsWellFormed"/>) beside the file at
    /// <paramref name="fixedUrl"/>: the fixed URL's folder, without its query, and the name. No query is added:
    /// the name is the same file for every release, which is what lets caches keep it.
    /// </summary>
    public static string Beside(string fixedUrl, string name)
    {
        int end = fixedUrl.IndexOfAny(['?', '#']);
        var path = end < 0 ? fixedUrl : fixedUrl[..end];
        return path[..(path.LastIndexOf('/') + 1)] + name;
    }
}
