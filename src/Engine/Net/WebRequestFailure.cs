namespace Engine;

/// <summary>
/// What kind of failure ended a <see cref="WebRequest"/>, as data beside its error text, so that a caller
/// decides what to tell without reading the text (which the runtime and the system word as they like).
/// </summary>
public enum WebRequestFailure
{
    /// <summary>No failure: the request is running, or it succeeded.</summary>
    None,

    /// <summary>The server could not be reached, or the connection broke: refused, no such host, no route, reset, a TLS handshake that failed, a body cut short.</summary>
    Unreachable,

    /// <summary>The server did not answer, or stopped sending, within the platform's time-outs.</summary>
    TimedOut,

    /// <summary>The server answered with a status that is not a success (<see cref="WebRequest.ResponseCode"/> has it).</summary>
    HttpStatus,

    /// <summary>The server answered with something that is not HTTP as the client speaks it.</summary>
    BadAnswer,

    /// <summary>The body is larger than the request's limit.</summary>
    TooLarge,

    /// <summary>The request was aborted (or disposed) before it was done.</summary>
    Aborted,

    /// <summary>The request waited for another one, which failed, so it was never sent.</summary>
    NotSent,

    /// <summary>A file on the device or an entry of the app package could not be read.</summary>
    LocalRead,

    /// <summary>Any other failure: a URL that cannot be requested, a fault of the program.</summary>
    Other,
}
