namespace Client.Tests.Update;

public sealed class FailureNoticeTests
{
    private static readonly Dictionary<string, string> Table = TestPackage.MessageTable();

    [Theory]
    // The version check's own texts, with the transport's error at their end.
    [InlineData("download remote clientConfig.json failed\nfile:http://h/clientConfig.json\nerror:Connection refused (127.0.0.1:8470)", MessageKeys.ServerUnreachable)]
    [InlineData("download server_list failed\nfile:http://h/server_list.json\nerror:Request timeout", MessageKeys.ServerUnreachable)]
    [InlineData("download remote clientConfig.json failed\nfile:https://h/c\nerror:Name or service not known (h:443)", MessageKeys.ServerUnreachable)]
    [InlineData("download remote clientConfig.json failed\nfile:http://h/c\nerror:HTTP/1.1 500 Internal Server Error", MessageKeys.ServerTrouble)]
    // A download's texts: its prefix, the failure and its stack.
    [InlineData("httpManager ResponseCallback0 Error: Response status code does not indicate success: 404 (Not Found).\n   at HttpRequest.Respond()", MessageKeys.ServerTrouble)]
    [InlineData("httpManager ResponseCallback1 Error: Connection refused (127.0.0.1:8470) ---> Connection refused\n   at X", MessageKeys.ServerUnreachable)]
    [InlineData("httpManager ReadCallback1 Error: No space left on device : '/data/patch_cache/0-2.zip'\n   at X", MessageKeys.NoDiskSpace)]
    [InlineData("httpManager CrcCallback Error: 0-2.zip failed its SHA-256 check twice (the file gave 1, the patch list says 2); the file was deleted.", MessageKeys.ServerTrouble)]
    [InlineData("httpManager ResponseCallback1 Error: The server did not answer within 20000 ms.\n   at X", MessageKeys.ServerUnreachable)]
    // The unpack worker's: a damaged archive, a full disk in Windows' words.
    [InlineData("Central Directory corrupt.", MessageKeys.ServerTrouble)]
    [InlineData("There is not enough space on the disk. : 'C:\\game\\data\\level.bin'", MessageKeys.NoDiskSpace)]
    [InlineData("Object reference not set to an instance of an object.", MessageKeys.UpdateFailed)]
    public void A_technical_text_gets_the_sentence_for_its_kind(string failure, string key)
    {
        Assert.Equal(key, FailureNotice.KeyFor(failure));
        Assert.Equal(Table[key], FailureNotice.ForPlayer(failure, Table));
    }

    [Theory]
    [InlineData(MessageKeys.PatchListFailed, new object[0])]
    [InlineData(MessageKeys.PatchArchiveMissing, new object[] { "7.zip" })]
    [InlineData(MessageKeys.RemoteVersionUnreadable, new object[] { "one.two" })]
    public void A_text_of_the_message_table_is_shown_as_it_is(string key, object[] arguments)
    {
        var text = string.Format(Table[key], arguments);
        Assert.Equal(text, FailureNotice.ForPlayer(text, Table));
    }

    [LinuxFact]
    public void A_full_disk_is_recognised_by_its_error_code_whatever_the_words()
    {
        Assert.True(FailureNotice.IsDiskFull(new IOException("Kein Speicherplatz", 28)));
        Assert.True(FailureNotice.IsDiskFull(new InvalidOperationException("wrapped", new IOException("x", 122))));
        Assert.False(FailureNotice.IsDiskFull(new IOException("Permission denied", 13)));
    }
}
