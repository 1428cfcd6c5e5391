/*
 * Checks the progress line of a download, both its formatting helpers and the stateful object fed
 * with bytes done, total and a time in seconds. The tests pass the clock in themselves, so many
 * seconds of transfer run at once and repeatably. Most simulate 60 updates a second through
 * Frames, then look at the text, the averaged speed and the time left. Calls on one
 * TransferProgress must go on in time order, since each builds on the measurements before it.
 */
using System.Globalization;

namespace Client.Tests.UI;

public sealed class TransferProgressTests : IDisposable
{
    /// <summary>
    /// A long, so that totals such as 1000 * MiB are computed in 64 bits, and a constant, so that
    /// attributes can use it.
    /// </summary>
    private const long MiB = 1 << 20;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the switch, for Dispose to put back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    /// <summary>
    /// The expected texts have a decimal point, which a culture with decimal commas would break.
    /// </summary>
    public TransferProgressTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    /// <summary>
    /// The total picks the unit for both numbers: 12,900,000 / 1,048,576 gives 12.3. With a total
    /// of 0, taken as unknown, only the amount done is shown.
    /// </summary>
    [Theory]
    [InlineData(12_900_000, 123_456_789, "12.3 of 117.7 MB")]
    [InlineData(0, 5 * MiB, "0.0 of 5.0 MB")]
    [InlineData(300 * 1024, 900 * 1024, "300 of 900 KB")]
    [InlineData(3 * MiB, 0, "3.0 MB")]
    public void Amounts_are_in_the_unit_of_the_total(long done, long total, string text) =>
        Assert.Equal(text, TransferProgress.Amount(done, total));

    /// <summary>
    /// 1023.8 KB would round to 1024 KB, so it moves up to 1.0 MB; 20 bytes a second would round to
    /// 0.0, so 0.1 is the least shown here.
    /// </summary>
    [Theory]
    [InlineData(4.2 * MiB, "4.2 MB/s")]
    [InlineData(850 * 1024, "850 KB/s")]
    [InlineData(1023.8 * 1024, "1.0 MB/s")]
    [InlineData(4.5 * 1024, "4.5 KB/s")]
    [InlineData(300, "0.3 KB/s")]
    [InlineData(20, "0.1 KB/s")]
    public void Speeds_are_per_second(double bytesPerSecond, string text) => Assert.Equal(text, TransferProgress.Speed(bytesPerSecond));

    /// <summary>
    /// Short times round up to whole seconds (8.1 gives 9), longer ones to tens (67 gives 1 min 10
    /// s), then to minutes (700 / 60 = 11.7 gives 12).
    /// </summary>
    [Theory]
    [InlineData(0.2, "1 s left")]
    [InlineData(8.1, "9 s left")]
    [InlineData(41, "40 s left")]
    [InlineData(63, "1 min left")]
    [InlineData(67, "1 min 10 s left")]
    [InlineData(179, "3 min left")]
    [InlineData(700, "12 min left")]
    [InlineData(3900, "1 h 5 min left")]
    public void The_time_left_is_coarser_as_it_grows(double seconds, string text) =>
        Assert.Equal(text, TransferProgress.TimeLeft(seconds));

    [Fact]
    public void A_steady_transfer_shows_its_speed_and_time_left_which_change_only_with_a_new_measurement()
    {
        var progress = new TransferProgress();
        Assert.Equal("0.0 of 100.0 MB", progress.Update(0, 100 * MiB, 0));

        // 2 MiB/s in 60 frames a second: the amount moves with the bytes, the speed and the time left stay
        // between measurements (four a second).
        var lines = Frames(progress, from: 0, seconds: 10, bytesPerSecond: 2 * MiB, total: 100 * MiB);
        // 20 MiB in steps of 0.1 gives about 200 different amounts, each lasting some three
        // frames.
        Assert.InRange(lines.Select(l => l.Split(" · ")[0]).Distinct().Count(), 195, 201);
        // The part from the separator on is the speed and time left; it is empty until the first
        // measurement.
        var rates = lines.Select(l => l.Contains(" · ", StringComparison.Ordinal) ? l[l.IndexOf(" · ", StringComparison.Ordinal)..] : "").ToList();
        int changes = rates.Zip(rates.Skip(1)).Count(pair => pair.First != pair.Second);
        // Ten seconds at four measurements a second allow at most 40 changes; at least one shows
        // that a speed appeared.
        Assert.InRange(changes, 1, 40);
        Assert.Equal("20.0 of 100.0 MB · 2.0 MB/s · 40 s left", progress.Text);
        // 80 MiB remain at 2 MiB/s, which makes 40 seconds.
        Assert.Equal(40, progress.SecondsLeft!.Value, 0.5);
    }

