/// <summary>One game server of the server list; offered to the game module, a plain record of texts.</summary>
public sealed class ServerInfo
{
    public string? sid;
    public string? sname;
    public string? s_ip;
    public string? s_port;
    public string? idx;
    public string? open_status;
    public string? is_hot;
    public string? is_new;
}
