/// <summary>Why a delta was refused: what the caller does next depends on it (a base that differs sends it to the whole file).</summary>
public enum DeltaFault
{
    /// <summary>The file the delta applies to is not there.</summary>
    BaseMissing,

    /// <summary>The file is there with another size or SHA-256 than the delta was made against.</summary>
    BaseDiffers,

    /// <summary>The delta needs a window (history) larger than the cap, or names files larger than it.</summary>
    WindowTooLarge,

    /// <summary>The delta would write more than the size its index declares.</summary>
    Oversize,

    /// <summary>The delta is not a single whole zstd frame of the declared size.</summary>
    Damaged,

    /// <summary>The delta applied, but the result is not the file the index names.</summary>
    ResultDiffers,
}
