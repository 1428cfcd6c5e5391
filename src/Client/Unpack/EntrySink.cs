using System.IO.Hashing;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// The write end that one archive entry's data is copied into. It gathers the data into whole
/// blocks, checks the entry's declared size and CRC-32 before a block reaches the file (so the
/// block that ends a bad entry is never written), writes the block, hands the running total to
/// the run and pauses while the run's pacing is on. Used by one unpacking
/// thread at a time.
/// </summary>
/// <remarks>
/// The decompressor's own copy loop feeds this sink: it reads the compressed data in large pieces,
/// which is markedly faster than pulling the decompressed data through a read loop.
/// </remarks>
internal sealed class EntrySink(ZipEntryInfo entry, SafeFileHandle target, byte[] block, UnpackRun run, int index) : Stream
{
    private readonly Crc32 m_crc = new();
    private int m_filled;
    private long m_written;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (!buffer.IsEmpty)
        {
            if (m_filled == 0 && buffer.Length >= block.Length)
            {
                Commit(buffer[..block.Length]);
                buffer = buffer[block.Length..];
                continue;
            }
            int n = Math.Min(block.Length - m_filled, buffer.Length);
            buffer[..n].CopyTo(block.AsSpan(m_filled));
            m_filled += n;
            buffer = buffer[n..];
            CheckNotLonger(m_written + m_filled);
            if (m_filled == block.Length)
            {
                m_filled = 0;
                Commit(block);
            }
        }
    }

    /// <summary>Writes the last, partial block once the entry's data has ended, after checking that it is whole.</summary>
    public void Finish()
    {
        if (m_written + m_filled < entry.Length)
        {
            throw new InvalidDataException(string.Format("The archive entry \"{0}\" ends after {1} of its {2} bytes.", entry.FullName, m_written + m_filled, entry.Length));
        }
        if (m_filled > 0) Commit(block.AsSpan(0, m_filled));
        else if (entry.Length == 0) CheckCrc();
        m_filled = 0;
    }

    private void Commit(ReadOnlySpan<byte> data)
    {
        long total = m_written + data.Length;
        CheckNotLonger(total);
        m_crc.Append(data);
        if (total == entry.Length) CheckCrc();
        // While paced, the unpack as a whole writes one block per pause, however many threads it has.
        bool paced = run.Pacing.IsOn;
        var turn = paced ? run.PacingLock : null;
        turn?.Enter();
        try
        {
            RandomAccess.Write(target, data, m_written);
            m_written = total;
            run.Written(index, total);
            if (paced) run.Pacing.Pause();
        }
        finally
        {
            turn?.Exit();
        }
        run.ThrowIfStopped(index);
    }

    private void CheckNotLonger(long total)
    {
        if (total > entry.Length)
        {
            throw new InvalidDataException(string.Format("The archive entry \"{0}\" holds more than the {1} bytes it declares.", entry.FullName, entry.Length));
        }
    }

    private void CheckCrc()
    {
        uint actual = m_crc.GetCurrentHashAsUInt32();
        if (actual != entry.Crc32)
        {
            throw new InvalidDataException(string.Format("CRC-32 mismatch in the archive entry \"{0}\": the archive declares {1:X8}, the data gives {2:X8}.", entry.FullName, entry.Crc32, actual));
        }
    }

    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
