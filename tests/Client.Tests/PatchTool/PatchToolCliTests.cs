using System.CommandLine;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Client.Tests.Config;
using TestSupport;
using PatchTool;

namespace Client.Tests.PatchTool;

public sealed class PatchToolCliTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Keygen_writes_an_owner_only_private_key_prints_only_the_public_one_and_never_overwrites_it()
    {
        var keys = _f.Folder["keys"];
        var (code, output, error) = Run("keygen", "--out", keys);
        Assert.Equal(0, code);
        Assert.Equal("", error);

        var privateKey = File.ReadAllText(Path.Combine(keys, SigningKeys.PrivateKeyFileName)).Trim();
        var publicKey = File.ReadAllText(Path.Combine(keys, SigningKeys.PublicKeyFileName)).Trim();
        Assert.DoesNotContain(privateKey, output);
        Assert.Contains(publicKey, output);
        Assert.Equal(publicKey, SigningKeys.PublicKeyOf(privateKey));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, SigningKeys.PrivateKeyFileName)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
        }

        var again = Run("keygen", "--out", keys);
        Assert.Equal(1, again.Code);
        Assert.Contains("--force", again.Error);
        Assert.Equal(privateKey, File.ReadAllText(Path.Combine(keys, SigningKeys.PrivateKeyFileName)).Trim());

        Assert.Equal(0, Run("keygen", "--out", keys, "--force").Code);
        Assert.NotEqual(privateKey, File.ReadAllText(Path.Combine(keys, SigningKeys.PrivateKeyFileName)).Trim());
    }

    [Fact]
    public void Build_signs_with_the_key_file_named_by_the_environment_and_warns_of_a_readable_key()
    {
        var keys = _f.Folder["keys"];
        Run("keygen", "--out", keys);
        var keyFile = Path.Combine(keys, SigningKeys.PrivateKeyFileName);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        Environment.SetEnvironmentVariable(SigningKeys.KeyFileVariable, keyFile);
        try
        {
            var (code, output, error) = Run("build", "--content", _f.Content, "--out", _f.Site, "--module", _f.Module, "--dll-version", "3", "--set", "review_status=1");
            Assert.Equal(0, code);
            Assert.Contains("0-3.zip", output);
            if (!OperatingSystem.IsWindows()) Assert.Contains("can be read by other users", error);
            Assert.DoesNotContain(File.ReadAllText(keyFile).Trim(), output + error);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SigningKeys.KeyFileVariable, null);
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_f.Site, "clientConfig.json")));
        var publicKey = File.ReadAllText(Path.Combine(keys, SigningKeys.PublicKeyFileName));
        Assert.True(ReleaseSignature.VerifyModule(publicKey, File.ReadAllBytes(_f.Module), 3, doc.RootElement.GetProperty("dll_signature").GetString()));
        Assert.Equal("1", doc.RootElement.GetProperty("review_status").GetString());
    }

    [Theory]
    [InlineData("--key", "missing.key", "does not exist")]
    [InlineData("--key", "module/BrickGame.dll.bytes", "PKCS#8")]
    [InlineData("--set", "=x", "NAME=VALUE")]
    [InlineData("--expires-in", "soon", "--expires-in soon")]
    [InlineData("--expires", "1999-01-01T00:00:00Z", "lies in the past")]
    [InlineData(null, null, "--key FILE")]
    public void Build_errors_are_one_line_exit_code_1_and_write_nothing(string? option, string? value, string expected)
    {
        List<string> args = ["build", "--content", _f.Content, "--out", _f.Site, "--module", _f.Module, "--dll-version", "3"];
        if (option is "--set" or "--expires-in" or "--expires") args.AddRange(["--key", WriteKey(), option, value!]);
        else if (option is not null) args.AddRange([option, _f.Folder[value!]]);

        var (code, output, error) = Run([.. args]);

        Assert.Equal(1, code);
        Assert.Contains(expected, error);
        Assert.StartsWith("error: ", error.Split('\n')[^1]);
        Assert.Equal("", output);
        Assert.False(Directory.Exists(_f.Site));
    }

    [Fact]
    public void Build_raises_the_release_and_sets_an_expiry_counted_from_now()
    {
        string[] build = ["build", "--content", _f.Content, "--out", _f.Site, "--key", WriteKey()];
        Assert.StartsWith("release 1, ", Run(build).Output);

        var before = DateTimeOffset.UtcNow;
        var (code, output, _) = Run([.. build, "--expires-in", "30d"]);

        Assert.Equal(0, code);
        Assert.StartsWith("release 2, ", output);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_f.Site, "clientConfig.json")));
        var expires = DateTimeOffset.Parse(doc.RootElement.GetProperty("expires").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(expires, before.AddDays(30).AddSeconds(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    [Fact]
    public void Verify_passes_a_site_the_tool_built()
    {
        _f.Folder.Write("subassets/hd.bin", "optional");
        SiteBuilder.Build(_f.Settings() with { SubAssetsFolder = _f.Folder["subassets"] });

        var (code, output, error) = Run("verify", _f.Site, "--public-key", WritePublicKey(_f.PublicKey));

        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.Contains("ok: clientConfig.json: release 1, signed", output);
        Assert.Contains("ok: Patches.xml: signed, in the release, pack 3, 4 archives", output);
        Assert.Contains("ok: SubAssets.json: signed, in the release", output);
        Assert.Contains("ok: code/Windows/BrickGame.dll.bytes: signed for version 7", output);
        Assert.EndsWith("the site is good\n", output);
    }

    public static TheoryData<string, Action<ContentFixture>, string> BrokenSites => new()
    {
        { "an archive swapped for another", f => File.Copy(f.PatchFile("3.zip"), f.PatchFile("2.zip"), overwrite: true), "2.zip: SHA-256 " },
        { "a listed archive missing", f => File.Delete(f.PatchFile("3.zip")), "archive \"3.zip\" is listed but missing" },
        { "an archive a device needs left out of the list", f => Relist(f, "3.zip"), "names no 3.zip, which devices at pack 2 need" },
        { "the patch list changed after signing", f => File.AppendAllText(f.PatchFile("Patches.xml"), " "), "Patches.xml has no valid signature" },
        { "a signature missing", f => File.Delete(Path.Combine(f.Site, "server_list.json.sig")), "server_list.json has no valid signature (none was found)" },
        { "signed by another key", f => SignedSite.Publish(f.Site, ReleaseSignature.CreateKeyPair().PrivateKey, null), "clientConfig.json has no valid signature" },
        { "an expired release", f => Republish(f, c => c["expires"] = "2001-01-01T00:00:00Z"), "release 1 expired at 2001-01-01T00:00:00Z" },
        { "no release number", f => Republish(f, c => c.Remove("release")), "carries no release number" },
        { "a module for another version", f => Republish(f, c => c["dll_version"] = 8), "has no valid signature for version 8" },
    };

    [Theory]
    [MemberData(nameof(BrokenSites))]
    public void Verify_names_what_devices_would_refuse_and_exits_with_1(string what, Action<ContentFixture> breakSite, string expected)
    {
        SiteBuilder.Build(_f.Settings());
        breakSite(_f);

        var (code, output, error) = Run("verify", _f.Site, "--public-key", WritePublicKey(_f.PublicKey));

        Assert.True(code == 1, what);
        Assert.Contains(expected, error);
        Assert.All(error.Split('\n'), line => Assert.StartsWith("error: ", line));
        Assert.EndsWith("devices would refuse this site.", error);
    }

    [Fact]
    public void Stamp_key_sets_the_public_key_and_keeps_every_other_member_in_place()
    {
        var keys = _f.Folder["keys"];
        Run("keygen", "--out", keys);
        var config = _f.Folder.Write("clientConfig.json", "{\"use_update\": \"1\", \"code_public_key\": \"old\", \"dll_version\": 1, \"patch_url\": \"{0}/p\"}");

        var (code, _, error) = Run("stamp-key", "--config", config, "--public-key", Path.Combine(keys, SigningKeys.PublicKeyFileName));

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var stamped = JsonNode.Parse(File.ReadAllText(config))!.AsObject();
        Assert.Equal(["use_update", "code_public_key", "dll_version", "patch_url"], stamped.Select(m => m.Key));
        Assert.Equal(File.ReadAllText(Path.Combine(keys, SigningKeys.PublicKeyFileName)).Trim(), (string)stamped["code_public_key"]!);
        Assert.Equal(1, (int)stamped["dll_version"]!);
        Assert.Equal("{0}/p", (string)stamped["patch_url"]!);

        var written = File.GetLastWriteTimeUtc(config);
        Assert.Contains("already set", Run("stamp-key", "--config", config, "--public-key", Path.Combine(keys, SigningKeys.PublicKeyFileName)).Output);
        Assert.Equal(written, File.GetLastWriteTimeUtc(config));
    }

    [Fact]
    public void Stamp_key_refuses_a_file_that_holds_no_public_key()
    {
        var config = _f.Folder.Write("clientConfig.json", "{}");
        var notAKey = _f.Folder.Write("not.pub", "hello");

        var (code, _, error) = Run("stamp-key", "--config", config, "--public-key", notAKey);

        Assert.Equal(1, code);
        Assert.Contains("public key", error);
        Assert.Equal("{}", File.ReadAllText(config));
    }

    // Rewrites the configuration as a maker's own script might, then signs the site again with the maker's key.
    private static void Republish(ContentFixture f, Action<JsonObject> change)
    {
        var config = SignedSite.ReadConfig(f.Site);
        change(config);
        SignedSite.Publish(f.Site, f.PrivateKey, config);
    }

    private static void Relist(ContentFixture f, string dropped)
    {
        var list = XDocument.Load(f.PatchFile("Patches.xml"));
        list.Root!.Elements().Where(e => (string?)e.Attribute("name") == dropped).Remove();
        list.Save(f.PatchFile("Patches.xml"));
        Republish(f, _ => { });
    }

    private string WritePublicKey(string publicKey) => _f.Folder.Write("signing.pub", publicKey);

    private string WriteKey()
    {
        var path = _f.Folder["signing.key"];
        File.WriteAllText(path, _f.PrivateKey);
        return path;
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Create().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString().Trim());
    }
}
