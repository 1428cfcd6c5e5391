namespace TestSupport;

/// <summary>
/// What a run promises to provide, named space-separated in <see cref="Variable"/> ("display", "screen", "nginx",
/// "varnish"): scripts/test.sh adds "display" once it has an X server and "screen" (one that holds every window
/// the tests open) once it runs its own, .ci/run adds "nginx varnish" once it
/// has installed them. A test whose need is promised is never skipped for lacking it, so a broken promise
/// fails the run instead of passing it quietly.
/// </summary>
public static class RunPromise
{
    public const string Variable = "GAMECLIENT_TESTS_REQUIRE";

    /// <summary>The skip reason for a test that lacks <paramref name="need"/> (none when <paramref name="reason"/> is none), unless the run promises it.</summary>
    public static string? SkipReason(string need, string? reason)
    {
        if (reason is null) return null;
        var promised = (Environment.GetEnvironmentVariable(Variable) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return promised.Contains(need, StringComparer.Ordinal) ? null : reason;
    }
}
