/// <summary>
/// How large a file from the update server may be when it is read whole into memory: a document (the remote
/// configuration, the server list, the patch and sub-asset lists, a signature) or the game module. The
/// packaged configuration sets both; the remote one may not. A missing, unreadable or non-positive setting
/// gives the default. Main thread (reads the attribute table).
/// </summary>
public static class DocumentLimits
{
    /// <summary>The documents are small: a few KiB even for a long patch list.</summary>
    public const long DEFAULT_DOCUMENT_BYTES = 4L << 20;

    /// <summary>Room for a large game module, still far below what a phone can hold in memory.</summary>
    public const long DEFAULT_MODULE_BYTES = 64L << 20;

    /// <summary>The largest document accepted, in bytes.</summary>
    public static long Document => Read(ClientSettings.Keys.MaxDocumentBytes, DEFAULT_DOCUMENT_BYTES);

    /// <summary>The largest game module accepted, in bytes.</summary>
    public static long Module => Read(ClientSettings.Keys.MaxModuleBytes, DEFAULT_MODULE_BYTES);

    private static long Read(string key, long fallback) => GameInfoManager.GetAttibuteLong(key) is > 0 and var bytes ? bytes : fallback;
}
