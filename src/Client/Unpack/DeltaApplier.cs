using System.Security.Cryptography;
using ZstdSharp.Unsafe;

/// <summary>
/// Rebuilds one game data file from its base and a binary delta (a zstd frame made with the base as
/// reference prefix), checking everything the pack's index declares: the base's size and SHA-256 before
/// anything is decoded, the frame's window against <see cref="DeltaWindow"/>'s cap and its content size
/// against the declared one, and the result's SHA-256 after. Nothing is written past the declared size, and
/// the result goes to a path the caller names (beside the target, say), never over the base. Base and result
/// are memory-mapped, so applying costs no heap beyond zstd's own small state. Stateless; any thread, and
/// several files at once on several threads.
/// </summary>
public static unsafe class DeltaApplier
{
    private const int InputBlock = 128 * 1024;

    // zstd's largest frame header, what is read to learn the frame's window and size before decoding.
    private const int FrameHeaderMax = 18;

    // ZSTD_d_stableOutBuffer: the output is one buffer of the whole file that stays put between calls, so
    // zstd keeps no window buffer of its own and the memory is what the two mapped files take.
    private const ZSTD_dParameter StableOutBuffer = ZSTD_dParameter.ZSTD_d_experimentalParam2;

    /// <summary>
    /// Applies the delta whose frame <paramref name="frame"/> reads to <paramref name="basePath"/>, writing the
    /// result, exactly <see cref="DeltaEntry.Size"/> bytes with <see cref="DeltaEntry.Sha256"/>, to
    /// <paramref name="outputPath"/> (replaced if present). The base is only read. On any failure nothing is
    /// left at <paramref name="outputPath"/>.
    /// </summary>
    /// <exception cref="DeltaException">The base, the frame or the result is not what the index declares; <see cref="DeltaException.Fault"/> says which.</exception>
    /// <exception cref="IOException">The base or the output cannot be read or written (a full disk, say).</exception>
    public static void Apply(DeltaEntry delta, string basePath, Stream frame, string outputPath)
    {
        if (string.Equals(Path.GetFullPath(basePath), Path.GetFullPath(outputPath), StringComparison.Ordinal))
            throw new ArgumentException("The result of a delta goes beside its base, never over it.", nameof(outputPath));
        try
        {
            ApplyChecked(delta, basePath, frame, outputPath);
        }
        catch
        {
            File.Delete(outputPath);
            throw;
        }
    }

    private static void ApplyChecked(DeltaEntry delta, string basePath, Stream frame, string outputPath)
    {
        if (!DeltaWindow.Fits(delta.BaseSize, delta.Size))
            throw new DeltaException(DeltaFault.WindowTooLarge, $"{delta.Path}: a delta of {delta.BaseSize} to {delta.Size} bytes exceeds the {DeltaWindow.Describe()} delta cap");
        if (!File.Exists(basePath)) throw new DeltaException(DeltaFault.BaseMissing, $"{delta.Path}: the file the delta applies to is missing");
        using var baseFile = MappedFile.OpenRead(basePath);
        CheckBase(delta, baseFile);
        var input = new byte[InputBlock];
        int filled = frame.ReadAtLeast(input, FrameHeaderMax, throwOnEndOfStream: false);
        CheckFrameHeader(delta, input.AsSpan(0, filled));
        using var output = MappedFile.Create(outputPath, delta.Size);
        Decode(delta, baseFile, frame, input, filled, output);
        var sha256 = Convert.ToHexStringLower(SHA256.HashData(output.Span));
        if (sha256 != delta.Sha256)
            throw new DeltaException(DeltaFault.ResultDiffers, $"{delta.Path}: the delta's result has SHA-256 {sha256}, not the {delta.Sha256} its index names");
    }

    private static void CheckBase(DeltaEntry delta, MappedFile baseFile)
    {
        if (baseFile.Length != delta.BaseSize)
            throw new DeltaException(DeltaFault.BaseDiffers, $"{delta.Path}: the installed file has {baseFile.Length} bytes, the delta was made against {delta.BaseSize}");
        var sha256 = Convert.ToHexStringLower(SHA256.HashData(baseFile.Span));
        if (sha256 != delta.BaseSha256)
            throw new DeltaException(DeltaFault.BaseDiffers, $"{delta.Path}: the installed file has SHA-256 {sha256}, the delta was made against {delta.BaseSha256}");
    }

