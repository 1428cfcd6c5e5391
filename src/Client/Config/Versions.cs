/// <summary>An app version with its highest archive number; offered to the game module, a plain record.</summary>
public sealed class Versions
{
    public string app_version = "";
    public int max_pack;
}
