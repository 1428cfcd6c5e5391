/// <summary>
/// The versions the server offers, read from the remote configuration: each field takes the remote
/// member of exactly its name. A plain record; main thread.
/// </summary>
public sealed class ClientConfig
{
    public int small_client;
    public long server_list_version;
    public long patch_version;
    public int pack_version;
    public string? app_version;
    public string? min_app_version;
    public long dll_version;
}
