using System.Globalization;

namespace Engine;

/// <summary>
/// Judges whether a body arrives fast enough to be worth waiting for: over each stretch of the transport's
/// <see cref="HttpTransport.RateWindow"/> at least <see cref="HttpTransport.MinimumRate"/> bytes a second must
/// come. A stretch that brings its share ends at once and the next begins; one that runs out short is a stall, as
/// a body that stops altogether is. A server that sends a byte now and then is given up on after one stretch, one
/// that is merely slow is not. Timed on the transport's clock. One per body; the thread that reads the body.
/// </summary>
public sealed class BodyPace
{
    private readonly HttpTransport _http;
    private readonly long _share;
    private long _began;
    private long _bytes;

    /// <summary>Starts the first stretch now.</summary>
    public BodyPace(HttpTransport http)
    {
        ArgumentNullException.ThrowIfNull(http);
        _http = http;
        _share = (long)Math.Ceiling(http.MinimumRate * http.RateWindow.TotalSeconds);
        _began = http.Clock.GetTimestamp();
    }

    /// <summary>True once a stretch has brought its share: the body has made progress at the floor's pace or better.</summary>
    public bool Progressed { get; private set; }

    /// <summary>
    /// Counts <paramref name="bytes"/> that just arrived. Throws <see cref="TimeoutException"/> when the stretch
    /// they arrived in has run out short of its share.
    /// </summary>
    public void Keep(long bytes)
    {
        _bytes += bytes;
        long now = _http.Clock.GetTimestamp();
        if (_bytes >= _share)
        {
            Progressed = true;
            _began = now;
            _bytes = 0;
            return;
        }
        var stretch = _http.Clock.GetElapsedTime(_began, now);
        if (stretch >= _http.RateWindow)
            throw new TimeoutException(string.Format(CultureInfo.InvariantCulture,
                "the server sent {0} bytes in {1:0.###} s, slower than the {2} bytes a second a transfer must keep up", _bytes, stretch.TotalSeconds, _http.MinimumRate));
    }
}