    private static void CheckFrameHeader(DeltaEntry delta, ReadOnlySpan<byte> start)
    {
        ZSTD_frameHeader header;
        nuint status;
        fixed (byte* p = start) status = Methods.ZSTD_getFrameHeader(&header, p, (nuint)start.Length);
        if (Methods.ZSTD_isError(status) || status != 0 || header.frameType != ZSTD_frameType_e.ZSTD_frame)
            throw new DeltaException(DeltaFault.Damaged, $"{delta.Path}: the delta does not begin with a zstd frame header");
        if (header.windowSize > DeltaWindow.MaxBytes)
            throw new DeltaException(DeltaFault.WindowTooLarge, $"{delta.Path}: the delta asks for a {header.windowSize >> 20} MiB window, over the {DeltaWindow.Describe()} cap");
        if (header.frameContentSize == ulong.MaxValue)
            throw new DeltaException(DeltaFault.Damaged, $"{delta.Path}: the delta's frame does not declare its size");
        if (header.frameContentSize > (ulong)delta.Size)
            throw new DeltaException(DeltaFault.Oversize, $"{delta.Path}: the delta's frame would write {header.frameContentSize} bytes, more than the {delta.Size} its index declares");
        if (header.frameContentSize != (ulong)delta.Size)
            throw new DeltaException(DeltaFault.Damaged, $"{delta.Path}: the delta's frame writes {header.frameContentSize} bytes, not the {delta.Size} its index declares");
    }

    private static void Decode(DeltaEntry delta, MappedFile baseFile, Stream frame, byte[] input, int filled, MappedFile output)
    {
        var dctx = Methods.ZSTD_createDCtx();
        if (dctx == null) throw new OutOfMemoryException("zstd could not make a decoder.");
        try
        {
            Check(delta, Methods.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, DeltaWindow.MaxLog));
            Check(delta, Methods.ZSTD_DCtx_setParameter(dctx, StableOutBuffer, 1));
            if (baseFile.Length > 0) Check(delta, Methods.ZSTD_DCtx_refPrefix(dctx, baseFile.Pointer, (nuint)baseFile.Length));
            byte none = 0;
            var outBuffer = new ZSTD_outBuffer_s { dst = output.Length > 0 ? output.Pointer : &none, size = (nuint)output.Length, pos = 0 };
            fixed (byte* inputStart = input)
            {
                while (true)
                {
                    if (filled == 0) throw new DeltaException(DeltaFault.Damaged, $"{delta.Path}: the delta ends before its frame does");
                    var inBuffer = new ZSTD_inBuffer_s { src = inputStart, size = (nuint)filled, pos = 0 };
                    nuint left = 1;
                    while (inBuffer.pos < inBuffer.size && left != 0) left = Check(delta, Methods.ZSTD_decompressStream(dctx, &outBuffer, &inBuffer));
                    if (left == 0)
                    {
                        if (inBuffer.pos < inBuffer.size || frame.Read(input, 0, 1) > 0)
                            throw new DeltaException(DeltaFault.Damaged, $"{delta.Path}: bytes follow the delta's frame");
                        break;
                    }
                    filled = frame.Read(input);
                }
            }
            if (outBuffer.pos != outBuffer.size)
                throw new DeltaException(DeltaFault.Damaged, $"{delta.Path}: the delta wrote {outBuffer.pos} bytes, not the {delta.Size} its index declares");
        }
        finally
        {
            Methods.ZSTD_freeDCtx(dctx);
        }
    }

    private static nuint Check(DeltaEntry delta, nuint status)
    {
        if (!Methods.ZSTD_isError(status)) return status;
        var (fault, what) = Methods.ZSTD_getErrorCode(status) switch
        {
            ZSTD_ErrorCode.ZSTD_error_dstSize_tooSmall => (DeltaFault.Oversize, "the delta writes past the size its index declares"),
            ZSTD_ErrorCode.ZSTD_error_frameParameter_windowTooLarge => (DeltaFault.WindowTooLarge, $"the delta's window is over the {DeltaWindow.Describe()} cap"),
            _ => (DeltaFault.Damaged, "the delta is damaged"),
        };
        throw new DeltaException(fault, $"{delta.Path}: {what} ({Methods.ZSTD_getErrorName(status)})");
    }
}
