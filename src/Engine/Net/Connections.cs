using System.Net;
using System.Net.Sockets;

namespace Engine;

/// <summary>
/// Opens the TCP connections of the app's HTTP clients (their connect callback): to the host and port that the
/// request names, unless the installed platform routes that address elsewhere (<see cref="EnginePlatform.Routes"/>).
/// The TLS on top, and the Host header, still name the address of the URL. Any thread.
/// </summary>
public static class Connections
{
    /// <summary>Connects to where <paramref name="context"/>'s host and port lead; fails as a plain connect to there would.</summary>
    public static async ValueTask<Stream> OpenAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(context);
        EndPoint target = EnginePlatform.Installed.Routes.GetValueOrDefault(context.DnsEndPoint, context.DnsEndPoint);
        // Dual-mode where the system has IPv6, as the handler's own connect is.
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(target, cancellationToken);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
