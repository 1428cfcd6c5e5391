/// <summary>The unpack worker (minimal for now: an always-done worker).</summary>
public sealed class ZipManager : ManagerTemplate<ZipManager>
{
    /// <summary>
    /// These fields are static, so their values outlive the instance; volatile lets a poll from
    /// another thread see the latest write.
    /// </summary>
    private static volatile bool isdone;
    private static volatile bool iserror;
    private static volatile string msg = "";

    public static bool isDone => isdone;
    public static bool isError => iserror;
    public static string message => msg;
    public static long loadedSize => 0;
    public static long totalSize => 0;

    protected override void InitManager() { }

    /// <summary>
    /// Reads none of its arguments: isDone is already true on return and stays true until Clear.
    /// </summary>
    public static void StartUnZips(string srcpath, string destpath, bool replace) => isdone = true;

    public static void Clear()
    {
        isdone = false;
        iserror = false;
        msg = "";
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Without this reset, isDone could still be true for a later instance.
        Clear();
    }
}
