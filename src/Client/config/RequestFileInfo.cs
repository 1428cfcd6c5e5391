/// <summary>One patch archive of the patch list (minimal for now).</summary>
public sealed class RequestFileInfo
{
    public string name = "";
    public string crc = "";
    public long size;
}
