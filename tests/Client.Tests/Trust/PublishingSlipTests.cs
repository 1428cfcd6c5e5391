using Client.Tests.Config;
using Client.Tests.Update;
using Engine;

namespace Client.Tests.Trust;

/// <summary>
/// A configuration and its signature that do not belong together, as while a release is being published: when
/// either half is known to be the maker's (the signature verifies for the release the device accepted last, or
/// the document is that release's, byte for byte), the player is told the server is being updated; otherwise
/// the security alarm stays. Either way nothing of it is used, and the log has the exact cause.
/// </summary>
public sealed class PublishingSlipTests : VersionCheckTestBase
{
    public enum Publishing { NewConfigOldSignature, OldConfigNewSignature, SignedWithAnotherKey }

    [Theory]
    [InlineData(Publishing.NewConfigOldSignature, true)]
    [InlineData(Publishing.OldConfigNewSignature, true)]
    [InlineData(Publishing.SignedWithAnotherKey, false)]
    public void A_configuration_whose_signature_belongs_to_the_release_before_says_the_server_is_being_updated(Publishing publishing, bool slip)
    {
        // The first start accepts release 1, then stops at a server list the server does not have.
        InstallApp();
        ServeRemoteConfig(Members(("server_list_version", "2")));
        RunToErrorBox();
        Assert.Equal("1", SavedConfig()["release"]);

        // The maker publishes release 2, and the server is caught half way.
        var config = Path.Combine(Server.Root, SignedSite.ConfigPath);
        var released = File.ReadAllBytes(config);
        var next = SignedSite.ReadConfig(Server.Root);
        next["release"] = "2";
        var nextBytes = TestPackage.Utf8(next.ToJsonString());
        var key = publishing == Publishing.SignedWithAnotherKey ? ReleaseSignature.CreateKeyPair().PrivateKey : Keys.PrivateKey;
        File.WriteAllBytes(config, publishing == Publishing.OldConfigNewSignature ? released : nextBytes);
        if (publishing != Publishing.NewConfigOldSignature)
            File.WriteAllText(config + DocumentTrust.SignatureSuffix, ReleaseSignature.Sign(key, ReleaseDocument.ClientConfig, publishing == Publishing.OldConfigNewSignature ? nextBytes : released));

        App.ErrorRetry.Click();
        Assert.True(RunUntil(() => App.Updater.LastFailure != Text(MessageKeys.ServerTrouble) && App.Panels.errorboxtrans.ActiveSelf && App.Updater.State == UpdaterState.None
            && LogLines(LogKind.Error).Count(l => l.StartsWith("error box after", StringComparison.Ordinal)) == 2), "the retry did not end in the error box");

        var untrusted = string.Format(Text(MessageKeys.DocumentUntrusted), "clientConfig.json");
        Assert.Equal(untrusted, App.Updater.LastFailure);
        Assert.Equal(slip ? Text(MessageKeys.ServerBeingUpdated) : untrusted, App.Panels.m_errorText.Value);
        Assert.Contains("clientConfig.json has no valid signature; it was not used", LogLines(LogKind.Error));
        Assert.Equal("1", SavedConfig()["release"]);
    }
}
