using System.Globalization;

/// <summary>
/// The line that tells the player how a download (or a check of one) is going, such as
/// "12.3 of 117.5 MB · 4.2 MB/s · 25 s left". Fed the bytes done and the total with the time once a frame.
/// The speed is measured over at least <see cref="SampleSeconds"/> and averaged with a time constant of
/// <see cref="SmoothingSeconds"/>, so neither it nor the time left jumps from frame to frame, and the line
/// changes only when a new measurement is in. Bytes that go back, or a new total, begin a new transfer
/// (the next file, or the check pass after the download). Sizes are binary megabytes, as the rest of the
/// start-up counts them; numbers follow the current culture. One instance per line shown; main thread.
/// </summary>
public sealed class TransferProgress
{
    /// <summary>The time constant of the speed's average, in seconds.</summary>
    public const double SmoothingSeconds = 3;

    /// <summary>The shortest time over which a speed is measured, in seconds; the line changes no faster.</summary>
    public const double SampleSeconds = 0.25;

    private const string Separator = " · ";
    private const double Mega = 1 << 20;
    private const double Kilo = 1 << 10;

    private long _done = -1, _total = -1;
    private long _sampleDone;
    private double _sampleTime;

    /// <summary>The averaged speed in bytes per second; 0 until the first measurement of this transfer.</summary>
    public double BytesPerSecond { get; private set; }

    /// <summary>Seconds until the total is reached at <see cref="BytesPerSecond"/>; null while that is not known.</summary>
    public double? SecondsLeft => BytesPerSecond > 0 && _total > 0 ? Math.Max(0, _total - _done) / BytesPerSecond : null;

    /// <summary>The line as of the last measurement.</summary>
    public string Text { get; private set; } = "";

    /// <summary>
    /// Takes the transfer's state at <paramref name="seconds"/> (any clock that moves forward in seconds, such as
    /// the frame clock) and returns the line. A <paramref name="total"/> of 0 or less means the size is not known.
    /// </summary>
    public string Update(long done, long total, double seconds)
    {
        done = Math.Max(0, done);
        if (done < _done || total != _total)
        {
            BytesPerSecond = 0;
            _sampleDone = done;
            _sampleTime = seconds;
            _done = done;
            _total = total;
            return Text = Describe(done, total, 0);
        }
        _done = done;
        double elapsed = seconds - _sampleTime;
        if (elapsed < SampleSeconds) return Text;
        double rate = (done - _sampleDone) / elapsed;
        // The first measurement is taken as it is; later ones move the average by their share of the time constant.
        BytesPerSecond = BytesPerSecond == 0 ? rate : BytesPerSecond + (1 - Math.Exp(-elapsed / SmoothingSeconds)) * (rate - BytesPerSecond);
        _sampleDone = done;
        _sampleTime = seconds;
        return Text = Describe(done, total, BytesPerSecond);
    }

    /// <summary>Forgets the transfer; the next <see cref="Update"/> begins a new one.</summary>
    public void Reset()
    {
        _done = _total = -1;
        BytesPerSecond = 0;
        Text = "";
    }

    /// <summary>"12.3 of 117.5 MB" (or "300 of 900 KB" below a megabyte), or "12.3 MB" without a total.</summary>
    public static string Amount(long done, long total)
    {
        if (total <= 0) return Size(done);
        bool mega = total >= Mega;
        return string.Format(CultureInfo.CurrentCulture, "{0} of {1}", Number(done, mega), Size(total));
    }

    /// <summary>A size for the player: "117.5 MB", or "900 KB" below a megabyte.</summary>
    public static string Size(long bytes) => Number(bytes, bytes >= Mega) + (bytes >= Mega ? " MB" : " KB");

    /// <summary>"4.2 MB/s", or "850 KB/s" below a megabyte a second.</summary>
    public static string Speed(double bytesPerSecond) =>
        bytesPerSecond >= Mega
            ? (bytesPerSecond / Mega).ToString("0.0", CultureInfo.CurrentCulture) + " MB/s"
            : Math.Round(bytesPerSecond / Kilo).ToString("0", CultureInfo.CurrentCulture) + " KB/s";

    /// <summary>
    /// The time left, coarser as it grows so that it does not flicker: whole seconds rounded up below ten
    /// ("8 s left"), then to the nearest 5 s ("45 s left"), 10 s ("2 min 30 s left") and minute
    /// ("12 min left", "1 h 5 min left").
    /// </summary>
    public static string TimeLeft(double seconds)
    {
        var c = CultureInfo.CurrentCulture;
        long s = (long)Math.Ceiling(Math.Max(1, seconds));
        if (s < 10) return string.Format(c, "{0} s left", s);
        if (s < 60) return string.Format(c, "{0} s left", Nearest(s, 5));
        if (s < 300)
        {
            long t = Nearest(s, 10);
            return t % 60 == 0 ? string.Format(c, "{0} min left", t / 60) : string.Format(c, "{0} min {1} s left", t / 60, t % 60);
        }
        long minutes = Nearest(s, 60) / 60;
        if (minutes < 60) return string.Format(c, "{0} min left", minutes);
        return minutes % 60 == 0 ? string.Format(c, "{0} h left", minutes / 60) : string.Format(c, "{0} h {1} min left", minutes / 60, minutes % 60);
    }

    private static string Describe(long done, long total, double bytesPerSecond)
    {
        var line = Amount(done, total);
        if (bytesPerSecond <= 0) return line;
        line += Separator + Speed(bytesPerSecond);
        if (total > 0 && done < total) line += Separator + TimeLeft((total - done) / bytesPerSecond);
        return line;
    }

    private static string Number(long bytes, bool mega) =>
        mega ? (bytes / Mega).ToString("0.0", CultureInfo.CurrentCulture) : Math.Round(bytes / Kilo).ToString("0", CultureInfo.CurrentCulture);

    private static long Nearest(long value, long step) => (value + step / 2) / step * step;
}
