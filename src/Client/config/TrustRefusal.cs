/// <summary>
/// Why a release document was refused: the message key of the player's text with its arguments, and a
/// plain line for the log. Immutable.
/// </summary>
/// <param name="MessageKey">The message table key of the text shown to the player.</param>
/// <param name="Reason">What was wrong, for the engine log.</param>
/// <param name="Arguments">The arguments of the player's text, in order.</param>
public sealed record TrustRefusal(string MessageKey, string Reason, params object?[] Arguments);
