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
}

