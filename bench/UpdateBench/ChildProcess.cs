using System.Diagnostics;
using System.Text;

namespace UpdateBench;

/// <summary>Runs a program to its end with its output drained, timed from just before its start to its exit.</summary>
internal static class ChildProcess
{
    // How often the memory of a watched run is read.
    private static readonly TimeSpan MemoryPoll = TimeSpan.FromMilliseconds(5);

    /// <summary>
    /// A finished run: standard output and error as they arrived, when it started, how long it ran, and for a watched
    /// run its peak memory.
    /// </summary>
    public sealed record Result(string Output, DateTime StartUtc, TimeSpan Wall, Memory? Peak = null);

    /// <summary>
    /// A process's peak memory in KiB as /proc tells it: its resident set's high-water mark (VmHWM, which counts the
    /// pages of the files it maps as well) and the largest anonymous part (RssAnon: its heaps and buffers) seen.
    /// Read every few milliseconds while it runs, so a peak in its last moments may be missed.
    /// </summary>
    public sealed record Memory(long HighWaterKiB, long AnonymousKiB);

    /// <summary>
    /// Runs <paramref name="program"/> with <paramref name="arguments"/> and the extra <paramref name="environment"/>
    /// variables; kills it after <paramref name="timeout"/>; with <paramref name="watchMemory"/> reads its memory as it runs.
    /// Throws when it does not end with exit code 0.
    /// </summary>
    public static Result Run(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, TimeSpan? timeout = null,
        bool watchMemory = false)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        var output = new StringBuilder();
        void Collect(object _, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            lock (output) output.Append(e.Data).Append('\n');
        }

        var startUtc = DateTime.UtcNow;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var stopWatching = new CancellationTokenSource();
        var watcher = watchMemory ? Task.Run(() => Watch(process.Id, stopWatching.Token)) : Task.FromResult<Memory?>(null);
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not end in time. Output so far:\n{output}");
        }
        var wall = clock.Elapsed;
        // The timed wait ends at the exit; this one also waits for the last output lines.
        process.WaitForExit();
        stopWatching.Cancel();
        var text = output.ToString();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', info.ArgumentList)} ended with exit code {process.ExitCode}:\n{text}");
        return new Result(text, startUtc, wall, watcher.Result);
    }

    // Reads /proc/PID/status until told to stop or the process is gone; its last readable lines hold the peaks.
    private static Memory? Watch(int pid, CancellationToken stop)
    {
        long highWater = 0, anonymous = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) highWater = Math.Max(highWater, KiB(line));
                    else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anonymous = Math.Max(anonymous, KiB(line));
                }
            }
            catch (IOException)
            {
                break;
            }
            stop.WaitHandle.WaitOne(MemoryPoll);
        }
        return highWater > 0 ? new Memory(highWater, anonymous) : null;
    }

    private static long KiB(string statusLine) => long.Parse(statusLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
}
