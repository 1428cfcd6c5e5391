using System.Diagnostics;
using System.Text;

namespace UpdateBench;

/// <summary>Runs a program to its end with its output drained, timed from just before its start to its exit.</summary>
internal static class ChildProcess
{
    /// <summary>A finished run: standard output and error as they arrived, when it started and how long it ran.</summary>
    public sealed record Result(string Output, DateTime StartUtc, TimeSpan Wall);

    /// <summary>
    /// Runs <paramref name="program"/> with <paramref name="arguments"/> and the extra <paramref name="environment"/>
    /// variables; kills it after <paramref name="timeout"/>. Throws when it does not end with exit code 0.
    /// </summary>
    public static Result Run(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null, TimeSpan? timeout = null)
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
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not end in time. Output so far:\n{output}");
        }
        var wall = clock.Elapsed;
        // The timed wait ends at the exit; this one also waits for the last output lines.
        process.WaitForExit();
        var text = output.ToString();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', info.ArgumentList)} ended with exit code {process.ExitCode}:\n{text}");
        return new Result(text, startUtc, wall);
    }
}
