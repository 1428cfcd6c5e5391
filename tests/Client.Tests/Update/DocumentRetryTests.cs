using Engine;

namespace Client.Tests.Update;

/// <summary>How the start-up's document downloads retry: a growing pause before each retry, ten attempts, and a time budget.</summary>
public sealed class DocumentRetryTests : VersionCheckTestBase
{
    private readonly List<TimeSpan> _pauses = [];
    private readonly ManualClock _clock = new();

    // Each pause the start-up asks for passes at once, moving the clock on by PauseTakes.
    private TimeSpan PauseTakes { get; set; }

    private void InstallRecordedPauses() =>
        (ClientServices.Installed with
        {
            Clock = _clock,
            DocumentRetries = new DocumentRetries
            {
                Delay = pause =>
                {
                    _pauses.Add(pause);
                    _clock.Advance(PauseTakes);
                    return Task.CompletedTask;
                },
            },
        }).Install();

    [Fact]
    public void A_failing_document_is_asked_for_ten_times_with_a_pause_that_doubles_up_to_two_seconds()
    {
        InstallApp();
        ServeRemoteConfig();
        Server.FailNext(10, 503, path: "clientConfig.json");
        InstallRecordedPauses();

        RunToErrorBox();

        Assert.Equal(10, Server.Requests.Count(r => r.Path == "/clientConfig.json"));
        Assert.Equal([0.25, 0.5, 1, 2, 2, 2, 2, 2, 2], _pauses.Select(p => p.TotalSeconds));
    }

    [Fact]
    public void A_module_restarting_for_a_moment_costs_a_short_pause_not_the_start()
    {
        InstallApp();
        ServeRemoteConfig();
        Server.FailNext(2, 500, path: "clientConfig.json");
        InstallRecordedPauses();

        RunToHandOff();

        Assert.Equal([0.25, 0.5], _pauses.Select(p => p.TotalSeconds));
    }

    // Attempts that take long to fail (a server that answers too slowly to be of use) stop once two minutes have
    // gone by since the first, however few they were.
    [Fact]
    public void Failures_stop_being_retried_once_two_minutes_have_passed_since_the_first_attempt()
    {
        InstallApp();
        ServeRemoteConfig();
        Server.FailNext(10, 503, path: "clientConfig.json");
        PauseTakes = TimeSpan.FromSeconds(50);
        InstallRecordedPauses();

        var failure = RunToErrorBox();

        Assert.StartsWith("download remote clientConfig.json failed", failure, StringComparison.Ordinal);
        // At 0, 50, 100 and 150 s; the fourth failure is past the budget.
        Assert.Equal(4, Server.Requests.Count(r => r.Path == "/clientConfig.json"));
        Assert.Contains(LogLines(LogKind.Error), l => l.EndsWith("no attempt succeeded within 120 s; giving up", StringComparison.Ordinal));
    }
}
