namespace TestSupport;

/// <summary>
/// A test that looks at what only Linux offers (/proc, an X display, Debian's packages); skipped elsewhere,
/// saying why. CI runs on Linux, so there it always runs.
/// </summary>
public class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute() => Skip = SkipElsewhere;

    /// <summary>The reason to skip off Linux; null on Linux.</summary>
    internal static string? SkipElsewhere => OperatingSystem.IsLinux() ? null : "This test looks at what only Linux offers; it runs on Linux, as in CI.";

    /// <summary>Skips the test with <paramref name="reason"/> when <paramref name="available"/> is false and the run does not promise <paramref name="need"/>.</summary>
    protected void SkipUnless(bool available, string need, string reason)
    {
        if (Skip is null && !available) Skip = RunPromise.SkipReason(need, reason);
    }
}

