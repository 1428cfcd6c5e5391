using System.Collections.Concurrent;

namespace Client.Tests.Download;

/// <summary>
/// The waits of a download, in the test's hands. Retry pauses: the first <c>passingPauses</c> end at once,
/// every later one lasts until <see cref="ReleasePauses"/>. Read waits run on the real clock but are
/// recorded, so a test can tell when every read begun so far has been dealt with.
/// </summary>
public sealed class WatchedWaits(int passingPauses = int.MaxValue)
{
    // Created without asynchronous continuations: releasing runs the waiting retries on the releasing
    // thread, so what they do (or refuse to do) has happened when the release returns.
    private readonly TaskCompletionSource _release = new();
    private readonly TaskCompletionSource<CancellationToken> _held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<CancellationToken> _reads = new();
    private int _pauses;

    /// <summary>Retry pauses begun so far, passing and held.</summary>
    public int PausesBegun => Volatile.Read(ref _pauses);

    /// <summary>Completes with the token of the first held pause once it has begun.</summary>
    public Task<CancellationToken> HeldPauseBegun => _held.Task;

    /// <summary>True when every read wait begun so far has been ended by its download: those reads and all they led to are over.</summary>
    public bool ReadsOver => _reads.All(t => t.IsCancellationRequested);

    /// <summary><paramref name="timings"/> with these waits in place of the real clock's.</summary>
    public HttpRequest.Timings On(HttpRequest.Timings timings) => timings with { RetryDelay = Pause, ReadDelay = Read };

    /// <summary>Ends every held pause, and lets later ones pass.</summary>
    public void ReleasePauses() => _release.TrySetResult();

    private Task Pause(TimeSpan pause, CancellationToken token)
    {
        if (Interlocked.Increment(ref _pauses) <= passingPauses) return Task.CompletedTask;
        _held.TrySetResult(token);
        return _release.Task;
    }

    private Task Read(TimeSpan limit, CancellationToken token)
    {
        _reads.Enqueue(token);
        return Task.Delay(limit, token);
    }
}
