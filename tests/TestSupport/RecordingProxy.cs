using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A plain HTTP forward proxy on 127.0.0.1 that records every request it is asked to forward (its absolute URL) and
/// forwards it to the same port on 127.0.0.1, whatever host the URL names: a site addressed by a name that does not
/// resolve (such as "patch-site.test") is then reachable through this proxy only. Each request is forwarded on a
/// connection of its own that closes after the answer, and the client's connection closes with it. No CONNECT,
/// so no HTTPS. Dispose stops it.
/// </summary>
public sealed class RecordingProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _accepting;

    public RecordingProxy()
    {
        _listener.Start();
        _accepting = AcceptAsync();
    }

    /// <summary>"http://127.0.0.1:{port}", the proxy's address for HTTP_PROXY or a WebProxy.</summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>The absolute URLs asked for, in the order they came.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        await _accepting;
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        var serving = new List<Task>();
        try
        {
            while (true) serving.Add(ServeAsync(await _listener.AcceptTcpClientAsync(_stop.Token)));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Stopping.
        }
        await Task.WhenAll(serving);
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var from = client.GetStream();
            var head = await ReadHeadAsync(from);
            if (head is null) return;
            var lines = head.Split("\r\n");
            var parts = lines[0].Split(' ');
            var target = new Uri(parts[1]);
            _requests.Enqueue(target.AbsoluteUri);
            using var server = new TcpClient();
            await server.ConnectAsync(IPAddress.Loopback, target.Port, _stop.Token);
            var to = server.GetStream();
            var forwarded = new StringBuilder($"{parts[0]} {target.PathAndQuery} {parts[2]}\r\n");
            foreach (var line in lines.Skip(1).Where(l => l.Length > 0 && !l.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase)
                && !l.StartsWith("Proxy-", StringComparison.OrdinalIgnoreCase)))
                forwarded.Append(line).Append("\r\n");
            forwarded.Append("Connection: close\r\n\r\n");
            await to.WriteAsync(Encoding.ASCII.GetBytes(forwarded.ToString()), _stop.Token);
            // The server's answer says "Connection: close", so the client takes it as the connection's last.
            await to.CopyToAsync(from, _stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or UriFormatException or IndexOutOfRangeException)
        {
            // A client or server that went away, or a request this proxy does not forward: the connection just ends.
        }
    }

    // The request line and headers, up to the empty line; null when the client closed first. GETs carry no body.
    private async Task<string?> ReadHeadAsync(NetworkStream from)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await from.ReadAsync(one, _stop.Token) == 0) return null;
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString([.. head]);
    }
}
