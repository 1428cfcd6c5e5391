using Engine;

/// <summary>
/// What the client's work runs on, besides what the engine's platform gives: the waits of a download and of the
/// start-up's documents, the clock that judges whether a release has expired, how many threads unpack an archive
/// and how an unpack takes its pauses, and how the free room on a volume is measured. The HTTP transport with its time-outs is the platform's
/// (<see cref="EnginePlatform.Http"/>): the engine's web requests use the same one. A new record has the
/// production services. One is installed at a time; a world reset installs a new one, so a test that installs
/// its own (<c>new ClientServices { ... }.Install()</c>) leaves nothing behind. Immutable, so any thread may read
/// the installed one.
/// </summary>
internal sealed record ClientServices
{
    private static volatile ClientServices s_installed = new();

    /// <summary>The waits given to a download when it is made (the pause before a retry, and how waits are waited out).</summary>
    public HttpRequest.Timings Downloads { get; init; } = HttpRequest.Timings.Production;

    /// <summary>The pauses and the time budget of the start-up's document and module downloads.</summary>
    public DocumentRetries DocumentRetries { get; init; } = new();

    /// <summary>The clock a release's expiry is compared with, and that times the retries of the start-up's downloads.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How many threads may write the entries of one archive: all cores but one, which is left to the frame thread.</summary>
    public int UnpackThreads { get; init; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>How a paced unpack takes its pause after a block, on the thread that wrote the block.</summary>
    public Action<TimeSpan> UnpackPause { get; init; } = Thread.Sleep;

    /// <summary>
    /// How many bytes the volumes of the given folders lack to take the given amounts with
    /// <see cref="DiskSpace.MARGIN"/> to spare; 0 when they all fit. Any thread.
    /// </summary>
    public Func<IEnumerable<(string Folder, long Bytes)>, long> SpaceShortfall { get; init; } = DiskSpace.Shortfall;

    /// <summary>The services installed now. Any thread.</summary>
    public static ClientServices Installed => s_installed;

    /// <summary>Installs these services for every operation that begins from now on. Main thread, between frames.</summary>
    public void Install() => s_installed = this;
}
