/// <summary>The download queue (minimal for now: an always-empty queue).</summary>
public sealed class HttpRequestManager : ManagerTemplate<HttpRequestManager>
{
    public static string errorMsg = "";
    public static bool isError { get; private set; }
    /// <summary>
    /// An empty queue has nothing to wait for, so this holds even before StartRequest.
    /// </summary>
    public static bool isDone => true;
    public static long loadedSize => 0;
    public static long totalSize => 0;

    protected override void InitManager() { }

    public static void StartRequest() { }

    /// <summary>
    /// The error state is static and outlives the instance, so OnDestroy calls this too.
    /// </summary>
    public static void Clear()
    {
        isError = false;
        errorMsg = "";
    }

    /// <summary>
    /// Never reads logConfig, so missing keys do no harm; progress stays 0 even though isDone is
    /// true.
    /// </summary>
    public static string GetMessage(IReadOnlyDictionary<string, string> logConfig, out float process)
    {
        process = 0;
        return "";
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Clear();
    }
}
