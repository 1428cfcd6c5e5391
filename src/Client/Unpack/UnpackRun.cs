using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// The unpacking of one archive's entries, on several threads at once when it may. Each entry goes
/// through its own block with its size and CRC-32 checks into a temporary file that is renamed over
/// the target once the entry is whole. The calling thread reports progress exactly as an unpack on
/// one thread would: every block of each entry in turn, entry after entry in stored order, one call
/// at a time, each entry's running total only ever growing. The first entry in stored order that
/// fails ends the run: every entry before it is finished and reported, the entries after it stop
/// (some may already be whole), and no report follows the failure, which <see cref="Run"/> then
/// throws. A failing progress callback ends the run too; on several threads the entry it reported
/// may be whole by then.
/// </summary>
internal sealed class UnpackRun
{
    private const int Pending = 0;
    private const int Done = 1;
    private const int Failed = 2;

    // The decompressor's reads and writes; its pieces are gathered into whole blocks anyway, and each
    // writing thread keeps buffers of this size, so a smaller one saves memory at no cost in speed.
    private const int CopyBlock = 65536;

    // Below this size, reserving the file's space costs a call of its own and saves nothing.
    private const long PreallocateFrom = 1 << 20;

    private readonly ZipReader m_reader;
    private readonly UnpackTargets m_targets;
    private readonly string m_archiveName;
    private readonly ZipProgressHandler? m_progress;
    private readonly bool m_replace;
    private readonly int m_threads;
    private readonly long[] m_written;
    private readonly int[] m_state;
    private readonly ConcurrentDictionary<string, byte> m_folders = new();
    private readonly ConcurrentDictionary<string, byte>.AlternateLookup<ReadOnlySpan<char>> m_folderNames;
    private readonly ManualResetEventSlim m_changed = new();
    private readonly Lock m_gate = new();
    private readonly Lock m_pacing = new();
    private bool m_direct;
    private int m_next = -1;
    private int m_firstFailed = int.MaxValue;
    private Exception? m_failure;
    private int m_textOf = -1;
    private string m_text = "";

