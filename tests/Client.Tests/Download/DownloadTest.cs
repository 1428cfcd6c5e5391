using System.IO.Hashing;

namespace Client.Tests.Download;

/// <summary>
/// Base of download tests: a loopback server over a temp folder, a temp download folder, short waits, and
/// helpers to make archives and to run a download to its end.
/// </summary>
public abstract class DownloadTest : EngineTest, IAsyncLifetime
{
    /// <summary>A retry pause short enough that sixty retries take a moment; the answer and read waits stay the transport's.</summary>
    protected static readonly HttpRequest.Timings Fast = new(TimeSpan.FromMilliseconds(2));

    /// <summary>A message table whose texts show the key and the arguments in order.</summary>
    protected static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["10010"] = "Q|{0}|{1}|{2}",
        ["10005"] = "D|{0}|{1}|{2}",
        ["10009"] = "C|{0}|{1}|{2}",
        ["10011"] = "R|{0}|{1}|{2}",
    };

    protected TempFolder Served { get; } = new();

    protected TempFolder Local { get; } = new();

    protected LoopbackServer Server { get; private set; } = null!;

    public virtual async Task InitializeAsync()
    {
        Server = await LoopbackServer.StartAsync(Served.Path);
        (ClientServices.Installed with { Downloads = Fast }).Install();
    }

    public virtual async Task DisposeAsync()
    {
        HttpRequestManager.Clear();
        await Server.DisposeAsync();
        Served.Dispose();
        Local.Dispose();
    }

    /// <summary>Incompressible bytes, the same for the same seed.</summary>
    protected static byte[] RandomBytes(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Serves <paramref name="content"/> as patches/<paramref name="name"/> and returns its entry.</summary>
    protected RequestFileInfo Serve(string name, byte[] content)
    {
        Server.Put("patches/" + name, content);
        return Entry(name, content);
    }

    protected static RequestFileInfo Entry(string name, byte[] content) =>
        new() { name = name, crc = Crc32.HashToUInt32(content), size = content.Length, sha256 = DocumentTrust.Sha256Hex(content) };

    protected string PatchUrl => Server.Url("patches");

    protected HttpRequest NewRequest(RequestFileInfo info, HttpRequest.Timings? timings = null) =>
        new(info, PatchUrl, Local.Path, timings ?? Fast);

    /// <summary>Starts <paramref name="request"/> and waits until it has called back; returns the error text or null.</summary>
    protected static async Task<string?> RunAsync(HttpRequest request)
    {
        var outcome = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Start(() => outcome.TrySetResult(null), message => outcome.TrySetResult(message));
        return await outcome.Task.WaitAsync(TimeSpan.FromSeconds(15));
    }

    protected static long RangeStart(RecordedRequest request)
    {
        Assert.StartsWith("bytes=", request.Range);
        Assert.EndsWith("-", request.Range);
        return long.Parse(request.Range["bytes=".Length..^1]);
    }

    /// <summary>True when this process holds <paramref name="path"/> open. Reads /proc/self/fd, so its tests are [LinuxFact]s.</summary>
    protected static bool IsOpenInProcess(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget == full) return true;
            }
            catch (IOException) { }
        }
        return false;
    }
}
