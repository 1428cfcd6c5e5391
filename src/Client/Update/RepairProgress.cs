/// <summary>
/// How far a check or a repair of the installed files has got, for the controller to show: its line for the player
/// and its bytes done of all known so far. Added to by the threads that do the work, read by the frame thread; each
/// count is read whole, the two may be a moment apart.
/// </summary>
internal sealed class RepairProgress(string text)
{
    private long m_done;
    private long m_total;

    /// <summary>The line the player reads.</summary>
    public string Text => text;

    /// <summary>Bytes done. Any thread.</summary>
    public long Done => Volatile.Read(ref m_done);

    /// <summary>Bytes to do, as far as they are known. Any thread.</summary>
    public long Total => Volatile.Read(ref m_total);

    /// <summary>Adds <paramref name="total"/> bytes to do and <paramref name="done"/> bytes done. Any thread.</summary>
    public void Add(long total, long done)
    {
        Interlocked.Add(ref m_total, total);
        Interlocked.Add(ref m_done, done);
    }
}
