namespace PatchServer;

/// <summary>
/// Counts the sequential round trips of a <see cref="SlowLink"/>'s traffic, as waves of requests: opening a
/// connection, or sending a request on one, is one wave beyond the deepest answer the client had begun to receive
/// by then (a request also waits for its connection's handshake). Requests sent together are one wave however many
/// there are; a request sent once an answer has begun to arrive is taken to have waited for it. A request is the
/// client's bytes after a quiet turn of its connection, its answer the server's bytes that follow, as HTTP/1.1
/// takes turns. Safe from any thread.
/// </summary>
internal sealed class WaveCounter
{
    /// <summary>The waves whose first moment is kept; a count goes on beyond them, but no moment.</summary>
    public const int KeptMoments = 4096;

    private readonly Lock _lock = new();
    private readonly List<DateTime> _began = [];
    private int _generation, _answered, _deepest, _connections, _requests;

    /// <summary>The traffic counted since the link started or since the last <see cref="Reset"/>.</summary>
    public LinkCount Count
    {
        get
        {
            lock (_lock) return new LinkCount(_deepest, _connections, _requests);
        }
    }

    /// <summary>A connection has been opened: its handshake is one wave beyond what had been answered.</summary>
    public Exchange Opened()
    {
        lock (_lock)
        {
            var exchange = new Exchange { Generation = _generation, HandshakeWave = _answered + 1 };
            _connections++;
            Deepen(exchange.HandshakeWave);
            return exchange;
        }
    }

    /// <summary>The client has sent bytes on <paramref name="exchange"/>'s connection.</summary>
    public void Sent(Exchange exchange)
    {
        lock (_lock)
        {
            Renew(exchange);
            if (exchange.Asking) return;
            exchange.Asking = true;
            exchange.RequestWave = Math.Max(_answered, exchange.HandshakeWave) + 1;
            _requests++;
            Deepen(exchange.RequestWave);
        }
    }

    /// <summary>The server's bytes are about to reach the client on <paramref name="exchange"/>'s connection.</summary>
    public void Answered(Exchange exchange)
    {
        lock (_lock)
        {
            Renew(exchange);
            if (!exchange.Asking) return;
            exchange.Asking = false;
            _answered = Math.Max(_answered, exchange.RequestWave);
        }
    }

    /// <summary>The waves counted that had begun before <paramref name="utc"/>, of the first <see cref="KeptMoments"/>.</summary>
    public int BeganBefore(DateTime utc)
    {
        lock (_lock) return _began.Count(moment => moment < utc);
    }

    /// <summary>Starts afresh; connections already open go on with no handshake to pay.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _generation++;
            _answered = _deepest = _connections = _requests = 0;
            _began.Clear();
        }
    }

    // A wave is at most one beyond the deepest so far, since it follows an answer or a handshake already counted.
    private void Deepen(int wave)
    {
        if (wave <= _deepest) return;
        _deepest = wave;
        if (_began.Count < KeptMoments) _began.Add(DateTime.UtcNow);
    }

    private void Renew(Exchange exchange)
    {
        if (exchange.Generation == _generation) return;
        exchange.Generation = _generation;
        exchange.HandshakeWave = exchange.RequestWave = 0;
    }

    /// <summary>What the counter knows of one connection; read and written under the counter's lock only.</summary>
    public sealed class Exchange
    {
        public int Generation { get; set; }

        public int HandshakeWave { get; set; }

        public int RequestWave { get; set; }

        /// <summary>The client has the turn: its bytes so far are one request, not yet answered.</summary>
        public bool Asking { get; set; }
    }
}
