/// <summary>
/// Why a release document was refused: the message key of the player's text with its arguments, a plain line
/// for the log, and whether it was a publishing slip rather than anything that suggests tampering. Immutable.
/// </summary>
/// <param name="MessageKey">The message table key of the text shown to the player.</param>
/// <param name="Reason">What was wrong, for the engine log.</param>
/// <param name="Arguments">The arguments of the player's text, in order.</param>
public sealed record TrustRefusal(string MessageKey, string Reason, params object?[] Arguments)
{
    /// <summary>
    /// True when each half of what was refused is known to be the maker's, only not the one that goes with the
    /// rest: as while a release is being published, which passes once the publishing is complete (see
    /// <see cref="DocumentTrust"/> for the rule). The document is refused all the same.
    /// </summary>
    public bool IsSlip { get; init; }
}
