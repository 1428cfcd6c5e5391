using ZstdSharp.Unsafe;

namespace PatchTool;

/// <summary>
/// Makes the binary delta of a changed file: one zstd frame of the new file compressed with the old one as
/// reference prefix, with a window reaching over the whole old file and long-distance matching, so that
/// what stayed in place costs a few bytes wherever in the file it lies. Level 9 finds a 4 KiB edit of a
/// 50 MiB file in about 10 KB; higher levels take many times longer for little less. The frame declares its
/// content size and no checksum (the pack's index carries the SHA-256 of the result). The same files give
/// the same bytes. Stateless; any thread, several files at once.
/// </summary>
public static unsafe class DeltaMaker
{
    /// <summary>The zstd level deltas are made at.</summary>
    public const int Level = 9;

    private const int OutputBlock = 1 << 20;

    /// <summary>
    /// Writes the delta from <paramref name="basePath"/> to <paramref name="targetPath"/> at
    /// <paramref name="deltaPath"/> (replaced if present) and returns its size in bytes.
    /// </summary>
    /// <exception cref="ToolException">The files are too large for a delta within <see cref="DeltaWindow"/>'s cap.</exception>
    public static long Create(string basePath, string targetPath, string deltaPath)
    {
        using var baseFile = MappedFile.OpenRead(basePath);
        using var target = MappedFile.OpenRead(targetPath);
        if (!DeltaWindow.Fits(baseFile.Length, target.Length))
            throw new ToolException($"{targetPath}: a delta from {baseFile.Length} to {target.Length} bytes would need a window over the {DeltaWindow.Describe()} cap that devices accept.");
        var cctx = Methods.ZSTD_createCCtx();
        if (cctx == null) throw new OutOfMemoryException("zstd could not make an encoder.");
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, Level));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, DeltaWindow.LogFor(baseFile.Length, target.Length)));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_checksumFlag, 0));
            Check(Methods.ZSTD_CCtx_setPledgedSrcSize(cctx, (ulong)target.Length));
            if (baseFile.Length > 0) Check(Methods.ZSTD_CCtx_refPrefix(cctx, baseFile.Pointer, (nuint)baseFile.Length));
            using var output = new FileStream(deltaPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.SequentialScan);
            var block = new byte[OutputBlock];
            byte none = 0;
            var input = new ZSTD_inBuffer_s { src = target.Length > 0 ? target.Pointer : &none, size = (nuint)target.Length, pos = 0 };
            fixed (byte* blockStart = block)
            {
                nuint left;
                do
                {
                    var outBuffer = new ZSTD_outBuffer_s { dst = blockStart, size = (nuint)block.Length, pos = 0 };
                    left = Check(Methods.ZSTD_compressStream2(cctx, &outBuffer, &input, ZSTD_EndDirective.ZSTD_e_end));
                    output.Write(block, 0, (int)outBuffer.pos);
                }
                while (left != 0);
            }
            return output.Length;
        }
        finally
        {
            Methods.ZSTD_freeCCtx(cctx);
        }
    }

    private static nuint Check(nuint status) =>
        Methods.ZSTD_isError(status) ? throw new InvalidOperationException($"zstd: {Methods.ZSTD_getErrorName(status)}") : status;
}
