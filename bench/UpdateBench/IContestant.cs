namespace UpdateBench;

/// <summary>One of the things timed against each other in a case: an app variant, the shell pipeline or the hello-world floor.</summary>
internal interface IContestant
{
    string Name { get; }

    /// <summary>Sets its state up, runs once, checks the result and clears up; only the run itself is timed.</summary>
    Sample Run();
}

/// <summary>
/// One timed run: its headline time in milliseconds, the moments of its phases in milliseconds from its start, and
/// the sequential round trips the slow link counted for it (none without a link, or for a run that sends nothing):
/// those of the work compared, and in all (an app's game module sends requests of its own once it runs); for an app
/// also the bytes the server sent it before it entered the game module, and its peak memory.
/// </summary>
internal sealed record Sample(double Ms, IReadOnlyDictionary<string, double> Marks, int? RoundTrips = null, int? RoundTripsInAll = null,
    long? BytesServed = null, ChildProcess.Memory? Peak = null);
