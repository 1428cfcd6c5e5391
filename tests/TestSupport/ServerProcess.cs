using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// A server program run by a test on a free loopback port, with its own folder for configuration, logs and
/// work files; on dispose the program and every process it started are stopped and the folder removed.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(int port, Process process, TempFolder folder)
    {
        Port = port;
        _process = process;
        Folder = folder;
    }

    public int Port { get; }

    /// <summary>The program's own folder: its configuration, logs and work files.</summary>
    public TempFolder Folder { get; }

    /// <summary>
    /// Starts the program that <paramref name="command"/> describes for a free port and a fresh folder, and waits
    /// until the port accepts connections. A port taken meanwhile, or a start that fails, is tried again elsewhere.
    /// </summary>
    public static ServerProcess Start(string name, Func<int, TempFolder, ProcessStartInfo> command, TimeSpan startBudget)
    {
        for (int tries = 0; ; tries++)
        {
            var server = TryStart(command, FreePort(), startBudget);
            if (server is not null) return server;
            if (tries == 4) throw new InvalidOperationException($"{name} did not start on a loopback port in five tries.");
        }
    }

    /// <summary>One line per line of the file <paramref name="name"/> in <see cref="Folder"/>, read while the program may still write it.</summary>
    public IReadOnlyList<string> ReadLines(string name)
    {
        var path = Folder[name];
        if (!File.Exists(path)) return [];
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        try
        {
            Stop(_process);
        }
        finally
        {
            _process.Dispose();
            Folder.Dispose();
        }
    }

    private static ServerProcess? TryStart(Func<int, TempFolder, ProcessStartInfo> command, int port, TimeSpan startBudget)
    {
        var folder = new TempFolder();
        var process = Process.Start(command(port, folder))!;
        // Output a program is told to hand over is drained, so a full pipe never stalls it; nobody reads it.
        if (process.StartInfo.RedirectStandardOutput) process.BeginOutputReadLine();
        if (process.StartInfo.RedirectStandardError) process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < startBudget && !process.HasExited)
        {
            if (Accepts(port)) return new ServerProcess(port, process, folder);
            Thread.Sleep(10);
        }
        Stop(process);
        process.Dispose();
        folder.Dispose();
        return null;
    }

    // A server's workers are processes of their own; killing only the parent could leave them serving.
    private static void Stop(Process process)
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(5000);
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
