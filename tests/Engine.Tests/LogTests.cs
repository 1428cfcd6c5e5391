/*
 * Tests the log's two outputs, the entries captured in LogEntries and the file on disk, including
 * the debug switch and the rotation of full files. Log is static, so each test opens a file in its
 * own temporary folder and Dispose puts the shared state back.
 */
using Engine;

namespace Engine.Tests;

public sealed class LogTests : EngineTest
{
    private readonly TempFolder _folder = new();

    public override void Dispose()
    {
        // The file is closed before its folder is deleted, and the debug switch is turned off so
        // it cannot leak into later tests. Both matter when a test stops halfway.
        Log.CloseFile();
        Log.DebugEnabled = false;
        _folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Debug_lines_are_written_only_while_switched_on()
    {
        var path = _folder["logs/client.log"];
        Log.OpenFile(path);
        Log.Debug("read while off");
        Log.DebugEnabled = true;
        Log.Debug("read while on");
        Log.Info("plain");
        // Closing comes before the file is read back, so all its lines are on disk.
        Log.CloseFile();

        Assert.Equal([new LogEntry(LogKind.Debug, "read while on"), new LogEntry(LogKind.Info, "plain")], LogEntries);
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[debug] read while on", lines[0]);
    }

    [Fact]
    public void A_full_file_is_renamed_aside_and_only_the_newest_files_are_kept()
    {
        var path = _folder["client.log"];
        // A file left full by an earlier run is set aside before anything is appended.
        File.WriteAllText(path, new string('x', 300) + "\n");
        // The existing file holds 301 bytes, one over the limit, so it is already full when
        // opened.
        Log.OpenFile(path, maxBytes: 300, keep: 2);
        for (int i = 0; i < 40; i++) Log.Info($"line {i:D2}");
        Log.CloseFile();

        Assert.False(File.Exists(path + ".3"));
        string[] files = [path + ".2", path + ".1", path];
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 300));
        // Oldest first, the kept lines are the newest ones written, in order and without a gap.
        var kept = files.SelectMany(File.ReadAllLines).Select(l => l[(l.IndexOf("line ", StringComparison.Ordinal) + 5)..]).ToList();
        // The first surviving number is read from the files, not fixed, because it depends on line
        // length. If it were 28, the expected list would be 28 to 39.
        int first = int.Parse(kept[0]);
        Assert.Equal(Enumerable.Range(first, 40 - first).Select(i => i.ToString("D2")), kept);
    }
}
