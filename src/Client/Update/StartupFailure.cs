/// <summary>
/// A failure of the start-up as it is reported: its kind, and its text as the phase wrote it, which the log
/// keeps and <see cref="GameUpdater.LastFailure"/> gives. A text of the message table says the cause in the
/// player's words already and is shown as it is (<paramref name="IsPlayersText"/>); for any other the player
/// reads the sentence of its kind. Immutable; published whole from any thread.
/// </summary>
/// <param name="Kind">What kind of failure it is.</param>
/// <param name="Text">The phase's text: a transport error with its URL, an exception's message, or a text of the message table.</param>
/// <param name="IsPlayersText">True when <paramref name="Text"/> is a text of the message table, written for the player.</param>
public sealed record StartupFailure(FailureKind Kind, string Text, bool IsPlayersText = false)
{
    /// <summary>No failure: the empty text of a queue or worker that has not failed.</summary>
    public static StartupFailure None { get; } = new(FailureKind.Other, "");
}
