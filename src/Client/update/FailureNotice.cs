/// <summary>
/// What the player reads when the start-up stops. A phase reports its failure as text: some texts are
/// already the player's (the message table's, possibly with their arguments filled in); the others are
/// technical (a URL and a transport error, an exception's message and stack), and for them the player gets
/// one sentence for the kind of failure (the connection, the server, the disk) that says what to do. The
/// technical text goes to the log. Stateless; main thread.
/// </summary>
internal static class FailureNotice
{
    // Markers of the transport errors that mean the server could not be reached at all, as the HTTP stack and
    // the system word them (connection refused, name not resolved, no route, time-outs, TLS refusals).
    private static readonly string[] ConnectionMarkers =
    [
        "Connection refused", "No connection could be made", "No such host", "Name or service not known",
        "nodename nor servname", "Temporary failure in name resolution", "Network is unreachable", "No route to host",
        "Connection reset", "forcibly closed", "timed out", "Request timeout", "The SSL connection could not be established",
        "An error occurred while sending the request", "The response ended prematurely", "Host is down", "did not answer",
    ];

    // Markers of a server that answered, but not with what the update needs.
    private static readonly string[] ServerMarkers =
    [
        "HTTP/1.1 4", "HTTP/1.1 5", "status code does not indicate success", "check twice", "Central Directory",
    ];

    // How the system words a full disk on Linux, macOS and Windows.
    private static readonly string[] DiskSpaceMarkers = ["No space left on device", "not enough space on the disk", "disk full", "Disk quota exceeded"];

    /// <summary>
    /// The text to show for <paramref name="failure"/>: the failure itself when it is a text of
    /// <paramref name="table"/> (whole, or a composite format of it with its arguments filled in), otherwise
    /// the sentence for its kind.
    /// </summary>
    public static string ForPlayer(string failure, IReadOnlyDictionary<string, string> table)
    {
        if (IsTableText(failure, table)) return failure;
        var key = KeyFor(failure);
        return table.TryGetValue(key, out var sentence) ? sentence : failure;
    }

    /// <summary>The message key of the sentence for a technical failure text.</summary>
    public static string KeyFor(string failure)
    {
        if (Contains(failure, DiskSpaceMarkers)) return MessageKeys.NoDiskSpace;
        if (Contains(failure, ConnectionMarkers)) return MessageKeys.ServerUnreachable;
        if (Contains(failure, ServerMarkers)) return MessageKeys.ServerTrouble;
        return MessageKeys.UpdateFailed;
    }

    /// <summary>True when <paramref name="e"/> (or an exception inside it) says that the disk or the user's quota is full.</summary>
    public static bool IsDiskFull(Exception e)
    {
        if (DiskSpace.IsOutOfSpace(e)) return true;
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (Contains(x.Message, DiskSpaceMarkers)) return true;
        }
        return false;
    }

    private static bool Contains(string text, string[] markers) =>
        markers.Any(m => text.Contains(m, StringComparison.OrdinalIgnoreCase));

    private static bool IsTableText(string text, IReadOnlyDictionary<string, string> table) =>
        text.Length > 0 && table.Values.Any(format => Matches(text, format));

    // Whether text is format with something in place of each "{n}": the literal pieces in order, the first at
    // the start and the last at the end.
    private static bool Matches(string text, string format)
    {
        var pieces = LiteralPieces(format);
        if (pieces.Count == 1) return text == pieces[0];
        if (!text.StartsWith(pieces[0], StringComparison.Ordinal) || !text.EndsWith(pieces[^1], StringComparison.Ordinal)) return false;
        int at = pieces[0].Length;
        for (int i = 1; i < pieces.Count - 1; i++)
        {
            int found = text.IndexOf(pieces[i], at, StringComparison.Ordinal);
            if (found < 0) return false;
            at = found + pieces[i].Length;
        }
        return at <= text.Length - pieces[^1].Length;
    }

    private static List<string> LiteralPieces(string format)
    {
        var pieces = new List<string>();
        var current = new System.Text.StringBuilder();
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if ((c == '{' || c == '}') && i + 1 < format.Length && format[i + 1] == c)
            {
                current.Append(c);
                i++;
            }
            else if (c == '{')
            {
                int close = format.IndexOf('}', i);
                if (close < 0) break;
                pieces.Add(current.ToString());
                current.Clear();
                i = close;
            }
            else
            {
                current.Append(c);
            }
        }
        pieces.Add(current.ToString());
        return pieces;
    }
}