    /// <summary>
    /// Prepares the run of <paramref name="reader"/>'s entries into their <paramref name="targets"/>, on up to
    /// <paramref name="threads"/> threads, paced by <paramref name="pacing"/>.
    /// </summary>
    public UnpackRun(ZipReader reader, UnpackTargets targets, string archiveName, ZipProgressHandler? progress, bool replace, int threads, UnpackPacing pacing)
    {
        m_reader = reader;
        m_targets = targets;
        m_archiveName = archiveName;
        m_progress = progress;
        m_replace = replace;
        m_threads = threads;
        Pacing = pacing;
        m_written = new long[targets.Count];
        m_state = new int[targets.Count];
        m_folderNames = m_folders.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    /// <summary>How the run's blocks are paced; asked after every block.</summary>
    public UnpackPacing Pacing { get; }

    /// <summary>
    /// Held by whichever thread writes a block while the entries are written on several threads and the
    /// unpack is paced; none on one thread, which needs none.
    /// </summary>
    public Lock? PacingLock => m_direct ? null : m_pacing;

    /// <summary>
    /// Unpacks every entry, then returns; or throws the first failure once no thread of the run
    /// writes any more. Runs on the calling thread, which invokes every progress callback.
    /// </summary>
    public void Run()
    {
        int threads = ThreadsFor();
        if (threads == 1)
        {
            m_direct = true;
            Work(new byte[ZipTools.BUFFER_SIZE]);
        }
        else
        {
            RunParallel(threads);
        }
        if (m_failure != null) ExceptionDispatchInfo.Throw(m_failure);
    }

    /// <summary>An entry's data up to <paramref name="total"/> bytes is in its file. The unpacking thread of that entry.</summary>
    public void Written(int index, long total)
    {
        if (m_direct)
        {
            Report(index, total);
            return;
        }
        Volatile.Write(ref m_written[index], total);
        m_changed.Set();
    }

    /// <summary>Ends the entry's unpacking when an earlier entry has failed. The unpacking thread of that entry.</summary>
    public void ThrowIfStopped(int index)
    {
        if (index > Volatile.Read(ref m_firstFailed)) throw new OperationCanceledException();
    }

    // Paced unpacking writes one block at a time anyway, two entries of one target must be written in
    // their order, and no more threads are of use than there are files.
    private int ThreadsFor()
    {
        if (Pacing.IsOn || m_threads <= 1) return 1;
        int files = Enumerable.Range(0, m_targets.Count).Count(m_targets.IsFile);
        return files <= 1 || TargetsOverlap() ? 1 : Math.Min(m_threads, files);
    }

    // True when an entry's target (a full path) is another's too, or the folder of another: such
    // entries race. Names that differ only in case count as the same, as some file systems take them.
    private bool TargetsOverlap()
    {
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var folders = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var knownFiles = files.GetAlternateLookup<ReadOnlySpan<char>>();
        var knownFolders = folders.GetAlternateLookup<ReadOnlySpan<char>>();
        for (int i = 0; i < m_targets.Count; i++)
        {
            if (m_targets[i] is not { } target) continue;
            if (!files.Add(target) || folders.Contains(target)) return true;
            // Each folder is taken apart once: the first entry in it adds it and its parents.
            for (var folder = Path.GetDirectoryName(target.AsSpan()); !folder.IsEmpty && knownFolders.Add(folder); folder = Path.GetDirectoryName(folder))
            {
                if (knownFiles.Contains(folder)) return true;
            }
        }
        return false;
    }

    private void RunParallel(int threads)
    {
        var workers = new List<Thread>(threads);
        try
        {
            for (int i = 0; i < threads; i++)
            {
                var worker = new Thread(() => Work(new byte[ZipTools.BUFFER_SIZE])) { IsBackground = true, Name = "Unpack" };
                worker.Start();
                workers.Add(worker);
            }
            ReportInOrder();
        }
        catch (Exception e)
        {
            Fail(-1, e);
            throw;
        }
        finally
        {
            foreach (var worker in workers) worker.Join();
        }
    }

    // Takes entries in stored order until none is left or an earlier one has failed.
    private void Work(byte[] block)
    {
        int i;
        while ((i = Interlocked.Increment(ref m_next)) < m_targets.Count && i <= Volatile.Read(ref m_firstFailed))
        {
            try
            {
                if (m_targets[i] is { } target) Unpack(i, target, block);
                Volatile.Write(ref m_state[i], Done);
            }
            catch (Exception e)
            {
                Fail(i, e);
            }
            if (!m_direct) m_changed.Set();
        }
    }

    private void Unpack(int index, string target, byte[] block)
    {
        if (!m_replace && File.Exists(target)) return;
        var entry = m_reader.Entries[index];
        EnsureFolder(Path.GetDirectoryName(target.AsSpan()));
        // The data goes to a file beside the target and is renamed over it once it is whole and
        // checked: a failure or a killed process never leaves a half-written file under the real
        // name, and unpacking the same archive again simply reuses the leftover.
        var temp = UnpackTargets.TempPath(target);
        try
        {
            using (var output = CreateTemp(temp, entry.Length))
            using (var input = m_reader.OpenEntry(entry))
            {
                var sink = new EntrySink(entry, output, block, this, index);
                input.CopyTo(sink, CopyBlock);
                sink.Finish();
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    // A new file, not a truncated one: the file system flushes a file truncated to nothing when it
    // is closed, which costs more than all the rest of a small file's unpacking. Reserving a large
    // file's size up front lets the file system lay it out in one go.
    private static SafeFileHandle CreateTemp(string temp, long length)
    {
        long reserve = length >= PreallocateFrom ? length : 0;
        try
        {
            return File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, reserve);
        }
        catch (IOException) when (File.Exists(temp))
        {
            // What an unpack that was cut short left behind.
            File.Delete(temp);
            return File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, reserve);
        }
    }

    // A folder is known only once it exists, so an entry that finds it known may write into it.
    private void EnsureFolder(ReadOnlySpan<char> folder)
    {
        if (m_folderNames.ContainsKey(folder)) return;
        var name = folder.ToString();
        Directory.CreateDirectory(name);
        m_folders.TryAdd(name, 0);
    }

    // Keeps the failure of the earliest entry; -1 stands for the run itself (a progress callback).
    private void Fail(int index, Exception failure)
    {
        lock (m_gate)
        {
            if (index < m_firstFailed)
            {
                m_firstFailed = index;
                m_failure = failure;
            }
        }
        if (index >= 0) Volatile.Write(ref m_state[index], Failed);
    }

    // The calling thread follows the earliest entry not yet reported and reports its blocks as they
    // land; the blocks of later entries that finish meanwhile are reported when their turn comes.
    // The totals are whole blocks but for each entry's last, so the written length gives them all.
    private void ReportInOrder()
    {
        int head = 0;
        long reported = 0;
        while (head < m_targets.Count)
        {
            m_changed.Reset();
            int state = Volatile.Read(ref m_state[head]);
            long written = Volatile.Read(ref m_written[head]);
            while (reported < written)
            {
                reported = Math.Min(reported + ZipTools.BUFFER_SIZE, written);
                Report(head, reported);
            }
            if (state == Failed) return;
            if (state == Pending)
            {
                m_changed.Wait();
                continue;
            }
            head++;
            reported = 0;
        }
    }

    private void Report(int index, long total)
    {
        if (m_progress == null) return;
        if (index != m_textOf)
        {
            // "[archive] file", the file's name without its folder and extension.
            m_text = string.Concat("[", m_archiveName, "] ", Path.GetFileNameWithoutExtension(m_targets[index].AsSpan()));
            m_textOf = index;
        }
        m_progress(m_text, total, m_reader.Entries[index].Length);
    }
}
