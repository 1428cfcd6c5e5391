using System.Diagnostics;

namespace Client.Tests.Support;

/// <summary>Runs the built app as a child process and collects its output.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output);

    /// <summary>Starts the app with <paramref name="args"/>, waits up to <paramref name="timeout"/>, kills it if it hangs.</summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, TimeSpan timeout)
    {
        var exe = Path.Combine(RepoPaths.AppOutput, OperatingSystem.IsWindows() ? "GameClient.exe" : "GameClient");
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("The app did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not end within {timeout}. Output so far:\n{await stdout}\n{await stderr}");
        }
        return new Result(process.ExitCode, await stdout + await stderr);
    }
}
