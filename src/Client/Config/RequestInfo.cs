/// <summary>
/// A parsed patch list: the list's app version, the highest archive number the server offers (as written
/// and as read leniently), and one entry per archive in document order (missing until parsed). A plain record.
/// </summary>
public sealed class RequestInfo
{
    public string? appversion;
    public int packversion;

    /// <summary>The root's "maxVersion" attribute as written, null when it has none; <see cref="packversion"/> reads it with 0 for anything unreadable.</summary>
    public string? maxversion;
    public List<RequestFileInfo>? filelist;
}
