/// <summary>A parsed patch list (minimal for now).</summary>
public sealed class RequestInfo
{
    public int packversion;
}
