namespace PatchServer;

/// <summary>
/// What went over a <see cref="SlowLink"/>: <paramref name="RoundTrips"/>, the sequential round trips of its traffic
/// (handshakes and requests that each had to wait for the one before: a connection opened and one request on it
/// are 2, two documents fetched one after the other on it 3, however many sent together still 2);
/// <paramref name="Connections"/> opened and <paramref name="Requests"/> sent.
/// </summary>
public sealed record LinkCount(int RoundTrips, int Connections, int Requests);
