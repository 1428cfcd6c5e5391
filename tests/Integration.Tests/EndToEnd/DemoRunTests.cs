using System.Net;
using System.Net.Sockets;

namespace Integration.Tests.EndToEnd;

/// <summary>The built app as a new user starts it: its own package and the demo site built beside it, served by the app itself.</summary>
public sealed class DemoRunTests : IDisposable
{
    private readonly TempFolder _device = new();

    public void Dispose() => _device.Dispose();

    [Fact]
    public async Task With_the_demo_port_held_by_another_program_the_demo_serves_on_a_free_port_and_updates_at_every_start()
    {
        // Held without an answer, as a program that owns the port but speaks no HTTP would; when another
        // program already holds it, that one does.
        using var holder = new TcpListener(IPAddress.Loopback, 8470);
        try
        {
            holder.Start();
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
        }
        string[] args = ["--data", _device["data"], "--headless", "--auto-confirm", "--exit-when-loaded", "--max-seconds", "60", "--demo-rate", "0", "--network", "lan"];

        foreach (var start in new[] { "first", "second" })
        {
            var run = await AppProcess.RunAsync(args, TimeSpan.FromSeconds(90));

            Assert.True(run.ExitCode == 0, $"{start} start:\n{run.Output}");
            Assert.Contains("demo server: 127.0.0.1:8470 is taken", run.Output);
            Assert.Matches(@"demo server: serving .* at http://127\.0\.0\.1:\d+; the app's connections to 127\.0\.0\.1:8470 go there", run.Output);
            Assert.Contains("brick game ready: 3 levels from data pack 2", run.Output);
        }
    }
}
