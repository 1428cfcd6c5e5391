/// <summary>
/// What kind of failure stopped the start-up: set where the failure is known (a step of the run, a download,
/// the unpack worker), and what the player's sentence is chosen by (<see cref="FailureNotice"/>). The failure's
/// own text, with its details, goes to the log.
/// </summary>
public enum FailureKind
{
    /// <summary>Anything the other kinds do not name, a fault of the program among them.</summary>
    Other,

    /// <summary>The server could not be reached, or stopped answering: refused, no such host, no route, a time-out, a connection that broke.</summary>
    Unreachable,

    /// <summary>The server answered, but with an error status, a redirect that leads nowhere, or an answer that is not HTTP.</summary>
    ServerTrouble,

    /// <summary>
    /// The server's documents do not belong together yet, as while a release is being published: what was refused
    /// is the maker's own, only not the part that goes with the rest (the rule is <see cref="DocumentTrust"/>'s).
    /// Nothing suggests tampering; it passes once the publishing is complete.
    /// </summary>
    ServerUpdating,

    /// <summary>The device ran out of room (or the user's quota) for a file the update writes.</summary>
    DiskFull,

    /// <summary>A file the update writes or reads back on the device could not be, for another cause than room.</summary>
    WriteFailed,

    /// <summary>A document or the game module did not pass its check against the packaged key.</summary>
    RefusedByTrust,

    /// <summary>A file from the server is larger than the app reads.</summary>
    TooLarge,

    /// <summary>A document from the server cannot be read or used as it is.</summary>
    BadDocument,

    /// <summary>A downloaded archive is damaged: it failed its checksums twice, or it cannot be unpacked.</summary>
    ArchiveBroken,

    /// <summary>Another running app holds the data folder: this one does not update beside it.</summary>
    AlreadyRunning,

    /// <summary>What the app package brings (its configuration, its server list, its version) cannot be read.</summary>
    AppPackageBroken,
}
