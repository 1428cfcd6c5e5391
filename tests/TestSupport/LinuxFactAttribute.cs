namespace TestSupport;

/// <summary>
/// A test that looks at what only Linux offers (/proc, an X display, Debian's packages); skipped elsewhere,
/// saying why. CI runs on Linux, so there it always runs.
/// </summary>
public class LinuxFactAttribute : FactAttribute
{
    /// <summary>
    /// What a run promises to provide, space-separated ("display", "nginx"): scripts/test.sh adds "display"
    /// once it has an X server, .ci/run adds "nginx" once it has installed it. A test whose need is promised
    /// is never skipped for lacking it, so a broken promise fails the run instead of passing it quietly.
    /// </summary>
    public const string RequiredVariable = "GAMECLIENT_TESTS_REQUIRE";

    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "This test looks at what only Linux offers; it runs on Linux, as in CI.";
    }

    /// <summary>Skips the test with <paramref name="reason"/> when <paramref name="available"/> is false and the run does not promise <paramref name="need"/>.</summary>
    protected void SkipUnless(bool available, string need, string reason)
    {
        if (Skip is not null || available) return;
        var promised = (Environment.GetEnvironmentVariable(RequiredVariable) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!promised.Contains(need, StringComparer.Ordinal)) Skip = reason;
    }
}
