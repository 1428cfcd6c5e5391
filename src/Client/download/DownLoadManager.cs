/// <summary>The sub-asset downloader (minimal for now: a registered manager with no work).</summary>
public sealed class DownLoadManager : ManagerTemplate<DownLoadManager>
{
    protected override void InitManager() { }
}
