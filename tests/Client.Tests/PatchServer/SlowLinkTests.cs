/*
 * Checks SlowLink, a relay that stands between a client and a server port and adds a round-trip
 * delay and a byte rate. The counting tests send HTTP requests through it to a LoopbackServer
 * holding four small documents and compare link.Count, which holds round trips, connections and
 * requests. The rate, refusal and disposal tests use bare TCP instead, where the helpers Serve and
 * Exchange play the two ends of a connection and ReadEnd reports how one ended. AtLeast holds the
 * lower time bounds, and Ceiling turns a hang into a failure.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using PatchServer;

namespace Client.Tests.PatchServer;

/// <summary>
/// The slow link between real sockets on loopback: what a round trip and a rate cost through it, and how it counts
/// round trips. Times are checked only from below (the link must never be faster than it says), with room for the
/// timer's grain; how much slower a busy machine makes it is not a fault.
/// </summary>
public sealed class SlowLinkTests : IAsyncLifetime
{
    private static readonly TimeSpan RoundTrip = TimeSpan.FromMilliseconds(100);
    /// <summary>
    /// Bounds the waits that could hang: WaitAsync throws a TimeoutException after it, which
    /// ReadEnd does not catch, so the test fails instead of standing still.
    /// </summary>
    private static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(30);

    private readonly TempFolder _folder = new();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await LoopbackServer.StartAsync(_folder["site"]);
        for (int i = 1; i <= 4; i++) _server.Put($"doc{i}.json", $"{{\"document\": {i}}}");
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    [Fact]
    public async Task A_request_on_a_new_connection_pays_the_handshake_and_its_round_trip_and_the_next_one_on_it_only_its_own_and_both_are_counted()
    {
        await using var link = SlowLink.Start(_server.Port, RoundTrip);
        using var http = new HttpClient();

        var clock = Stopwatch.StartNew();
        var first = await http.GetStringAsync($"{link.BaseUrl}/doc1.json");
        var firstTook = clock.Elapsed;
        // Marks the instant between the two requests; RoundTripsBefore(between) must then count
        // the handshake and the first request but not the second.
        var between = DateTime.UtcNow;
        clock.Restart();
        var second = await http.GetStringAsync($"{link.BaseUrl}/doc2.json");
        var secondTook = clock.Elapsed;

        Assert.StartsWith("http://127.0.0.1:", link.BaseUrl);
        Assert.Equal(["{\"document\": 1}", "{\"document\": 2}"], [first, second]);
        AtLeast(2 * RoundTrip, firstTook, "a request on a new connection");
        AtLeast(RoundTrip, secondTook, "a request on an open connection");
        // One handshake plus two requests make 3 round trips; HttpClient keeps the connection
        // open, so the second request adds 1 and no connection.
        Assert.Equal(new LinkCount(RoundTrips: 3, Connections: 1, Requests: 2), link.Count);
        Assert.Equal(2, link.RoundTripsBefore(between));
        Assert.Equal(3, link.RoundTripsBefore(DateTime.UtcNow));
    }

    /// <summary>Rows: what the client does, and the round trips, connections and requests the link counts for it.</summary>
    public static TheoryData<string, int, int, int> Traffic => new()
    {
        { "one document", 2, 1, 1 },
        { "four documents one after the other", 5, 1, 4 },
        { "four documents at once", 2, 4, 4 },
        { "a document, then another on a new connection", 4, 2, 2 },
        { "a document, then three at once: one on the open connection, two on new ones", 4, 3, 4 },
    };

    /// <summary>
    /// Connections opened together share one handshake trip, and requests sent together share one
    /// request trip: four documents at once cost 1 + 1 = 2, one after the other 1 + 4 = 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Traffic))]
    public async Task Round_trips_count_what_had_to_wait_for_an_answer_not_what_went_together(string traffic, int roundTrips, int connections, int requests)
    {
        await using var link = SlowLink.Start(_server.Port, TimeSpan.FromMilliseconds(50));
        using var http = new HttpClient();
        Task<string> Get(HttpClient client, int document) => client.GetStringAsync($"{link.BaseUrl}/doc{document}.json");

        switch (traffic)
        {
            case "one document":
                await Get(http, 1);
                break;
            case "four documents one after the other":
                for (int i = 1; i <= 4; i++) await Get(http, i);
                break;
            case "four documents at once":
                // The requests start without waiting for each other, and with no idle connection
                // in the pool each opens its own.
                await Task.WhenAll(Enumerable.Range(1, 4).Select(i => Get(http, i)));
                break;
            case "a document, then another on a new connection":
                await Get(http, 1);
                // A second HttpClient has a connection pool of its own, so it cannot reuse the
                // open connection and pays another handshake: 2 + 2 = 4 trips.
                using (var other = new HttpClient()) await Get(other, 2);
                break;
            case "a document, then three at once: one on the open connection, two on new ones":
                await Get(http, 1);
                // The open connection sends its request while the two new ones shake hands, and
                // their requests follow a trip later: 2 + 2 = 4.
                await Task.WhenAll(Enumerable.Range(2, 3).Select(i => Get(http, i)));
                break;
        }

        Assert.Equal(new LinkCount(roundTrips, connections, requests), link.Count);
        Assert.Equal(requests, _server.Requests.Count);
    }

    [Fact]
    public async Task A_count_started_afresh_takes_open_connections_as_open()
    {
        await using var link = SlowLink.Start(_server.Port, TimeSpan.FromMilliseconds(20));
        using var http = new HttpClient();
        await http.GetStringAsync($"{link.BaseUrl}/doc1.json");

        // Clears the counts but leaves the connection standing, so the next request finds it open:
        // one trip, no new connection.
        link.ResetCount();
        await http.GetStringAsync($"{link.BaseUrl}/doc2.json");

        Assert.Equal(new LinkCount(RoundTrips: 1, Connections: 0, Requests: 1), link.Count);
    }

    /// <summary>Rows: which way the bytes go, over how many connections at once.</summary>
    [Theory]
    [InlineData("to the client", 1)]
    [InlineData("to the server", 1)]
    [InlineData("to the client", 2)]
    public async Task A_rate_holds_each_direction_to_that_many_bytes_a_second_for_all_connections_together(string direction, int connections)
    {
        const int total = 512 * 1024;
        const long rate = 1 << 20;
        bool toClient = direction == "to the client";
        // With two connections each carries 256 KiB. A link that gave each connection the full
        // rate would finish in about 0.25 s and fail the 0.45 s that AtLeast asks for.
        var bytes = RandomNumberGenerator.GetBytes(total / connections);
        using var target = new TcpListener(IPAddress.Loopback, 0);
        target.Start();
        await using var link = SlowLink.Start(((IPEndPoint)target.LocalEndpoint).Port, TimeSpan.Zero, rate);

        var clock = Stopwatch.StartNew();
        // ToList starts the accepting tasks now and once; a lazy Select would accept nothing until
        // enumerated and would start new tasks each time.
        var served = Enumerable.Range(0, connections).Select(_ => Serve(target, toClient ? bytes : null)).ToList();
        var received = await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Exchange(link.Port, toClient ? null : bytes)));
        await Task.WhenAll(served);
        var took = clock.Elapsed;

        // The served tasks were awaited above, so Result does not block. The connections all carry
        // the same bytes, so their order does not matter.
        var arrived = toClient ? received : [.. served.Select(s => s.Result)];
        Assert.All(arrived, a => Assert.Equal(bytes, a));
        // Half a MiB at 1 MiB/s takes half a second however it is shared out.
        AtLeast(TimeSpan.FromSeconds((double)total / rate), took, $"{total} bytes {direction} over {connections} connection(s)");
    }

    [Fact]
    public async Task A_target_that_refuses_resets_the_client_when_its_handshake_would_have_come_back()
    {
        int closedPort;
        // The system picks a free port, and disposing the listener leaves it with nobody
        // listening, so the link's own connection to it is refused.
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            closedPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        await using var link = SlowLink.Start(closedPort, RoundTrip);
        using var client = new TcpClient();

        var clock = Stopwatch.StartNew();
        // This succeeds although the target refuses, because the link itself accepts the client;
        // the refusal shows later, as the end of the connection.
        await client.ConnectAsync(IPAddress.Loopback, link.Port);
        var ended = await ReadEnd(client.GetStream());

        // A close passes as well as a reset; null would mean that a byte came.
        Assert.NotNull(ended);
        AtLeast(RoundTrip, clock.Elapsed, "a refused connection");
    }

    [Fact]
    public async Task Disposing_the_link_ends_its_connections_and_returns_once_they_have_ended()
    {
        using var target = new TcpListener(IPAddress.Loopback, 0);
        target.Start();
        var link = SlowLink.Start(((IPEndPoint)target.LocalEndpoint).Port, TimeSpan.FromMilliseconds(10));
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, link.Port);
        // The accept shows that the link has reached the target, so both halves of the connection
        // exist before the link is disposed.
        using var behind = await target.AcceptTcpClientAsync().WaitAsync(Ceiling);
        var clientEnd = ReadEnd(client.GetStream());
        var serverEnd = ReadEnd(behind.GetStream());
        Assert.False(clientEnd.IsCompleted || serverEnd.IsCompleted, "the connection ended before the link was disposed");

        await link.DisposeAsync().AsTask().WaitAsync(Ceiling);

        Assert.NotNull(await clientEnd.WaitAsync(Ceiling));
        Assert.NotNull(await serverEnd.WaitAsync(Ceiling));
        // The listening port must be gone too: a new connection fails once DisposeAsync has
        // returned.
        using var late = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => late.ConnectAsync(IPAddress.Loopback, link.Port));
    }

    [Fact]
    public async Task A_taken_port_is_an_IOException()
    {
        await using var first = SlowLink.Start(_server.Port, RoundTrip);

        var taken = Assert.Throws<IOException>(() => SlowLink.Start(_server.Port, RoundTrip, port: first.Port));

        Assert.Contains($"127.0.0.1:{first.Port}", taken.Message);
    }

    /// <summary>
    /// Accepts down to nine tenths of the expected time, so two round trips of 100 ms may take 180
    /// ms, since a timer can fire slightly early.
    /// </summary>
    private static void AtLeast(TimeSpan expected, TimeSpan took, string what) =>
        Assert.True(took >= expected * 0.9, $"{what} took {took.TotalMilliseconds:0} ms through the link; it should take at least {expected.TotalMilliseconds:0} ms");

    // One connection at the target. The side that sends closes its way once it has sent; both sides then read
    // to the end, so the receiving side returns what came and closes, which ends the sender's read too.
    private static async Task<byte[]> Serve(TcpListener target, byte[]? send)
    {
        using var connection = await target.AcceptTcpClientAsync().WaitAsync(Ceiling);
        return await Exchange(connection, send);
    }

    private static async Task<byte[]> Exchange(int port, byte[]? send)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        return await Exchange(client, send);
    }

    private static async Task<byte[]> Exchange(TcpClient connection, byte[]? send)
    {
        var stream = connection.GetStream();
        if (send is not null)
        {
            await stream.WriteAsync(send);
            // Shuts the sending half alone. The other end's CopyToAsync ends at this mark, while
            // this end can still read until the other closes.
            connection.Client.Shutdown(SocketShutdown.Send);
        }
        var received = new MemoryStream();
        await stream.CopyToAsync(received).WaitAsync(Ceiling);
        return received.ToArray();
    }

    // How a connection ended: "closed" or "reset"; null until it has.
    private static async Task<string?> ReadEnd(NetworkStream stream)
    {
        try
        {
            // A read of 0 bytes is an orderly close; a byte that arrives gives null, meaning the
            // connection has not ended.
            return await stream.ReadAsync(new byte[1]).AsTask().WaitAsync(Ceiling) == 0 ? "closed" : null;
        }
        catch (IOException)
        {
            return "reset";
        }
    }
}
