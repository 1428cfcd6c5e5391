using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PatchServer;

/// <summary>
/// A network link with a set round trip and rate in front of a server on this machine: a TCP proxy on 127.0.0.1
/// that forwards each connection to a port on 127.0.0.1, so that a client meets the costs of a real network while
/// everything stays local. A new connection pays the handshake's round trip (the client's first bytes go on only
/// one round trip after it connected); every byte then takes half a round trip to the other side, and with a rate
/// each direction is a line of that many bytes per second that all connections share, as a player's one line is.
/// Each connection holds at most <see cref="WindowBytes"/> per direction on the way, as a TCP window would, and at
/// most <see cref="MaxConnections"/> are open at once. The link counts the sequential round trips its traffic
/// needed (<see cref="Count"/>). Start it from any thread; connections are served on the thread pool and end
/// when either side closes. Dispose ends every connection and returns once all of the link's work has stopped.
/// </summary>
public sealed class SlowLink : IAsyncDisposable, IDisposable
{
    /// <summary>The bytes a connection may have on the way in each direction; at a 50 ms round trip, 80 MiB/s a connection.</summary>
    public const int WindowBytes = 4 << 20;

    /// <summary>Connections beyond this many open ones are closed at once.</summary>
    public const int MaxConnections = 256;

    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ConcurrentDictionary<LinkConnection, Task> _open = new();
    private readonly Task _accepting;

    private SlowLink(Socket listener, int targetPort, TimeSpan roundTrip, long bytesPerSecond)
    {
        _listener = listener;
        TargetPort = targetPort;
        RoundTrip = roundTrip;
        BytesPerSecond = bytesPerSecond;
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        // A slice is what one read moves: about 5 ms of the line when it has a rate, so the pace stays even.
        Slice = bytesPerSecond > 0 ? (int)Math.Clamp(bytesPerSecond / 200, 1024, 64 * 1024) : 64 * 1024;
        Upstream = bytesPerSecond > 0 ? new LinkPace(bytesPerSecond) : null;
        Downstream = bytesPerSecond > 0 ? new LinkPace(bytesPerSecond) : null;
        _accepting = AcceptAsync();
    }

    /// <summary>The port on 127.0.0.1 that clients connect to.</summary>
    public int Port { get; }

    /// <summary>"http://127.0.0.1:{port}", for a site served behind the link.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The port on 127.0.0.1 that every connection is forwarded to.</summary>
    public int TargetPort { get; }

    /// <summary>The time a byte takes there and back: a new connection waits one, and each byte reaches the other side after half.</summary>
    public TimeSpan RoundTrip { get; }

    /// <summary>The rate of each direction in bytes per second; 0: no limit but the window.</summary>
    public long BytesPerSecond { get; }

    /// <summary>The link's traffic since it started or since <see cref="ResetCount"/>; safe from any thread.</summary>
    public LinkCount Count => Waves.Count;

    internal int Slice { get; }

    internal LinkPace? Upstream { get; }

    internal LinkPace? Downstream { get; }

    internal WaveCounter Waves { get; } = new();

    internal CancellationToken Stopping => _stop.Token;

    /// <summary>The link's clock: time since it started.</summary>
    internal TimeSpan Now => _clock.Elapsed;

    /// <summary>
    /// Starts a link on 127.0.0.1:<paramref name="port"/> (0 picks a free port) to 127.0.0.1:<paramref name="targetPort"/>
    /// with the round trip <paramref name="roundTrip"/> and, above 0, <paramref name="bytesPerSecond"/> each way.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A port, the round trip or the rate is out of range.</exception>
    /// <exception cref="IOException">The port is taken.</exception>
    public static SlowLink Start(int targetPort, TimeSpan roundTrip, long bytesPerSecond = 0, int port = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(targetPort, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(targetPort, IPEndPoint.MaxPort);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        ArgumentOutOfRangeException.ThrowIfLessThan(roundTrip, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfNegative(bytesPerSecond);
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
            listener.Listen(MaxConnections);
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new IOException($"The link cannot listen on 127.0.0.1:{port}: {e.Message}", e);
        }
        return new SlowLink(listener, targetPort, roundTrip, bytesPerSecond);
    }

    /// <summary>
    /// The sequential round trips of <see cref="Count"/> that had begun before <paramref name="utc"/>: what a client
    /// needed up to a moment it logged, without what it sent later (the moments of the first few thousand are kept).
    /// </summary>
    public int RoundTripsBefore(DateTime utc) => Waves.BeganBefore(utc);

    /// <summary>Starts counting afresh: connections already open count as open, with no handshake to pay.</summary>
    public void ResetCount() => Waves.Reset();

    /// <summary>Stops listening, ends every connection (both sides see it reset) and waits until all have ended.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        await _stop.CancelAsync();
        _listener.Dispose();
        await _accepting;
        await Task.WhenAll(_open.Values);
        _stop.Dispose();
    }

    /// <summary>As <see cref="DisposeAsync"/>, blocking the calling thread until the link has stopped.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Waits on the link's clock until <paramref name="due"/>; never returns early.</summary>
    internal async Task WaitUntil(TimeSpan due, CancellationToken cancellationToken)
    {
        // A timer may fire a little late but never early; what is left under a millisecond waits one more.
        for (var left = due - Now; left > TimeSpan.Zero; left = due - Now)
            await Task.Delay(TimeSpan.FromMilliseconds(Math.Ceiling(left.TotalMilliseconds)), cancellationToken);
    }

    private async Task AcceptAsync()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            if (_open.Count >= MaxConnections)
            {
                LinkConnection.Reset(client);
                continue;
            }
            var connection = new LinkConnection(this, client);
            var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _open[connection] = ended.Task;
            _ = ServeAsync(connection, ended);
        }
    }

    private async Task ServeAsync(LinkConnection connection, TaskCompletionSource ended)
    {
        try
        {
            await connection.RunAsync();
        }
        finally
        {
            _open.TryRemove(connection, out _);
            ended.SetResult();
        }
    }
}
