/// <summary>
/// A parsed patch list: the list's app version, the highest archive number the server offers, and one
/// entry per archive in document order (missing until parsed). A plain record.
/// </summary>
public sealed class RequestInfo
{
    public string? appversion;
    public int packversion;
    public List<RequestFileInfo>? filelist;
}
