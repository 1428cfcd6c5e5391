/*
 * Holds AtomicFile to replacing a file whole or not at all. The first test races eight writers
 * against a reader that checks each file it reads for mixed content; the second makes a write fail
 * halfway. Both end by listing the folder, where only the target may remain.
 */
namespace Client.Tests.Core;

public sealed class AtomicFileTests : IDisposable
{
    private const int Writers = 8, WritesEach = 30;
    private readonly TempFolder _folder = new();

    private string Target => _folder["clientConfig.json"];

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Writes_of_one_file_from_many_threads_at_once_each_land_whole_and_leave_no_temporary_file()
    {
        // Each write's content is its own byte value (8 × 30 of them) repeated, so any mix of two writes shows.
        static byte[] Content(int writer, int write) => Enumerable.Repeat((byte)(writer * WritesEach + write), 64 * 1024 + writer).ToArray();
        // The file must exist before the reader starts, or its first read could fail.
        AtomicFile.WriteAllBytes(Target, Content(0, 0));
        // One place more than the writers, for the reader, so that all nine start together.
        using var start = new Barrier(Writers + 1);
        using var stop = new CancellationTokenSource();
        int reads = 0;
        var reader = Task.Run(() =>
        {
            start.SignalAndWait();
            while (!stop.IsCancellationRequested)
            {
                var read = File.ReadAllBytes(Target);
                Assert.All(read, b => Assert.Equal(read[0], b));
                reads++;
            }
        });
        var writers = Enumerable.Range(0, Writers).Select(writer => Task.Run(() =>
        {
            start.SignalAndWait();
            for (int write = 0; write < WritesEach; write++) AtomicFile.WriteAllBytes(Target, Content(writer, write));
        })).ToArray();

        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(30));
        // The reader stops only after the last write; awaiting it then surfaces its failed
        // assertions and makes the count of reads final.
        stop.Cancel();
        await reader.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(reads > 0);
        var last = File.ReadAllBytes(Target);
        int value = last[0];
        // The byte tells which write won: 65 is writer 2, write 5 (2 × 30 + 5), whose content is
        // 65538 bytes long.
        Assert.Equal(Content(value / WritesEach, value % WritesEach), last);
        Assert.Equal([Target], Directory.EnumerateFiles(_folder.Path));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_previous_file_and_removes_its_temporary_file()
    {
        AtomicFile.WriteAllText(Target, "before");

        var failure = Assert.Throws<IOException>(() => AtomicFile.Write(Target, file =>
        {
            // Some bytes are written before the failure, so a write straight into the target would
            // have damaged "before".
            file.Write("half"u8);
            throw new IOException("No space left on device");
        }));

        Assert.Equal("No space left on device", failure.Message);
        Assert.Equal("before", File.ReadAllText(Target));
        Assert.Equal([Target], Directory.EnumerateFiles(_folder.Path));
    }
}
