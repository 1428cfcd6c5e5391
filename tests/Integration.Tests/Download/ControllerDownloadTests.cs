/*
 * Drives the start-up scene frame by frame through its download phase and checks the end state,
 * the texts the player saw, the cached files and nginx's access log. Archive writes seeded content
 * into the served folder and Entry describes it for the queue; StartDownloadPhase queues the
 * entries and starts the phase. The test then pumps frames with Host.RunUntil, whose condition
 * calls Record, so the labels are sampled while the state is polled. The request queue is static
 * and has to be cleared after a test.
 */
using System.Text.RegularExpressions;
using Engine;

namespace Integration.Tests.Download;

/// <summary>The start-up controller's download phase, headless, against nginx.</summary>
public sealed class ControllerDownloadTests : EngineTest
{
    /// <summary>
    /// Anchored only at the start, since counts and sizes may follow. The empty label matches none
    /// of these, so the test leaves empty texts out.
    /// </summary>
    private static readonly Regex ProgressText = new(@"^(Connecting to the update server|Downloading the update|Checking the downloaded update|The connection was lost)");
    private readonly TempFolder _served = new();
    /// <summary>
    /// Successive values of the progress label, and below it of the detail line, as Record sampled
    /// them.
    /// </summary>
    private readonly List<string> _texts = [];
    private readonly List<string> _lines = [];

    private string Cache => Path.Combine(Data.Path, "patch_cache");

    [NginxFact]
    public void Queued_archives_download_one_after_another_with_progress_and_reach_DownEnded()
    {
        // Sent at 8 MiB/s, each archive stays on screen for about a quarter of a second, however busy the machine.
        using var nginx = NginxServer.Start(_served.Path, bytesPerSecond: 8 << 20);
        // The lengths are 2 MiB plus 1, 2 and 3 KiB (2,098,176, 2,099,200 and 2,100,224 bytes) and
        // the seeds differ, so an archive saved under another's name would fail the comparison of
        // contents.
        var archives = new[] { ("0-2.zip", 1), ("3.zip", 2), ("4.zip", 3) }.ToDictionary(a => a.Item1, a => Archive(a.Item1, (2 << 20) + a.Item2 * 1024, a.Item2));
        var parts = StartDownloadPhase(nginx, archives.Keys.Select(n => Entry(n, archives[n])));

        // Error ends the wait too, so a failed download is reported at once by the state check
        // below instead of after 30 s.
        Assert.True(Host.RunUntil(() => Record(parts) is UpdaterState.DownEnded or UpdaterState.Error, TimeSpan.FromSeconds(30)));

        Assert.Equal(UpdaterState.DownEnded, parts.Updater.State);
        // A fresh download also asks for a range, from byte 0, so the server answers 206 and not
        // 200. The log's order shows that the queue's order was kept.
        Assert.Equal(new[] { "/patches/0-2.zip 206 bytes=0-", "/patches/3.zip 206 bytes=0-", "/patches/4.zip 206 bytes=0-" }, nginx.AccessLog);
        foreach (var (name, content) in archives) Assert.Equal(content, File.ReadAllBytes(Path.Combine(Cache, name)));
        // Each archive has its own progress line with its size; the player never reads an archive's name.
        foreach (var (name, content) in archives)
            Assert.Contains(_lines, l => l.Contains($" of {TransferProgress.Size(content.Length)}", StringComparison.Ordinal));
        Assert.DoesNotContain(_texts, t => t.Contains("0-2", StringComparison.Ordinal));
        // Debug lines are off: 72 MiB leave no line per read in the log.
        Assert.DoesNotContain(LogEntries, e => e.Text.StartsWith("read", StringComparison.Ordinal));
        Assert.All(_texts.Where(t => t.Length > 0), t => Assert.Matches(ProgressText, t));
        Assert.Equal(parts.Panels.progresstrans, parts.Panels.CurrentPanel);
        Assert.Equal(1f, parts.Panels.slider.Value);
    }

