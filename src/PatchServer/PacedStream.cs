using System.Diagnostics;

namespace PatchServer;

/// <summary>
/// A response body that lets at most a given number of bytes per second through, measured from its first
/// write, so that a download on the local machine takes long enough to be watched. Write-only; one
/// response's writes at a time, as a response body gets them.
/// </summary>
internal sealed class PacedStream(Stream inner, long bytesPerSecond) : Stream
{
    // Small slices keep the pace even instead of a burst and a long pause per write: at most 16 KiB, and at a
    // low rate no more than an eighth of a second's worth (at 1 KiB/s a 16 KiB slice would be followed by 16 s
    // of silence, which a client rightly shows as a server that has stopped sending).
    private const int MaxSlice = 16 * 1024;

    private readonly int _slice = (int)Math.Clamp(bytesPerSecond / 8, 1, MaxSlice);
    private readonly Stopwatch _clock = new();
    private long _sent;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        _clock.Start();
        while (!buffer.IsEmpty)
        {
            var slice = buffer[..Math.Min(_slice, buffer.Length)];
            await inner.WriteAsync(slice, cancellationToken);
            _sent += slice.Length;
            buffer = buffer[slice.Length..];
            var ahead = TimeSpan.FromSeconds((double)_sent / bytesPerSecond) - _clock.Elapsed;
            if (ahead > TimeSpan.Zero) await Task.Delay(ahead, cancellationToken);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