    [Fact]
    public void The_speed_follows_a_change_gradually()
    {
        var progress = new TransferProgress();
        progress.Update(0, 1000 * MiB, 0);
        Frames(progress, from: 0, seconds: 10, bytesPerSecond: 4 * MiB, total: 1000 * MiB);
        Assert.Equal(4 * MiB, progress.BytesPerSecond, 1);

        // The line slows to 1 MiB/s: a second later the average has moved by about a quarter of the way.
        Frames(progress, from: 10, seconds: 1, bytesPerSecond: 1 * MiB, total: 1000 * MiB, start: 40 * MiB);
        // A quarter of the way from 4 down to 1 is 0.75, so about 3.25 is expected.
        Assert.InRange(progress.BytesPerSecond / MiB, 3.0, 3.4);
        Frames(progress, from: 11, seconds: 15, bytesPerSecond: 1 * MiB, total: 1000 * MiB, start: 41 * MiB);
        Assert.InRange(progress.BytesPerSecond / MiB, 1.0, 1.1);
    }

    [Fact]
    public void Bytes_that_go_back_begin_a_new_transfer_without_a_speed()
    {
        var progress = new TransferProgress();
        progress.Update(0, 10 * MiB, 0);
        Frames(progress, from: 0, seconds: 2, bytesPerSecond: 4 * MiB, total: 10 * MiB);
        Assert.Contains("MB/s", progress.Text);

        // The check pass reads the same file from its start.
        Assert.Equal("0.0 of 10.0 MB", progress.Update(0, 10 * MiB, 2.01));
        // 8 MiB had been done, so falling to 0 must drop the old average; otherwise a time left
        // would be worked out from another pass.
        Assert.Null(progress.SecondsLeft);
    }

    [Fact]
    public void A_server_that_sends_nothing_for_a_while_is_waited_for_without_a_speed_or_a_time_left()
    {
        // 1 KiB/s as one 16 KiB burst every 16 s: between bursts the average sinks towards nothing.
        var progress = new TransferProgress();
        progress.Update(0, 47 * 1024, 0);
        var lines = new List<string>();
        for (int frame = 1; frame <= 60 * 20; frame++)
        {
            double t = frame / 60.0;
            // The second burst arrives at 16 s and the loop ends at 20 s, so the last line comes
            // four seconds into another wait.
            lines.Add(progress.Update(t < 16 ? 16 * 1024 : 32 * 1024, 47 * 1024, t));
        }

        // A few seconds after a burst the line says what is going on; no time left comes from the sunken average.
        Assert.Equal("16 of 47 KB · waiting for the server", lines[60 * 10]);
        // The leading space keeps speeds such as 10 KB/s from matching.
        Assert.All(lines, l => Assert.DoesNotContain(" 0 KB/s", l));
        Assert.DoesNotContain(lines, l => l.Contains("min left", StringComparison.Ordinal) || l.Contains(" h ", StringComparison.Ordinal));
        Assert.Null(progress.SecondsLeft);
        Assert.Equal("32 of 47 KB · waiting for the server", progress.Text);
    }

    [Fact]
    public void After_a_wait_the_speed_is_measured_afresh_from_the_bytes_that_come_again()
    {
        var progress = new TransferProgress();
        progress.Update(0, 100 * MiB, 0);
        Frames(progress, from: 0, seconds: 5, bytesPerSecond: 4 * MiB, total: 100 * MiB);
        // Ten seconds of nothing, then 1 MiB/s.
        for (int frame = 1; frame <= 600; frame++) progress.Update(20 * MiB, 100 * MiB, 5 + frame / 60.0);
        Assert.EndsWith("waiting for the server", progress.Text, StringComparison.Ordinal);

        Frames(progress, from: 15, seconds: 2, bytesPerSecond: 1 * MiB, total: 100 * MiB, start: 20 * MiB);
        // Two seconds are enough to reach the new speed only because the 4 MiB/s from before the
        // wait is not averaged in.
        Assert.InRange(progress.BytesPerSecond / MiB, 0.9, 1.1);
        // 22 of 100 MiB are done, so 78 seconds remain, shown to the nearest ten.
        Assert.EndsWith("1.0 MB/s · 1 min 20 s left", progress.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_amount_follows_the_bytes_of_every_frame_while_the_speed_waits_for_its_measurement()
    {
        var progress = new TransferProgress();
        progress.Update(0, 47 * 1024, 0);
        Assert.Equal("16 of 47 KB", progress.Update(16 * 1024, 47 * 1024, 1 / 60.0));
    }

    /// <summary>
    /// Feeds 60 updates a second at a constant speed and returns the line after each. Time within
    /// the run starts at zero, so a follow-on call must pass as start the bytes already reached, or
    /// the count would go back and begin a new transfer.
    /// </summary>
    private static List<string> Frames(TransferProgress progress, double from, double seconds, double bytesPerSecond, long total, long start = 0)
    {
        var lines = new List<string>();
        for (int frame = 1; frame <= seconds * 60; frame++)
        {
            double t = frame / 60.0;
            lines.Add(progress.Update(start + (long)(bytesPerSecond * t), total, from + t));
        }
        return lines;
    }
}
