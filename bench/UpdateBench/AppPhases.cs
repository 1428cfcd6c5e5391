using System.Globalization;

namespace UpdateBench;

/// <summary>
/// The moments of one app run, in milliseconds from the process's start: read from the app's log file
/// (lines start with the local time "HH:mm:ss.fff") and from nginx's timing log (epoch seconds at the
/// end of each response and the response's duration, both to the millisecond, and the bytes it sent).
/// </summary>
internal static class AppPhases
{
    public const string GameLoaded = "game loaded";
    public const string ModuleEntered = "module entered";

    /// <summary>The moments in the order they happen; a run has those its road passes.</summary>
    public static readonly string[] Order =
    [
        "Main entered", "version check sent", "config request at server", "version check done", "download confirmed",
        "archive request at server", "download end", "unpack end", ModuleEntered, GameLoaded, "process end",
    ];

    /// <summary>The moments of <paramref name="run"/>, from its log lines and the lines nginx wrote while it ran.</summary>
    public static Dictionary<string, double> Read(IReadOnlyList<string> log, IEnumerable<string> served, ChildProcess.Result run)
    {
        var startLocal = run.StartUtc.ToLocalTime();
        double At(string line)
        {
            var ms = (TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture) - startLocal.TimeOfDay).TotalMilliseconds;
            return ms < -TimeSpan.FromHours(12).TotalMilliseconds ? ms + TimeSpan.FromDays(1).TotalMilliseconds : ms;
        }
        double? First(string text) => log.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line ? At(line) : null;
        double? Last(string text) => log.LastOrDefault(l => l.Contains(text, StringComparison.Ordinal)) is { } line ? At(line) : null;

        var requests = Requests(served, run);
        double? Served(string suffix) => requests.Where(r => r.Uri.EndsWith(suffix, StringComparison.Ordinal)).Select(r => (double?)(r.End - r.Took)).Min();

        // The archive has arrived when nginx has sent its last byte (on loopback the app has it at once); the app
        // logs nothing there unless asked for its debug lines, which would slow it down.
        double? downloadEnd = requests.Where(r => r.Uri.EndsWith(".zip", StringComparison.Ordinal)).Select(r => (double?)r.End).Max();
        double? unpackEnd = Last("] save client config:");
        var marks = new Dictionary<string, double?>
        {
            ["Main entered"] = First("] app "),
            ["version check sent"] = First("] download remote clientConfig.json"),
            ["config request at server"] = Served("/clientConfig.json"),
            ["version check done"] = First("] patch_version local:"),
            ["download confirmed"] = First("] auto-confirm: pressing MsgBox"),
            ["archive request at server"] = Served(".zip"),
            ["download end"] = downloadEnd,
            // The configuration is saved last when the unpacked patch is recorded.
            ["unpack end"] = downloadEnd is not null && unpackEnd > downloadEnd ? unpackEnd : null,
            [ModuleEntered] = First("] brick game module"),
            [GameLoaded] = First("] the game has finished loading"),
            ["process end"] = run.Wall.TotalMilliseconds,
        };
        if (marks[GameLoaded] is null) throw new InvalidOperationException("The app ended without loading the game:\n" + string.Join('\n', log));
        return marks.Where(m => m.Value is not null).ToDictionary(m => m.Key, m => m.Value!.Value);
    }

    /// <summary>The bytes nginx sent (headers and bodies) for the requests of <paramref name="run"/> that reached it before <paramref name="beforeMs"/> from the run's start.</summary>
    public static long BytesServed(IEnumerable<string> served, ChildProcess.Result run, double beforeMs) =>
        Requests(served, run).Where(r => r.End - r.Took < beforeMs).Sum(r => r.Bytes);

    // nginx's timing lines, times in ms from the run's start. The time a request reached the server: the end of its response less the time it took.
    private static List<(string Uri, double End, double Took, long Bytes)> Requests(IEnumerable<string> served, ChildProcess.Result run)
    {
        double start = (run.StartUtc - DateTime.UnixEpoch).TotalMilliseconds;
        return [.. served.Select(l => l.Split(' ')).Select(p => (
            Uri: p[2],
            End: double.Parse(p[0], CultureInfo.InvariantCulture) * 1000 - start,
            Took: double.Parse(p[1], CultureInfo.InvariantCulture) * 1000,
            Bytes: long.Parse(p[3], CultureInfo.InvariantCulture)))];
    }
}
