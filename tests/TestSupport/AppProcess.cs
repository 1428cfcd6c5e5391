using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace TestSupport;

/// <summary>Runs the built app as a child process and collects its output.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output);

    /// <summary>
    /// Starts the app with <paramref name="args"/> (and <paramref name="environment"/> set in its environment), waits
    /// up to <paramref name="timeout"/>, kills it if it hangs.
    /// </summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var app = Start(args, environment);
        return await app.WaitAsync(timeout);
    }

    /// <summary>Starts the app with <paramref name="args"/> and returns at once; the caller waits for it or kills it.</summary>
    public static Running Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var exe = Path.Combine(RepoPaths.AppOutput, OperatingSystem.IsWindows() ? "GameClient.exe" : "GameClient");
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        return new Running(Process.Start(info) ?? throw new InvalidOperationException("The app did not start."));
    }

    /// <summary>A started app whose output is collected line by line as it comes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        private readonly TaskCompletionSource _stdoutClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource _stderrClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        internal Running(Process process)
        {
            _process = process;
            process.OutputDataReceived += (_, e) => Collect(e.Data, _stdoutClosed);
            process.ErrorDataReceived += (_, e) => Collect(e.Data, _stderrClosed);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>Everything the app has written so far, standard output and error interleaved as they arrived.</summary>
        public string Output
        {
            get
            {
                lock (_output) return _output.ToString();
            }
        }

        public bool HasExited => _process.HasExited;

        /// <summary>Waits until the output holds <paramref name="text"/>; fails when the app ends or <paramref name="timeout"/> passes first.</summary>
        public void WaitForOutput(string text, TimeSpan timeout) =>
            WaitForOutput(output => output.Contains(text, StringComparison.Ordinal), $"\"{text}\"", timeout);

        /// <summary>Waits until the output matches <paramref name="pattern"/>; fails when the app ends or <paramref name="timeout"/> passes first.</summary>
        public void WaitForOutput(System.Text.RegularExpressions.Regex pattern, TimeSpan timeout) =>
            WaitForOutput(pattern.IsMatch, $"a line like {pattern}", timeout);

        private void WaitForOutput(Func<string, bool> holds, string what, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (_output)
            {
                while (!holds(_output.ToString()))
                {
                    var left = deadline - DateTime.UtcNow;
                    Assert.False(_process.HasExited && _stdoutClosed.Task.IsCompleted, $"The app ended without writing {what}:\n{_output}");
                    Assert.True(left > TimeSpan.Zero, $"The app did not write {what} within {timeout}:\n{_output}");
                    // Every line that arrives wakes this up.
                    Monitor.Wait(_output, left);
                }
            }
        }

        /// <summary>Waits up to <paramref name="timeout"/> for the app to end; kills it and throws if it does not.</summary>
        public async Task<Result> WaitAsync(TimeSpan timeout)
        {
            using var cancel = new CancellationTokenSource(timeout);
            try
            {
                await _process.WaitForExitAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The app did not end within {timeout}. Output so far:\n{Output}");
            }
            await Task.WhenAll(_stdoutClosed.Task, _stderrClosed.Task);
            return new Result(_process.ExitCode, Output);
        }

        /// <summary>Sends the app SIGTERM, as a log-out, a shut-down or kill does, and returns at once; the app ends by itself. Linux and macOS.</summary>
        public void Terminate()
        {
            const int sigterm = 15;
            if (kill(_process.Id, sigterm) != 0) throw new InvalidOperationException($"kill -TERM {_process.Id} failed with errno {Marshal.GetLastPInvokeError()}.");
        }

        /// <summary>Kills the app at once, as the system does to a process it ends (no clean-up runs), and waits until it is gone.</summary>
        public void Kill()
        {
            // The app starts no processes of its own, and walking the process tree first would cost the kill its timing.
            _process.Kill();
            _process.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited) Kill();
            _process.Dispose();
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int kill(int pid, int signal);

        private void Collect(string? line, TaskCompletionSource closed)
        {
            if (line is null)
            {
                closed.TrySetResult();
                lock (_output) Monitor.PulseAll(_output);
                return;
            }
            lock (_output)
            {
                _output.Append(line).Append('\n');
                Monitor.PulseAll(_output);
            }
        }
    }
}