    [NginxFact]
    public void A_file_the_server_lacks_ends_the_phase_in_Error_with_the_retries_shown()
    {
        using var nginx = NginxServer.Start(_served.Path);
        var present = Archive("1.zip", 100_000, 1);
        // Only 1.zip was written to the served folder. The entry for 2.zip borrows its size and
        // CRC-32, which don't matter because that file never arrives. The short pause lets the
        // many retries end well within the 30 s.
        var parts = StartDownloadPhase(nginx, [Entry("1.zip", present), Entry("2.zip", present)], retryPauseMs: 5);
        File.Delete(Path.Combine(_served.Path, "patches", "2.zip"));

        Assert.True(Host.RunUntil(() => Record(parts) == UpdaterState.Error, TimeSpan.FromSeconds(30)));
        // The error box and its text are read one frame after the state turned to Error.
        Host.Step();

        Assert.Contains(_texts, t => t.StartsWith("The connection was lost. Trying again (", StringComparison.Ordinal));
        Assert.Equal(parts.Panels.errorboxtrans, parts.Panels.CurrentPanel);
        // The player reads what to do; the log keeps the download's own text.
        Assert.Equal(parts.Updater.logConfig[MessageKeys.ServerTrouble], parts.Panels.m_errorText.Value);
        Assert.StartsWith("httpManager ResponseCallback0 Error: Response status code does not indicate success: 404 (Not Found).", parts.Updater.LastFailure);
        Assert.Contains("error box after DownLoading: " + parts.Updater.LastFailure, LogLines(LogKind.Error));
        // One first request and 60 retries; a change to the number of attempts must change this
        // count.
        Assert.Equal(61, nginx.AccessLog.Count(l => l.StartsWith("/patches/2.zip 404 ", StringComparison.Ordinal)));
    }

    public override void Dispose()
    {
        // The queue is static, so entries left by a failed test would otherwise be downloaded in
        // the next one.
        HttpRequestManager.Clear();
        _served.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns with the phase begun but not finished: the caller must go on stepping the host. The
    /// timings are installed before anything is queued, and the whole queue is filled before the
    /// phase starts.
    /// </summary>
    private StartupScene.Parts StartDownloadPhase(NginxServer nginx, IEnumerable<RequestFileInfo> entries, int retryPauseMs = 2)
    {
        var parts = StartupScene.Build();
        Host.Step();
        // Only the download phase is under test: the version check that the first frame began is stopped.
        parts.Updater.StopAllTasks();
        (ClientServices.Installed with { Downloads = new HttpRequest.Timings(TimeSpan.FromMilliseconds(retryPauseMs)) }).Install();
        foreach (var entry in entries) HttpRequestManager.EnqueueRequest(entry, nginx.BaseUrl + "/patches", Cache);
        parts.Updater.ExecuteDownLoad();
        return parts;
    }

    /// <summary>
    /// Adds a value only when it differs from the last one, so a text that comes back after another
    /// is listed again. What appears and vanishes between two calls is missed. Returning the state
    /// lets it serve as the condition of RunUntil.
    /// </summary>
    private UpdaterState Record(StartupScene.Parts parts)
    {
        var text = parts.Panels.m_progressLabel.Value;
        if (_texts.Count == 0 || _texts[^1] != text) _texts.Add(text);
        var line = parts.Panels.m_progressDetail!.Value;
        if (_lines.Count == 0 || _lines[^1] != line) _lines.Add(line);
        return parts.Updater.State;
    }

    /// <summary>
    /// The same seed gives the same bytes on a repeated run. The returned array is what the cached
    /// copy is compared with.
    /// </summary>
    private byte[] Archive(string name, int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        _served.Write("patches/" + name, bytes);
        return bytes;
    }

    /// <summary>
    /// Gives the CRC-32 and the size but no SHA-256, so these downloads run with the checksum
    /// alone.
    /// </summary>
    private static RequestFileInfo Entry(string name, byte[] content) =>
        new() { name = name, crc = System.IO.Hashing.Crc32.HashToUInt32(content), size = content.Length };
}
