using System.Collections.Concurrent;

namespace Client.Tests.Unpack;

/// <summary>Collects what an unpack reports through its three callbacks.</summary>
public sealed class UnzipRecorder
{
    public ConcurrentQueue<(string Text, long Loaded, long Total)> Progress { get; } = new();
    public ConcurrentQueue<string> Errors { get; } = new();
    public int Completions => _completions;

    private int _completions;

    /// <summary>Runs on each progress report before it is recorded; a test may throw from it to cut an unpack short.</summary>
    public Action<string, long>? OnProgress { get; set; }

    public void OnProgressReport(string text, long loaded, long total)
    {
        OnProgress?.Invoke(text, loaded);
        Progress.Enqueue((text, loaded, total));
    }

    public void OnComplete() => Interlocked.Increment(ref _completions);

    public void OnError(string error) => Errors.Enqueue(error);

    /// <summary>Unpacks with this recorder's callbacks.</summary>
    public void UnZip(string archive, string destination, bool replace = true) =>
        ZipTools.UnZipDir(archive, destination, OnProgressReport, OnComplete, OnError, replace);
}
