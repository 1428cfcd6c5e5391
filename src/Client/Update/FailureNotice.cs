using Engine;

/// <summary>
/// What the player reads when the start-up stops, and the kind of a failure known only as an exception or a
/// failed request. The sentence is chosen from the kind, never from the failure's words: how the system or the
/// runtime words a refused connection or a full disk varies. Stateless; any thread.
/// </summary>
internal static class FailureNotice
{
    /// <summary>
    /// The text to show for <paramref name="failure"/>: its own when it is the player's (a text of the message
    /// table), otherwise the sentence of <paramref name="table"/> for its kind (the key itself when the table lacks it).
    /// </summary>
    public static string ForPlayer(StartupFailure failure, IReadOnlyDictionary<string, string> table)
    {
        if (failure.IsPlayersText) return failure.Text;
        var key = SentenceKey(failure.Kind);
        return table.TryGetValue(key, out var sentence) ? sentence : key;
    }

    /// <summary>The message key of the player's sentence for a failure of <paramref name="kind"/> that has no text of its own.</summary>
    public static string SentenceKey(FailureKind kind) => kind switch
    {
        FailureKind.Unreachable => MessageKeys.ServerUnreachable,
        FailureKind.ServerTrouble or FailureKind.BadDocument or FailureKind.ArchiveBroken => MessageKeys.ServerTrouble,
        FailureKind.ServerUpdating => MessageKeys.ServerBeingUpdated,
        FailureKind.DiskFull => MessageKeys.NoDiskSpace,
        FailureKind.AlreadyRunning => MessageKeys.AlreadyRunning,
        _ => MessageKeys.UpdateFailed,
    };

    /// <summary>The kind of a failed request, from what the request says of it.</summary>
    public static FailureKind KindOf(WebRequest request) => request.Failure switch
    {
        WebRequestFailure.Unreachable or WebRequestFailure.TimedOut => FailureKind.Unreachable,
        WebRequestFailure.HttpStatus or WebRequestFailure.BadAnswer => FailureKind.ServerTrouble,
        WebRequestFailure.TooLarge => FailureKind.TooLarge,
        WebRequestFailure.LocalRead => FailureKind.WriteFailed,
        // A request that has not completed counts as failed, as one that could not reach its server.
        WebRequestFailure.None when !request.IsDone => FailureKind.Unreachable,
        _ => FailureKind.Other,
    };

    /// <summary>
    /// The kind of a failure known as an exception, by its type and error codes: a full disk, a server that could
    /// not be reached or did not answer (the HTTP stack's own errors, sockets, time-outs), a server that answered
    /// with an error status or in a form that cannot be read, a damaged archive or document, and a local file
    /// that could not be written or read.
    /// </summary>
    public static FailureKind KindOf(Exception failure)
    {
        if (DiskSpace.IsOutOfSpace(failure)) return FailureKind.DiskFull;
        for (Exception? e = failure; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case HttpRequestException { StatusCode: not null }:
                case HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError }:
                case HttpIOException { HttpRequestError: HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError }:
                    return FailureKind.ServerTrouble;
                case HttpRequestException or HttpIOException or System.Net.Sockets.SocketException or TimeoutException:
                    return FailureKind.Unreachable;
            }
        }
        return failure switch
        {
            InvalidDataException => FailureKind.ArchiveBroken,
            IOException or UnauthorizedAccessException => FailureKind.WriteFailed,
            _ => FailureKind.Other,
        };
    }
}
