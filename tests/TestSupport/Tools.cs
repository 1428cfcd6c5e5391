using System.Diagnostics;

namespace TestSupport;

/// <summary>The reference tools that benchmarks time against: whether one is on the PATH, and one timed run of it.</summary>
public static class Tools
{
    /// <summary>True when <paramref name="tool"/> is a file in one of the PATH's folders.</summary>
    public static bool Exists(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    /// <summary>Runs <paramref name="tool"/> to its end, its output read and dropped; the time from start to exit.</summary>
    /// <exception cref="InvalidOperationException">The tool ended with another exit code than 0.</exception>
    public static TimeSpan Time(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true };
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var time = clock.Elapsed;
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} failed with exit code {process.ExitCode}.");
        return time;
    }
}
