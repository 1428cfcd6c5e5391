using System.Globalization;

/// <summary>
/// The line that tells the player how a download (or a check of one) is going, such as
/// "12.3 of 117.5 MB · 4.2 MB/s · 25 s left". Fed the bytes done and the total with the time once a frame.
/// The amount is always that of the last call, so it agrees with a bar drawn from the same bytes. The speed is
/// measured over at least <see cref="SampleSeconds"/> and averaged with a time constant of
/// <see cref="SmoothingSeconds"/>, so neither it nor the time left jumps from frame to frame; they change only
/// when a new measurement is in. When no byte has come for <see cref="WaitingSeconds"/>, the line says that the
/// client waits for the server instead: an average sinking while nothing arrives would show a speed near nothing
/// and hours left. The speed is then measured afresh from the bytes that come again. Bytes that go back, or a
/// new total, begin a new transfer (the next file, or the check pass after the download). Sizes are binary
/// megabytes, as the rest of the start-up counts them; numbers follow the current culture. The time is any clock
/// that moves forward in seconds: the callers give the frame clock, so a test moves the clock instead of
/// waiting. One instance per line shown; main thread.
/// </summary>
public sealed class TransferProgress
{
    /// <summary>The time constant of the speed's average, in seconds.</summary>
    public const double SmoothingSeconds = 3;

    /// <summary>The shortest time over which a speed is measured, in seconds; the speed changes no faster.</summary>
    public const double SampleSeconds = 0.25;

    /// <summary>How long no byte may come before the line says that the client waits for the server, in seconds.</summary>
    public const double WaitingSeconds = 3;

    /// <summary>What the line says after the amount while no byte comes.</summary>
    public const string Waiting = "waiting for the server";

    private const string Separator = " · ";
    private const double Mega = 1 << 20;
    private const double Kilo = 1 << 10;

    private long _done = -1, _total = -1;
    private long _sampleDone;
    private double _sampleTime, _lastArrival;
    private bool _waiting;

    // What follows the amount, as of the last measurement: the speed and the time left, or the wait.
    private string _rate = "";

    /// <summary>The averaged speed in bytes per second; 0 until the first measurement of this transfer, and while waiting.</summary>
    public double BytesPerSecond { get; private set; }

    /// <summary>Seconds until the total is reached at <see cref="BytesPerSecond"/>; null while that is not known.</summary>
    public double? SecondsLeft => BytesPerSecond > 0 && _total > 0 ? Math.Max(0, _total - _done) / BytesPerSecond : null;

    /// <summary>The line as of the last <see cref="Update"/>.</summary>
    public string Text { get; private set; } = "";

    /// <summary>
    /// Takes the transfer's state at <paramref name="seconds"/> and returns the line. A <paramref name="total"/>
    /// of 0 or less means the size is not known.
    /// </summary>
    public string Update(long done, long total, double seconds)
    {
        done = Math.Max(0, done);
        if (done < _done || total != _total)
        {
            Begin(done, seconds);
            _total = total;
        }
        else if (done > _done)
        {
            _lastArrival = seconds;
            if (_waiting)
            {
                // The bytes that end a wait came at some time during it, so they make no speed: the measuring
                // starts again from them.
                Begin(done, seconds);
            }
        }
        _done = done;
        if (!_waiting && seconds - _lastArrival >= WaitingSeconds)
        {
            _waiting = true;
            BytesPerSecond = 0;
            _rate = Waiting;
        }
        else if (!_waiting && seconds - _sampleTime >= SampleSeconds)
        {
            Measure(done, seconds);
        }
        return Text = Describe();
    }

    /// <summary>Forgets the transfer; the next <see cref="Update"/> begins a new one.</summary>
    public void Reset()
    {
        _done = _total = -1;
        BytesPerSecond = 0;
        _waiting = false;
        _rate = "";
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

    /// <summary>
    /// "4.2 MB/s", "850 KB/s" below a megabyte a second, and with a decimal below 10 KB/s ("4.5 KB/s"); a speed
    /// above nothing never reads as "0.0" ("0.1 KB/s" at the least).
    /// </summary>
    public static string Speed(double bytesPerSecond)
    {
        var c = CultureInfo.CurrentCulture;
        double kilo = bytesPerSecond / Kilo;
        // Each unit from where its rounded number would reach the next one, so "1024 KB/s" is "1.0 MB/s".
        if (kilo >= 1023.5) return (bytesPerSecond / Mega).ToString("0.0", c) + " MB/s";
        if (kilo >= 9.95) return Math.Round(kilo).ToString("0", c) + " KB/s";
        return Math.Max(0.1, kilo).ToString("0.0", c) + " KB/s";
    }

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

    // A new transfer, or the bytes after a wait: no speed until the first measurement from here.
    private void Begin(long done, double seconds)
    {
        BytesPerSecond = 0;
        _waiting = false;
        _rate = "";
        _sampleDone = done;
        _sampleTime = seconds;
        _lastArrival = seconds;
    }

    private void Measure(long done, double seconds)
    {
        double elapsed = seconds - _sampleTime;
        double rate = (done - _sampleDone) / elapsed;
        // The first measurement is taken as it is; later ones move the average by their share of the time constant.
        BytesPerSecond = BytesPerSecond == 0 ? rate : BytesPerSecond + (1 - Math.Exp(-elapsed / SmoothingSeconds)) * (rate - BytesPerSecond);
        _sampleDone = done;
        _sampleTime = seconds;
        _rate = BytesPerSecond <= 0 ? ""
            : _total > 0 && done < _total ? Speed(BytesPerSecond) + Separator + TimeLeft((_total - done) / BytesPerSecond)
            : Speed(BytesPerSecond);
    }

    private string Describe() => _rate.Length == 0 ? Amount(_done, _total) : Amount(_done, _total) + Separator + _rate;

    private static string Number(long bytes, bool mega) =>
        mega ? (bytes / Mega).ToString("0.0", CultureInfo.CurrentCulture) : Math.Round(bytes / Kilo).ToString("0", CultureInfo.CurrentCulture);

    private static long Nearest(long value, long step) => (value + step / 2) / step * step;
}
