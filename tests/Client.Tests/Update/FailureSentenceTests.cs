using Engine;

namespace Client.Tests.Update;

/// <summary>
/// Real failures, on a loopback server and real files, end in the error box with the sentence of their kind,
/// set where each failure was known; the phase's own text goes to the log.
/// </summary>
public sealed class FailureSentenceTests : VersionCheckTestBase
{
    public enum Fault { Refused, ServerError, Silent, RedirectLoop }

    [Theory]
    [InlineData(Fault.Refused, MessageKeys.ServerUnreachable)]
    [InlineData(Fault.ServerError, MessageKeys.ServerTrouble)]
    [InlineData(Fault.Silent, MessageKeys.ServerUnreachable)]
    // A redirect that leads back to itself is the server's trouble, not a document that failed its check.
    [InlineData(Fault.RedirectLoop, MessageKeys.ServerTrouble)]
    public void A_configuration_that_cannot_be_had_says_whether_the_server_was_unreachable_or_in_trouble(Fault fault, string key)
    {
        InstallApp(fault == Fault.Refused ? Members(("client_config_url", "http://127.0.0.1:1/clientConfig.json")) : null);
        ServeRemoteConfig();
        if (fault == Fault.ServerError) Server.FailNext(10, 503, path: "clientConfig.json");
        if (fault == Fault.RedirectLoop) Server.RedirectLoop = "clientConfig.json";
        if (fault == Fault.Silent)
        {
            Server.StallNext(10, afterBytes: 0, TimeSpan.FromSeconds(30), path: "clientConfig.json");
            Host.Platform = Host.Platform with { Http = Host.Platform.Http with { AnswerTimeout = TimeSpan.FromMilliseconds(50) } };
        }

        var failure = RunToErrorBox();

        Assert.StartsWith("download remote clientConfig.json failed", failure, StringComparison.Ordinal);
        Assert.Equal(Text(key), App.Panels.m_errorText.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_damaged_archive_says_the_server_is_in_trouble_whether_its_checksums_or_its_unpacking_find_it(bool listedAsServed)
    {
        InstallApp();
        var archive = TestPackage.Utf8("not a zip archive at all");
        Server.Put("patches/0-1.zip", archive);
        // Listed with the served bytes' checksums, the download passes and the unpacking finds the damage; listed
        // with another archive's, the download's check finds it twice.
        var entry = Entry("0-1.zip", archive);
        if (!listedAsServed) entry.crc ^= 1;
        ServePatchList(1, entry);
        ServeRemoteConfig(Members(("patch_version", "1")));
        (ClientServices.Installed with { Downloads = new HttpRequest.Timings(TimeSpan.FromMilliseconds(1)) }).Install();
        RunToMessageBox();

        App.Confirm.Click();
        Assert.True(RunUntil(() => App.Panels.errorboxtrans.ActiveSelf), "the update did not fail");

        Assert.Equal(Text(MessageKeys.ServerTrouble), App.Panels.m_errorText.Value);
        Assert.Equal(!listedAsServed, App.Updater.LastFailure.StartsWith("httpManager CrcCallback Error", StringComparison.Ordinal));
    }

    [SmallDiskFact]
    public void A_full_disk_while_the_remote_configuration_is_saved_says_the_disk_is_full()
    {
        using var disk = SmallDisk.Mount(1 << 20);
        InstallApp(Members(("client_config_local", disk["clientConfig.json"])));
        ServeRemoteConfig();
        disk.Fill();

        var failure = RunToErrorBox();

        Assert.Equal(Text(MessageKeys.NoDiskSpace), failure);
        Assert.Contains(LogLines(LogKind.Error), l => l.StartsWith(disk["clientConfig.json"] + " could not be written: ", StringComparison.Ordinal));
    }
}
