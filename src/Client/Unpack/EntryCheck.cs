using System.IO.Hashing;

/// <summary>
/// An archive entry's data as a reader consumes it (the frame of a delta), held to the entry's declared size
/// and CRC-32 as a whole file's data is when it is written: the read that finds the end fails when the data
/// was longer, shorter or other than declared. Used by one thread at a time; owns the data stream.
/// </summary>
internal sealed class EntryCheck(Stream data, ZipEntryInfo entry) : Stream
{
    private readonly Crc32 m_crc = new();
    private long m_read;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => entry.Length;
    public override long Position { get => m_read; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = data.Read(buffer);
        m_read += n;
        if (m_read > entry.Length) throw EntryFaults.TooLong(entry);
        m_crc.Append(buffer[..n]);
        if (n == 0 && !buffer.IsEmpty) CheckWhole();
        return n;
    }

    private void CheckWhole()
    {
        if (m_read < entry.Length) throw EntryFaults.TooShort(entry, m_read);
        uint actual = m_crc.GetCurrentHashAsUInt32();
        if (actual != entry.Crc32) throw EntryFaults.CrcMismatch(entry, actual);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) data.Dispose();
        base.Dispose(disposing);
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
