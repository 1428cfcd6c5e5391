using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Client.Tests.Config;
using TestSupport;
using Client.Tests.Unpack;
using Client.Tests.Update;
using Engine;

namespace Client.Tests.Trust;

/// <summary>
/// With the maker's key in the app package, a release document from the network is used only when that key
/// signed it for its kind, it is the one its release names, and the release is neither expired nor older
/// than the one accepted before. Each kind goes through the real code that fetches it (the version check;
/// the sub-asset downloader for the sub-asset list); a refused one ends with its own message and leaves
/// nothing of itself behind.
/// </summary>
public sealed class DocumentTrustTests : VersionCheckTestBase
{
    // Every served document carries the marker; flipping a bit of it tampers with the document.
    private const string Marker = "signed";
    private const string Past = "2001-02-03T04:05:06Z";
    private const long Offered = 6;
    private const long Accepted = 5;
    private const long Older = 4;

    public enum Fault { ByteFlipped, OtherKey, SignatureMissing, Replayed, Expired, StaleSignature }

    public static TheoryData<ReleaseDocument, Fault> Cases()
    {
        var cases = new TheoryData<ReleaseDocument, Fault>();
        // The kinds a start fetches; no start fetches the release manifest so far.
        foreach (var kind in Enum.GetValues<ReleaseDocument>().Where(k => k != ReleaseDocument.Manifest))
            foreach (var fault in Enum.GetValues<Fault>()) cases.Add(kind, fault);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_document_that_fails_its_check_is_refused_with_its_own_message_and_nothing_of_it_is_saved(ReleaseDocument kind, Fault fault)
    {
        bool subAssets = kind == ReleaseDocument.SubAssets;
        // The game asks for its sub-assets after the hand-off; here in a start with updating off, so that the
        // release an earlier run accepted (and saved) is the one the list must belong to.
        InstallApp(subAssets ? Members(("use_update", "0")) : null);
        ServeRelease(kind, expires: fault == Fault.Expired && !subAssets ? Past : null);
        Publish();
        WriteSavedConfig(EarlierRun(kind, expires: fault == Fault.Expired && subAssets ? Past : null));
        Data.Write("server_list.json", "[\"installed\"]");
        Tamper(kind, fault);
        var files = DataFiles();
        var saved = SavedConfig();

        var shown = subAssets ? RunSubAssetsToError() : RunToErrorBox();

        Assert.Equal(Expected(kind, fault), shown);
        if (!subAssets) Assert.Equal(Slip(kind, fault) ? Text(MessageKeys.ServerBeingUpdated) : shown, App.Panels.m_errorText.Value);
        Assert.Equal(files, DataFiles());
        var now = SavedConfig();
        if (kind == ReleaseDocument.ClientConfig) Assert.Equal(saved, now);
        string[] installed = ["server_list_version", "patch_version", "pack_version", "small_client"];
        Assert.Equal(installed.Select(m => saved[m]), installed.Select(m => now[m]));
    }

    [Fact]
    public void The_sub_assets_of_the_accepted_release_are_fetched_checked_and_unpacked()
    {
        InstallApp(Members(("use_update", "0")));
        ServeRelease(ReleaseDocument.SubAssets, expires: null);
        Publish();
        WriteSavedConfig(EarlierRun(ReleaseDocument.SubAssets, expires: null));
        RunToHandOff();

        RunSubAssetsToComplete();
        Assert.True(RunUntil(() => SavedConfig()["small_client"] == "0"), "the downloader never recorded a full client");
        Assert.Contains("/patches/SubAssets.json.sig", Server.Requests.Select(r => r.Path));
    }

    // Both checks of an expiry, the version check's and the sub-asset downloader's, ask the client's clock.
    [Theory]
    [InlineData(ReleaseDocument.ClientConfig, -1)]
    [InlineData(ReleaseDocument.ClientConfig, 0)]
    [InlineData(ReleaseDocument.SubAssets, -1)]
    [InlineData(ReleaseDocument.SubAssets, 0)]
    public void A_release_is_used_until_the_clock_reaches_its_expiry_and_refused_from_then_on(ReleaseDocument kind, int secondsFromExpiry)
    {
        const string expiry = "2040-06-01T12:00:00Z";
        var now = DateTimeOffset.Parse(expiry, System.Globalization.CultureInfo.InvariantCulture).AddSeconds(secondsFromExpiry);
        (ClientServices.Installed with { Clock = new StoppedClock(now) }).Install();
        bool subAssets = kind == ReleaseDocument.SubAssets;
        InstallApp(subAssets ? Members(("use_update", "0")) : null);
        ServeRelease(kind, expires: subAssets ? null : expiry);
        Publish();
        WriteSavedConfig(EarlierRun(kind, expires: subAssets ? expiry : null));

        if (secondsFromExpiry >= 0)
        {
            var refused = subAssets ? RunSubAssetsToError() : RunToErrorBox();
            Assert.Equal(string.Format(Text(MessageKeys.ReleaseExpired), Offered, expiry), refused);
            return;
        }
        RunToHandOff();
        Assert.Equal($"{Offered}", SavedConfig()["release"]);
        if (subAssets) RunSubAssetsToComplete();
    }

    [Fact]
    public void Without_a_packaged_key_nothing_is_checked_and_one_warning_line_says_so()
    {
        InstallApp(Members(("code_public_key", "")));
        ServeRemoteConfig(Members(("release", "1"), ("server_list_version", "2")));
        Server.Put("server_list.json", "[\"unsigned\"]");

        RunToHandOff();

        Assert.DoesNotContain(Server.Requests, r => r.Path.EndsWith(DocumentTrust.SignatureSuffix, StringComparison.Ordinal));
        Assert.Equal("[\"unsigned\"]", File.ReadAllText(Data["server_list.json"]));
        Assert.Single(LogLines(LogKind.Info), l => l.StartsWith("warning: ", StringComparison.Ordinal) && l.Contains("code_public_key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_release_accepted_under_another_key_does_not_bound_the_packaged_keys_releases()
    {
        InstallApp();
        WriteSavedConfig(Members(("app_version", "1.0.0"), ("code_public_key", ReleaseSignature.CreateKeyPair().PublicKey), ("release", "9")));
        ServeRemoteConfig(Members(("release", "2")));

        RunToHandOff();

        Assert.Equal(("2", Keys.PublicKey), (SavedConfig()["release"], SavedConfig()["code_public_key"]));
    }

    private static string PathOf(ReleaseDocument kind) =>
        kind == ReleaseDocument.ClientConfig ? SignedSite.ConfigPath : SignedSite.Documents.Single(d => d.Kind == kind).Path;

    // Release 6: a server list, a patch list and a sub-asset list, each fetched only by the rows of its kind.
    private void ServeRelease(ReleaseDocument kind, string? expires)
    {
        var archive = ZipBytes.Build(ZipItem.Text("a.txt", "new"));
        uint crc = Crc32.HashToUInt32(archive);
        var sha256 = DocumentTrust.Sha256Hex(archive);
        Server.Put("patches/0-1.zip", archive);
        Server.Put("patches/SubAssets.zip", archive);
        Server.Put("server_list.json", $"[\"{Marker}\"]");
        Server.Put("patches/Patches.xml",
            $"<patches appVersion=\"{Marker}\" maxVersion=\"1\"><patch name=\"0-1.zip\" crc=\"{crc}\" size=\"{archive.Length}\" sha256=\"{sha256}\"/></patches>");
        Server.Put("patches/SubAssets.json", $"{{\"name\": \"SubAssets.zip\", \"crc\": {crc}, \"size\": {archive.Length}, \"sha256\": \"{sha256}\", \"note\": \"{Marker}\"}}");
        ServeRemoteConfig(Members(
            ("release", $"{Offered}"), ("note", Marker), ("expires", expires),
            ("server_list_version", kind == ReleaseDocument.ServerList ? "2" : "1"),
            ("patch_version", kind == ReleaseDocument.PatchList ? "1" : "0")));
    }

    // What an earlier run left: release 5 accepted, or for the sub-asset rows the served release itself.
    private Dictionary<string, string?> EarlierRun(ReleaseDocument kind, string? expires)
    {
        var members = Members(("app_version", "1.0.0"), ("release", $"{Accepted}"), ("server_list_version", "1"),
            ("patch_version", "0"), ("pack_version", "0"), ("small_client", "1"));
        if (kind != ReleaseDocument.SubAssets) return members;
        var release = SignedSite.ReadConfig(Server.Root);
        var pin = DocumentTrust.HashKey(ReleaseDocument.SubAssets);
        members["release"] = $"{Offered}";
        members[pin] = (string)release[pin]!;
        members["expires"] = expires ?? "";
        return members;
    }

    private void Tamper(ReleaseDocument kind, Fault fault)
    {
        var path = Path.Combine(Server.Root, PathOf(kind));
        switch (fault)
        {
            case Fault.ByteFlipped:
                var bytes = File.ReadAllBytes(path);
                bytes[bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(Marker))] ^= 1;
                File.WriteAllBytes(path, bytes);
                break;
            case Fault.OtherKey:
                SignedSite.Sign(Server.Root, PathOf(kind), kind, ReleaseSignature.CreateKeyPair().PrivateKey);
                break;
            case Fault.SignatureMissing:
                File.Delete(path + DocumentTrust.SignatureSuffix);
                break;
            case Fault.Replayed when kind == ReleaseDocument.ClientConfig:
                var config = SignedSite.ReadConfig(Server.Root);
                config["release"] = $"{Older}";
                SignedSite.Publish(Server.Root, Keys.PrivateKey, config);
                break;
            case Fault.Replayed:
                // An older copy, validly signed in its day, served in place of the one the release names.
                File.WriteAllText(path, File.ReadAllText(path).Replace(Marker, "older", StringComparison.Ordinal));
                SignedSite.Sign(Server.Root, PathOf(kind), kind, Keys.PrivateKey);
                break;
            case Fault.StaleSignature:
                // The document the release names, beside the signature of an older copy of it.
                var older = TestPackage.Utf8(File.ReadAllText(path).Replace(Marker, "older", StringComparison.Ordinal));
                File.WriteAllText(path + DocumentTrust.SignatureSuffix, ReleaseSignature.Sign(Keys.PrivateKey, kind, older));
                break;
        }
    }

    // A publishing slip: what was refused is the maker's, but not the part that goes with the rest. A document whose
    // bytes the accepted release pins is the maker's whatever its signature; the configuration's own signature is
    // out of step only where the device knows the release before, which this earlier run did not record.
    private static bool Slip(ReleaseDocument kind, Fault fault) => fault switch
    {
        Fault.Replayed => true,
        Fault.OtherKey or Fault.SignatureMissing or Fault.StaleSignature => kind != ReleaseDocument.ClientConfig,
        _ => false,
    };

    private static string Expected(ReleaseDocument kind, Fault fault) => fault switch
    {
        Fault.Replayed when kind == ReleaseDocument.ClientConfig => string.Format(Text(MessageKeys.ReleaseReplayed), Older, Accepted),
        Fault.Replayed => string.Format(Text(MessageKeys.DocumentNotInRelease), DocumentTrust.FileName(kind)),
        // A release's documents expire with it: the version check refuses the release before it fetches any of them.
        Fault.Expired => string.Format(Text(MessageKeys.ReleaseExpired), Offered, Past),
        _ => string.Format(Text(MessageKeys.DocumentUntrusted), DocumentTrust.FileName(kind)),
    };

    // The hand-off, then the game's request for its sub-assets, until the downloader reports its error.
    private string RunSubAssetsToError()
    {
        RunToHandOff();
        const string failed = "DownLoad SetState:Error msg:";
        DownLoadManager.DownLoadSubAssets();
        Assert.True(RunUntil(() => LogLines(LogKind.Info).Any(l => l.StartsWith(failed, StringComparison.Ordinal))
            || DownLoadManager.State is UpdaterState.Complete or UpdaterState.DownLoading), "the downloader reported no error");
        return LogLines(LogKind.Info).First(l => l.StartsWith(failed, StringComparison.Ordinal))[failed.Length..];
    }

    // The game's request for its sub-assets after the hand-off, until they are unpacked.
    private void RunSubAssetsToComplete()
    {
        DownLoadManager.DownLoadSubAssets();
        Assert.True(RunUntil(() => DownLoadManager.State is UpdaterState.Complete or UpdaterState.DownLoadPause
            || LogLines(LogKind.Info).Any(l => l.StartsWith("DownLoad SetState:Error", StringComparison.Ordinal))));
        Assert.Equal(UpdaterState.Complete, DownLoadManager.State);
        Assert.Equal("new", File.ReadAllText(Data["game_data/a.txt"]));
    }

    // Every file in the data folder but the saved configuration and the app's lock, with a hash of its bytes.
    private Dictionary<string, string> DataFiles() =>
        Directory.EnumerateFiles(Data.Path, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is not ("clientConfig.json" or DataFolderLock.FileName))
            .ToDictionary(f => Path.GetRelativePath(Data.Path, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    // A clock that always reads the same time.
    private sealed class StoppedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
