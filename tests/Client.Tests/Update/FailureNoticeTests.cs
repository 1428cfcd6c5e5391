/*
 * Checks the two halves of FailureNotice separately: KindOf sorts an exception into a FailureKind,
 * and ForPlayer turns a failure of that kind into a sentence from the message table. Expected
 * sentences are looked up by key, so rewording the table does not break the tests.
 */
using System.Net;

namespace Client.Tests.Update;

public sealed class FailureNoticeTests
{
    private static readonly Dictionary<string, string> Table = TestPackage.MessageTable();

    // The words are the system's, in whatever language: only the kind decides the sentence.
    [Theory]
    [InlineData(FailureKind.Unreachable, "download remote clientConfig.json failed\nfile:http://h/c\nerror:Verbindungsaufbau abgelehnt", MessageKeys.ServerUnreachable)]
    [InlineData(FailureKind.ServerTrouble, "httpManager ResponseCallback0 Error: Connection refused", MessageKeys.ServerTrouble)]
    [InlineData(FailureKind.ArchiveBroken, "Central Directory corrupt.", MessageKeys.ServerTrouble)]
    [InlineData(FailureKind.DiskFull, "Schreibfehler", MessageKeys.NoDiskSpace)]
    [InlineData(FailureKind.Other, "No space left on device", MessageKeys.UpdateFailed)]
    public void A_technical_text_gets_the_sentence_of_its_kind_whatever_its_words(FailureKind kind, string text, string key) =>
        Assert.Equal(Table[key], FailureNotice.ForPlayer(new StartupFailure(kind, text), Table));

    /// <summary>
    /// IsPlayersText makes the text pass through unchanged. The kind is Unreachable in each row, so
    /// ignoring the flag would give the ServerUnreachable sentence instead.
    /// </summary>
    [Theory]
    [InlineData(MessageKeys.PatchListFailed, new object[0])]
    [InlineData(MessageKeys.PatchArchiveMissing, new object[] { "7.zip" })]
    [InlineData(MessageKeys.RemoteVersionUnreadable, new object[] { "one.two" })]
    public void A_text_of_the_message_table_is_shown_as_it_is(string key, object[] arguments)
    {
        var text = string.Format(Table[key], arguments);
        Assert.Equal(text, FailureNotice.ForPlayer(new StartupFailure(FailureKind.Unreachable, text, IsPlayersText: true), Table));
    }

    /// <summary>
    /// An HTTP error status or an invalid response means a server did answer, hence ServerTrouble,
    /// while a refused connection or a timeout is Unreachable. The IOException row shows that an
    /// inner SocketException decides: it gives Unreachable, not a file error.
    /// </summary>
    public static TheoryData<Exception, FailureKind> Exceptions => new()
    {
        { new HttpRequestException("Response status code does not indicate success: 404 (Not Found).", null, HttpStatusCode.NotFound), FailureKind.ServerTrouble },
        { new HttpRequestException(HttpRequestError.InvalidResponse, "nonsense"), FailureKind.ServerTrouble },
        { new HttpRequestException(HttpRequestError.ConnectionError, "refused", new System.Net.Sockets.SocketException(111)), FailureKind.Unreachable },
        { new IOException("read failed", new System.Net.Sockets.SocketException(104)), FailureKind.Unreachable },
        { new TimeoutException("The server did not answer within 20000 ms."), FailureKind.Unreachable },
        { new InvalidDataException("Central Directory corrupt."), FailureKind.ArchiveBroken },
        { new UnauthorizedAccessException("Access denied"), FailureKind.WriteFailed },
        { new NullReferenceException(), FailureKind.Other },
    };

    [Theory]
    [MemberData(nameof(Exceptions))]
    public void An_exception_gives_its_kind_by_its_type(Exception failure, FailureKind kind) =>
        Assert.Equal(kind, FailureNotice.KindOf(failure));

    /// <summary>
    /// The second constructor argument becomes the exception's HResult, and the codes are Linux's,
    /// hence the restricted fact. The words are set against the codes on purpose: 28 with a German
    /// text is DiskFull, while 13 with "No space left on device" is only WriteFailed. The middle
    /// case has its code on an inner exception, so the wrapper must be looked through.
    /// </summary>
    [LinuxFact]
    public void A_full_disk_is_recognised_by_its_error_code_whatever_the_words()
    {
        Assert.Equal(FailureKind.DiskFull, FailureNotice.KindOf(new IOException("Kein Speicherplatz", 28)));
        Assert.Equal(FailureKind.DiskFull, FailureNotice.KindOf(new InvalidOperationException("wrapped", new IOException("x", 122))));
        Assert.Equal(FailureKind.WriteFailed, FailureNotice.KindOf(new IOException("No space left on device", 13)));
    }
}
