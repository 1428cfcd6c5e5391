using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace PatchServer;

/// <summary>
/// One client connection through a <see cref="SlowLink"/> and its connection to the target, with a pump per
/// direction: a reader that takes the bytes as they come and stamps each slice with the moment it reaches the
/// other side, and a writer that hands it over at that moment. Runs on the thread pool until both directions
/// have closed, either side fails or the link stops.
/// </summary>
internal sealed class LinkConnection(SlowLink link, Socket client)
{
    private readonly TimeSpan _opened = link.Now;
    private readonly CancellationTokenSource _ended = CancellationTokenSource.CreateLinkedTokenSource(link.Stopping);
    private readonly WaveCounter.Exchange _exchange = link.Waves.Opened();

    /// <summary>Closes <paramref name="socket"/> with a reset, as a broken connection ends.</summary>
    public static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already gone: there is nothing left to reset.
        }
        socket.Dispose();
    }

    public async Task RunAsync()
    {
        var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        client.NoDelay = true;
        bool clean = false;
        try
        {
            await server.ConnectAsync(IPAddress.Loopback, link.TargetPort, _ended.Token);
            // The handshake: the client's first bytes may be here already, but they go on only once its round trip
            // is over; the server learns of the connection half a round trip in, so nothing of it comes back sooner.
            var up = PumpAsync(client, server, link.Upstream, _opened + link.RoundTrip, upstream: true);
            var down = PumpAsync(server, client, link.Downstream, _opened + link.RoundTrip / 2, upstream: false);
            await Task.WhenAll(up, down);
            clean = !_ended.IsCancellationRequested;
        }
        catch (SocketException)
        {
            // The target refused: the client learns it when its handshake would have come back.
            await WaitQuietly(_opened + link.RoundTrip);
        }
        catch (OperationCanceledException)
        {
            // The link is stopping.
        }
        finally
        {
            if (clean)
            {
                server.Dispose();
                client.Dispose();
            }
            else
            {
                Reset(server);
                Reset(client);
            }
            _ended.Dispose();
        }
    }

    private async Task PumpAsync(Socket from, Socket to, LinkPace? pace, TimeSpan notBefore, bool upstream)
    {
        // A slice waits here for half a round trip, while a sender's window holds it for a whole one, until its
        // acknowledgement is back: half the window here lets through what the whole window would.
        var chunks = Channel.CreateBounded<Chunk>(new BoundedChannelOptions(Math.Max(1, SlowLink.WindowBytes / 2 / link.Slice))
        {
            SingleReader = true,
            SingleWriter = true,
        });
        await Task.WhenAll(Ending(ReadAsync(from, chunks.Writer, pace, notBefore, upstream)), Ending(WriteAsync(to, chunks.Reader, upstream)));
    }

    private async Task ReadAsync(Socket from, ChannelWriter<Chunk> chunks, LinkPace? pace, TimeSpan notBefore, bool upstream)
    {
        using var stream = new NetworkStream(from, ownsSocket: false);
        var half = link.RoundTrip / 2;
        var lastDue = TimeSpan.Zero;
        while (true)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(link.Slice);
            int length = await stream.ReadAsync(buffer.AsMemory(0, link.Slice), _ended.Token);
            var now = link.Now;
            if (length > 0 && upstream) link.Waves.Sent(_exchange);
            var leaves = now > notBefore ? now : notBefore;
            var starts = leaves;
            if (length > 0 && pace is not null) (starts, leaves) = pace.Reserve(leaves, length);
            // Slices arrive in the order they left, the end of the stream after the last of them.
            var due = leaves + half > lastDue ? leaves + half : lastDue;
            lastDue = due;
            await chunks.WriteAsync(new Chunk(buffer, length, due), _ended.Token);
            if (length == 0) return;
            // The line is busy until this slice has begun to go out: the next is read only then, so what
            // waits for the line waits in the sender's socket, as it would behind a real bottleneck.
            await link.WaitUntil(starts, _ended.Token);
        }
    }

    private async Task WriteAsync(Socket to, ChannelReader<Chunk> chunks, bool upstream)
    {
        using var stream = new NetworkStream(to, ownsSocket: false);
        await foreach (var chunk in chunks.ReadAllAsync(_ended.Token))
        {
            await link.WaitUntil(chunk.Due, _ended.Token);
            if (chunk.Length == 0)
            {
                ArrayPool<byte>.Shared.Return(chunk.Buffer);
                to.Shutdown(SocketShutdown.Send);
                return;
            }
            if (!upstream) link.Waves.Answered(_exchange);
            await stream.WriteAsync(chunk.Buffer.AsMemory(0, chunk.Length), _ended.Token);
            ArrayPool<byte>.Shared.Return(chunk.Buffer);
        }
    }

    // A direction that fails ends the connection: the other direction stops, and both sides are reset.
    private async Task Ending(Task pump)
    {
        try
        {
            await pump;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            await _ended.CancelAsync();
        }
    }

    private async Task WaitQuietly(TimeSpan due)
    {
        try
        {
            await link.WaitUntil(due, _ended.Token);
        }
        catch (OperationCanceledException)
        {
            // The link is stopping: no need to wait any longer.
        }
    }

    private readonly record struct Chunk(byte[] Buffer, int Length, TimeSpan Due);
}
