/// <summary>How a copy of the patch site let a download down, as <see cref="SiteCopies"/> remembers it for the run.</summary>
public enum MirrorTrouble
{
    /// <summary>The copy could not be reached, or the connection broke.</summary>
    Unreachable,

    /// <summary>The copy answered with an error status, or with something that is not HTTP.</summary>
    ServerError,

    /// <summary>The copy does not have the file (404 or 410).</summary>
    Missing,

    /// <summary>The copy did not answer in time, or stopped sending.</summary>
    Stalled,

    /// <summary>The copy sends far slower than a download needs while another copy is left to try.</summary>
    Slow,

    /// <summary>The copy serves a validly signed document that is not the one the release pins: it has not caught up with the release.</summary>
    Stale,

    /// <summary>The copy serves a document whose signature does not verify.</summary>
    Untrusted,

    /// <summary>The copy served an archive that failed its CRC-32 or SHA-256 check.</summary>
    BadFile,
}
