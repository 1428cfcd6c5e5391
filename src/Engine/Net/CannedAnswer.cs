using System.Text;

namespace Engine;

/// <summary>
/// A connection that answers whatever is sent with one small, complete HTTP response and then ends: what the
/// warm-up of <see cref="WebRequest.WarmUp"/> talks to instead of a server. What the client sends is dropped.
/// </summary>
internal sealed class CannedAnswer() : MemoryStream(Answer, writable: false)
{
    private static readonly byte[] Answer = Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");

    public override bool CanWrite => true;

    public override void Write(byte[] buffer, int offset, int count) { }

    public override void Write(ReadOnlySpan<byte> buffer) { }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.CompletedTask;

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;
}
