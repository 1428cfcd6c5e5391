using System.Collections.Concurrent;

namespace Client.Tests.Unpack;

/// <summary>
/// Collects what an unpack reports through its three callbacks, in the order they came, and notes
/// the threads they came on and whether two of them ever ran at once.
/// </summary>
public sealed class UnzipRecorder
{
    public ConcurrentQueue<(string Text, long Loaded, long Total)> Progress { get; } = new();
    public ConcurrentQueue<string> Errors { get; } = new();
    public int Completions => _completions;

    /// <summary>"progress", "complete" and "error", one per call, in the order the calls came.</summary>
    public ConcurrentQueue<string> Calls { get; } = new();

    /// <summary>The managed thread of each call.</summary>
    public ConcurrentQueue<int> Threads { get; } = new();

    /// <summary>True once a callback started while another was still running.</summary>
    public bool Overlapped { get; private set; }

    private int _completions;
    private int _inside;

    /// <summary>Runs on each progress report before it is recorded; a test may throw from it to cut an unpack short.</summary>
    public Action<string, long>? OnProgress { get; set; }

    /// <summary>Runs on each completion after it is recorded; a chain of archives starts the next one here.</summary>
    public Action? OnCompleted { get; set; }

    public void OnProgressReport(string text, long loaded, long total) => Call("progress", () =>
    {
        OnProgress?.Invoke(text, loaded);
        Progress.Enqueue((text, loaded, total));
    });

    public void OnComplete()
    {
        Call("complete", () => Interlocked.Increment(ref _completions));
        OnCompleted?.Invoke();
    }

    public void OnError(string error) => Call("error", () => Errors.Enqueue(error));

    /// <summary>Unpacks with this recorder's callbacks.</summary>
    public void UnZip(string archive, string destination, bool replace = true) =>
        ZipTools.UnZipDir(archive, destination, OnProgressReport, OnComplete, OnError, replace);

    private void Call(string kind, Action body)
    {
        if (Interlocked.Increment(ref _inside) > 1) Overlapped = true;
        Calls.Enqueue(kind);
        Threads.Enqueue(Environment.CurrentManagedThreadId);
        try
        {
            body();
        }
        finally
        {
            Interlocked.Decrement(ref _inside);
        }
    }
}
