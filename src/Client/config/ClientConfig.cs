/// <summary>The server's version record from the remote configuration (minimal for now).</summary>
public sealed class ClientConfig
{
    public long patch_version;
    public long server_list_version;
}
