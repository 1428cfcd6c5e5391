using System.Buffers.Binary;
using System.Security.Cryptography;
using PatchTool;
using ZstdSharp;
using ZstdSharp.Unsafe;

namespace Client.Tests.Unpack;

public sealed class DeltaApplierTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly byte[] _old;
    private readonly byte[] _new;
    private readonly string _base;
    private readonly byte[] _frame;
    private readonly DeltaEntry _delta;

    public DeltaApplierTests()
    {
        // A 300 KB asset of which a few spots change, as a real update of a big file does.
        _old = new byte[300_000];
        new Random(7).NextBytes(_old);
        _new = (byte[])_old.Clone();
        new Random(8).NextBytes(_new.AsSpan(150_000, 4096));
        _new.AsSpan(10, 5).Fill(0x55);
        _base = _folder.Write("data/big.bin", _old);
        var target = _folder.Write("new/big.bin", _new);
        DeltaMaker.Create(_base, target, _folder["big.bin.zst"]);
        _frame = File.ReadAllBytes(_folder["big.bin.zst"]);
        _delta = new DeltaEntry("big.bin", DeltaEntry.EntryFor("big.bin"), _old.Length, Sha256(_old), _new.Length, Sha256(_new));
    }

    private string Output => _folder["data/.big.bin.new"];

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_delta_rebuilds_the_new_file_beside_its_base_and_leaves_the_base_as_it_was()
    {
        Assert.True(_frame.Length < 6000, $"the delta of a 4 KiB edit took {_frame.Length} bytes");

        DeltaApplier.Apply(_delta, _base, new MemoryStream(_frame), Output);

        Assert.Equal(_new, File.ReadAllBytes(Output));
        Assert.Equal(_old, File.ReadAllBytes(_base));
    }

    [Fact]
    public void A_delta_also_reads_from_a_stream_that_gives_a_few_bytes_at_a_time()
    {
        DeltaApplier.Apply(_delta, _base, new Trickle(_frame), Output);

        Assert.Equal(_new, File.ReadAllBytes(Output));
    }

    public static TheoryData<string, DeltaFault> BadInput => new()
    {
        { "base missing", DeltaFault.BaseMissing },
        { "base one byte changed", DeltaFault.BaseDiffers },
        { "base cut short", DeltaFault.BaseDiffers },
        { "result hash not the index's", DeltaFault.ResultDiffers },
        { "index size below the frame's", DeltaFault.Oversize },
        { "frame writes past its own declared size", DeltaFault.Oversize },
        { "index sizes over the cap", DeltaFault.WindowTooLarge },
        { "frame asks for a 256 MiB window", DeltaFault.WindowTooLarge },
        { "frame cut short", DeltaFault.Damaged },
        { "bytes after the frame", DeltaFault.Damaged },
        { "not a zstd frame", DeltaFault.Damaged },
        { "a literal byte of the frame changed", DeltaFault.ResultDiffers },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_with_its_fault_and_leaves_no_output(string what, DeltaFault fault)
    {
        var (delta, frame) = Spoil(what);
        File.WriteAllBytes(Output, [1, 2, 3]); // a leftover of an earlier try: replaced, then gone

        var e = Assert.Throws<DeltaException>(() => DeltaApplier.Apply(delta, _base, new MemoryStream(frame), Output));

        Assert.Equal(fault, e.Fault);
        Assert.StartsWith("big.bin: ", e.Message);
        Assert.False(File.Exists(Output), $"{what}: output left behind");
    }

    [Fact]
    public void The_result_never_goes_over_the_base()
    {
        Assert.Throws<ArgumentException>(() => DeltaApplier.Apply(_delta, _base, new MemoryStream(_frame), _folder["data/../data/big.bin"]));
        Assert.Equal(_old, File.ReadAllBytes(_base));
    }

    private (DeltaEntry, byte[]) Spoil(string what)
    {
        var frame = (byte[])_frame.Clone();
        switch (what)
        {
            case "base missing":
                File.Delete(_base);
                break;
            case "base one byte changed":
                var changed = (byte[])_old.Clone();
                changed[200_000] ^= 1;
                File.WriteAllBytes(_base, changed);
                break;
            case "base cut short":
                File.WriteAllBytes(_base, _old[..^1]);
                break;
            case "result hash not the index's":
                return (_delta with { Sha256 = Sha256(_old) }, frame);
            case "index size below the frame's":
                return (_delta with { Size = _new.Length - 1 }, frame);
            case "frame writes past its own declared size":
                // The frame header is patched to declare one byte less, the index agrees: the data runs on.
                SetContentSize(frame, _new.Length - 1);
                return (_delta with { Size = _new.Length - 1 }, frame);
            case "index sizes over the cap":
                return (_delta with { Size = DeltaWindow.MaxBytes + 1 }, frame);
            case "frame asks for a 256 MiB window":
                return (_delta, WideWindowFrame());
            case "frame cut short":
                return (_delta, frame[..^20]);
            case "bytes after the frame":
                return (_delta, [.. frame, 0]);
            case "not a zstd frame":
                frame[0] ^= 0xFF;
                break;
            case "a literal byte of the frame changed":
                // The edit's 4 KiB are literals in the middle of the frame; zstd cannot tell, the hash can.
                frame[frame.Length / 2] ^= 0xFF;
                break;
        }
        return (_delta, frame);
    }

    // A real frame of the same content, made without a known size and with a window of 2^28 bytes, so its
    // header carries a window descriptor that asks for more than the cap.
    private byte[] WideWindowFrame()
    {
        using var compressor = new Compressor(3);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, 28);
        var output = new MemoryStream();
        using (var stream = new CompressionStream(output, compressor, leaveOpen: true)) stream.Write(_new);
        return output.ToArray();
    }

    // The frame content size field sits after the magic number, the descriptor byte and, unless the frame is
    // one segment, the window byte; its width is given by the descriptor's top two bits.
    private static void SetContentSize(byte[] frame, long size)
    {
        byte descriptor = frame[4];
        bool singleSegment = (descriptor & 0x20) != 0;
        int dictIdBytes = (descriptor & 3) switch { 0 => 0, 1 => 1, 2 => 2, _ => 4 };
        int at = 5 + (singleSegment ? 0 : 1) + dictIdBytes;
        switch (descriptor >> 6)
        {
            case 1: BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(at), (ushort)(size - 256)); break;
            case 2: BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(at), (uint)size); break;
            case 3: BinaryPrimitives.WriteUInt64LittleEndian(frame.AsSpan(at), (ulong)size); break;
            default: throw new InvalidOperationException("a one-byte content size cannot hold this file's");
        }
    }

    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>A stream that hands out at most 7 bytes per read, as a slow archive entry might.</summary>
    private sealed class Trickle(byte[] bytes) : MemoryStream(bytes)
    {
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(7, buffer.Length)]);

        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(7, count));
    }
}
