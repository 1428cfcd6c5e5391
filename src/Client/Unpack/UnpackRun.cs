using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using Engine;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// The unpacking of one archive's entries as one pack (<see cref="PackInstall"/>), on several threads at once
/// when it may. Each entry goes through its own block with its size and CRC-32 checks into its staged file
/// beside the target; once every entry is staged and checked they are all moved into place, and not one of
/// them before. The calling thread reports progress exactly as an unpack on one thread would: every block of
/// each entry in turn, entry after entry in stored order, one call at a time, each entry's running total only
/// ever growing. The first entry in stored order that fails ends the run: every entry before it has been
/// reported, the entries after it stop, no report follows the failure, the staged files are thrown away and
/// <see cref="Run"/> throws it. A failing progress callback ends the run the same way.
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
    private readonly PackContents m_pack;
    private readonly UnpackTargets m_targets;
    private readonly PackInstall m_install;
    private readonly string m_archiveName;
    private readonly ZipProgressHandler? m_progress;
    private readonly bool m_replace;
    private readonly int m_threads;
    private readonly long[] m_written;
    private readonly int[] m_state;
    private readonly bool[] m_staged;
    private readonly ManualResetEventSlim m_changed = new();
    private readonly ManualResetEventSlim m_moveGate = new();
    private readonly Lock m_gate = new();
    private readonly Lock m_pacing = new();
    private bool m_direct;
    private bool m_writersMove;
    private int m_next = -1;
    private int m_firstFailed = int.MaxValue;
    private Exception? m_failure;
    private int m_textOf = -1;
    private string m_text = "";

    /// <summary>
    /// Prepares the run of <paramref name="reader"/>'s entries, which hold <paramref name="pack"/>, into their
    /// <paramref name="targets"/> as the begun <paramref name="install"/>, on up to <paramref name="threads"/>
    /// threads, paced by <paramref name="pacing"/>.
    /// </summary>
    public UnpackRun(ZipReader reader, PackContents pack, UnpackTargets targets, PackInstall install, string archiveName, ZipProgressHandler? progress, bool replace, int threads, UnpackPacing pacing)
    {
        m_reader = reader;
        m_pack = pack;
        m_targets = targets;
        m_install = install;
        m_archiveName = archiveName;
        m_progress = progress;
        m_replace = replace;
        m_threads = threads;
        Pacing = pacing;
        m_written = new long[targets.Count];
        m_state = new int[targets.Count];
        m_staged = new bool[targets.Count];
    }

    /// <summary>How the run's blocks are paced; asked after every block.</summary>
    public UnpackPacing Pacing { get; }

    /// <summary>
    /// Held by whichever thread writes a block while the entries are written on several threads and the
    /// unpack is paced; none on one thread, which needs none.
    /// </summary>
    public Lock? PacingLock => m_direct ? null : m_pacing;

    /// <summary>
    /// Stages every entry, then moves them all into place and returns; or throws the first failure once no
    /// thread of the run writes any more, with the staged files thrown away (a failing move instead leaves
    /// the rest of the move to the next unpack into the destination). Runs on the calling thread, which
    /// invokes every progress callback.
    /// </summary>
    public void Run()
    {
        int threads = ThreadsFor();
        m_direct = threads == 1;
        var writers = new List<Thread>(threads);
        try
        {
            if (m_direct)
            {
                Work(new byte[ZipTools.BUFFER_SIZE]);
            }
            else
            {
                StartWriters(writers, threads);
                ReportInOrder();
            }
            if (m_failure != null) ExceptionDispatchInfo.Throw(m_failure);
            m_install.StartMove();
        }
        catch (Exception e)
        {
            Fail(-1, e);
            Release(writers, move: false);
            m_install.Rollback();
            throw;
        }
        Release(writers, move: true);
        m_install.EndMove();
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

    // Paced unpacking writes one block at a time anyway, and no more threads are of use than there are files.
    private int ThreadsFor()
    {
        if (Pacing.IsOn || m_threads <= 1) return 1;
        int files = Enumerable.Range(0, m_targets.Count).Count(m_targets.IsFile);
        return files <= 1 ? 1 : Math.Min(m_threads, files);
    }

    // The writers stage entries, then wait: once every entry is staged they help move them into place.
    private void StartWriters(List<Thread> writers, int threads)
    {
        for (int i = 0; i < threads; i++)
        {
            var writer = new Thread(() =>
            {
                Work(new byte[ZipTools.BUFFER_SIZE]);
                m_moveGate.Wait();
                if (Volatile.Read(ref m_writersMove)) m_install.Move(m_staged);
            }) { IsBackground = true, Name = "Unpack" };
            writer.Start();
            writers.Add(writer);
        }
    }

    // Lets the writers go, to move the staged files with the calling thread or to end, and waits for them.
    // Files that share a target are moved by the calling thread alone, in the pack's order.
    private void Release(List<Thread> writers, bool move)
    {
        Volatile.Write(ref m_writersMove, move && !m_targets.HasDuplicates);
        m_moveGate.Set();
        if (move) m_install.Move(m_staged);
        foreach (var writer in writers) writer.Join();
    }

    // Takes entries in stored order until none is left or an earlier one has failed.
    private void Work(byte[] block)
    {
        int i;
        while ((i = Interlocked.Increment(ref m_next)) < m_targets.Count && i <= Volatile.Read(ref m_firstFailed))
        {
            try
            {
                if (m_targets[i] is { } target) Write(i, target, block);
                Volatile.Write(ref m_state[i], Done);
            }
            catch (Exception e)
            {
                Fail(i, e);
            }
            if (!m_direct) m_changed.Set();
        }
    }

    private void Write(int index, string target, byte[] block)
    {
        if (!m_replace && File.Exists(target)) return;
        if (m_pack.DeltaAt(index) is { } delta) Rebuild(index, target, delta);
        else Unpack(index, target, block);
    }

    private void Unpack(int index, string target, byte[] block)
    {
        // Found now, not when the files are moved in: a move that fails leaves a pack half in place.
        if (Directory.Exists(target)) throw new IOException(string.Format("The archive entry \"{0}\" cannot replace the folder {1}.", m_targets.Name(index), target));
        var entry = m_reader.Entries[index];
        var staged = PackInstall.StagePath(target, index);
        try
        {
            using var output = CreateTemp(staged, entry.Length);
            using var input = m_reader.OpenEntry(entry);
            using var sink = new EntrySink(entry, output, block, this, index, m_pack.Sha256At(index));
            input.CopyTo(sink, CopyBlock);
            sink.Finish();
        }
        catch
        {
            File.Delete(staged);
            throw;
        }
        m_staged[index] = true;
    }

    // A delta rebuilds the file from the one installed now, which stays as it is until the pack is moved in.
    // It checks what it reads and what it writes itself, so its progress is the whole file at once. A file that
    // is already what the delta makes (the pack was moved in once before, and is unpacked again because its
    // versions were not recorded yet) stays as it is.
    private void Rebuild(int index, string target, DeltaEntry delta)
    {
        var entry = m_reader.Entries[index];
        try
        {
            using var frame = new EntryCheck(m_reader.OpenEntry(entry), entry);
            DeltaApplier.Apply(delta, target, frame, PackInstall.StagePath(target, index));
            m_staged[index] = true;
        }
        catch (DeltaException e) when (e.Fault == DeltaFault.BaseDiffers && IsAlready(target, delta))
        {
            Log.Info(string.Format("unpack: {0} is already the file its delta makes", delta.Path));
        }
        Written(index, delta.Size);
        ThrowIfStopped(index);
    }

    private static bool IsAlready(string target, DeltaEntry delta)
    {
        using var file = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        return file.Length == delta.Size && Convert.ToHexStringLower(SHA256.HashData(file)) == delta.Sha256;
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
        m_progress(m_text, total, m_pack.LengthAt(index));
    }
}
