/// <summary>
/// How the start-up's downloads of documents and of the game module retry: the pause before each retry, which
/// doubles from <see cref="FirstPause"/> up to <see cref="LongestPause"/>, and the time after which failed attempts
/// stop being retried however few they were. Tests shorten the pauses or hold them open through <see cref="Delay"/>;
/// a new record has the production values. Immutable; any thread.
/// </summary>
internal sealed record DocumentRetries
{
    /// <summary>The pause after the first failed attempt.</summary>
    public TimeSpan FirstPause { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The longest pause; the doubling stops here.</summary>
    public TimeSpan LongestPause { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How long a download's attempts may go on failing, counted from its first attempt: a failure after that
    /// ends the download instead of retrying.
    /// </summary>
    public TimeSpan Budget { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Waits out a pause; the frame task waits, frame by frame, until the task has completed.</summary>
    public Func<TimeSpan, Task> Delay { get; init; } = pause => Task.Delay(pause);

    /// <summary>The pause before the attempt after <paramref name="failures"/> failed ones (at least 1).</summary>
    public TimeSpan PauseAfter(int failures)
    {
        var pause = FirstPause;
        for (int i = 1; i < failures && pause < LongestPause; i++) pause *= 2;
        return pause < LongestPause ? pause : LongestPause;
    }
}
