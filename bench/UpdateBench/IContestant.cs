namespace UpdateBench;

/// <summary>One of the things timed against each other in a case: an app variant, the shell pipeline or the hello-world floor.</summary>
internal interface IContestant
{
    string Name { get; }

    /// <summary>Sets its state up, runs once, checks the result and clears up; only the run itself is timed.</summary>
    Sample Run();
}

/// <summary>One timed run: its headline time in milliseconds and the moments of its phases, in milliseconds from its start.</summary>
internal sealed record Sample(double Ms, IReadOnlyDictionary<string, double> Marks);
