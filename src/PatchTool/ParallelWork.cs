using System.Runtime.ExceptionServices;

namespace PatchTool;

/// <summary>Work spread over threads that fails as the same work on one thread would: with its first error itself, so a full disk still reads as one line.</summary>
public static class ParallelWork
{
    /// <summary>Runs <paramref name="body"/> for 0 to <paramref name="count"/> - 1 on up to <paramref name="threads"/> threads; returns when all have ended.</summary>
    public static void For(int count, int threads, Action<int> body)
    {
        try
        {
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = threads }, body);
        }
        catch (AggregateException e)
        {
            ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
    }
}
