using System.Numerics;

/// <summary>
/// How far back a delta may reach, which is what applying it costs in memory: the base file and the result
/// stay addressable while it is applied. The maker's tool makes a delta only for files below
/// <see cref="MaxBytes"/>, and the applier refuses a frame that asks for more, so a delta cannot make a device
/// reserve more than the cap. Stateless; any thread.
/// </summary>
public static class DeltaWindow
{
    /// <summary>The cap as a power of two: 2^27 bytes, 128 MiB.</summary>
    public const int MaxLog = 27;

    // zstd's smallest window.
    private const int MinLog = 10;

    /// <summary>The cap in bytes; base and result of a delta are both smaller.</summary>
    public const long MaxBytes = 1L << MaxLog;

    /// <summary>
    /// The window (log2 of bytes) a delta from a base of <paramref name="baseSize"/> bytes to a file of
    /// <paramref name="size"/> bytes is made with: one power of two above the larger, so that every byte of
    /// the base is still in reach from the matching place of the result.
    /// </summary>
    public static int LogFor(long baseSize, long size) =>
        Math.Max(MinLog, BitOperations.Log2((ulong)Math.Max(1, Math.Max(baseSize, size))) + 1);

    /// <summary>True when a delta between files of these sizes stays within the cap.</summary>
    public static bool Fits(long baseSize, long size) => LogFor(baseSize, size) <= MaxLog;

    /// <summary>The cap as a person reads it.</summary>
    public static string Describe() => $"{MaxBytes >> 20} MiB";
}
