/*
 * Runs the patch tool's command line inside the test process and checks its exit code, its text
 * and the files it leaves. Run and RunWith hand Cli.Run two string writers and a dictionary in
 * place of the environment, so a test depends on nothing the machine has set. Each test works in
 * the temp folder of its own ContentFixture. The verify tests build a good site, break it in one
 * way and expect verify to name that fault; the helpers that edit signed documents end in
 * Republish, because a stale signature would otherwise be reported too.
 */
using System.CommandLine;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Client.Tests.Config;
using TestSupport;
using PatchTool;

namespace Client.Tests.PatchTool;

public sealed class PatchToolCliTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so a test may damage this fixture's site without
    /// touching another's.
    /// </summary>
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
        // The private key must reach its file and not the output; the public one is derived from
        // it again below to show that the two files are a pair.
        Assert.DoesNotContain(privateKey, output);
        Assert.Contains(publicKey, output);
        Assert.Equal(publicKey, SigningKeys.PublicKeyOf(privateKey));
        // GetUnixFileMode throws on Windows, which has no such modes. Elsewhere the file must be
        // 0600 and its folder 0700.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, SigningKeys.PrivateKeyFileName)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(keys));
        }

        // The second run must fail with exit code 1 and point to --force, and the key read back
        // must still be the first one, since an overwritten key could not be made again.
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
        // Adds read access for others (mode 0604), which must bring a warning and not a failure:
        // the build still ends with 0.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);

        var (code, output, error) = RunWith(new() { [SigningKeys.KeyFileVariable] = keyFile },
            "build", "--content", _f.Content, "--out", _f.Site, "--module", _f.Module, "--dll-version", "3", "--no-server-list", "--set", "review_status=1", "--first-release");

        Assert.Equal(0, code);
        Assert.Contains("0-3.zip", output);
        if (!OperatingSystem.IsWindows()) Assert.Contains("can be read by other users", error);
        // Both streams are searched, because the warning about the key file must not quote the key
        // either.
        Assert.DoesNotContain(File.ReadAllText(keyFile).Trim(), output + error);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_f.Site, "clientConfig.json")));
        var publicKey = File.ReadAllText(Path.Combine(keys, SigningKeys.PublicKeyFileName));
        // The signature covers the module's bytes together with its version, so the 3 here has to
        // be the --dll-version of the build.
        Assert.True(ReleaseSignature.VerifyModule(publicKey, File.ReadAllBytes(_f.Module), 3, doc.RootElement.GetProperty("dll_signature").GetString()));
        Assert.Equal("1", doc.RootElement.GetProperty("review_status").GetString());
    }

    [Fact]
    public void Build_prints_each_file_it_wrote_with_the_module_signature_and_the_versions_it_offers()
    {
        var (code, output, error) = Run("build", "--content", _f.Content, "--out", _f.Site, "--key", WriteKey(),
            "--module", _f.Module, "--dll-version", "3", "--server-list", _f.ServerList, "--server-list-version", "4", "--app-version", "1.3.0", "--first-release");

        // Written as True with the error text so that a failed build shows the tool's own message.
        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_f.Site, "clientConfig.json")));
        // Runs of spaces shrink to one, so the column alignment of the output can change without
        // breaking the comparisons.
        var lines = output.Split('\n').Select(line => string.Join(' ', line.Split(' ', StringSplitOptions.RemoveEmptyEntries))).ToList();
        Assert.Equal($"release 1, pack 3, patch version 3, site {Path.GetFullPath(_f.Site)}", lines[0]);
        // Archive lines are recognised by their " crc " column. Three packs give one archive each
        // plus 0-3.zip, which makes the 4 archives of the next check.
        Assert.Equal(["patches/1.zip", "patches/2.zip", "patches/3.zip", "patches/0-3.zip"], lines.Where(l => l.Contains(" crc ")).Select(l => l.Split(' ')[0]));
        Assert.Contains("patches/Patches.xml 4 archives, newest pack 3", lines);
        Assert.Contains($"code/Windows/BrickGame.dll.bytes module version 3, {new FileInfo(_f.Module).Length} bytes, signature {doc.RootElement.GetProperty("dll_signature").GetString()}", lines);
        Assert.Contains($"server_list.json server list version 4, from {_f.ServerList}", lines);
        Assert.Contains("clientConfig.json release 1, patch_version 3, pack_version 3, dll_version 3, server_list_version 4, app_version 1.3.0, min_app_version 1.0.0", lines);
        Assert.Contains("every document is signed (its .sig beside it)", lines);
        Assert.Contains("each document and archive also has its immutable name in sha256/ beside it; upload clientConfig.json and its .sig last", lines);
    }

    [Fact]
    public void Build_prints_per_file_what_it_chose_and_the_delta_options_turn_deltas_off_or_raise_the_threshold()
    {
        // Pack 4 changes 64 bytes of a 200,000-byte random file. Random bytes hardly deflate, so
        // the delta is far smaller than the whole file and the default settings choose it.
        _f.AddDeltaPack();
        string[] build = ["build", "--content", _f.Content, "--key", WriteKey(), "--no-module", "--no-server-list", "--first-release"];

        var withDeltas = Lines(Run([.. build, "--out", _f.Site]).Output);
        var off = Lines(Run([.. build, "--out", _f.Folder["off"], "--no-deltas"]).Output);
        // The threshold comes from the environment here. 300000 is more than the whole
        // 200,000-byte file, so a delta for it cannot reach the threshold and the file ships
        // whole.
        var high = Lines(RunWith(new() { ["PATCHTOOL_BUILD_DELTA_THRESHOLD"] = "300000" }, [.. build, "--out", _f.Folder["high"]]).Output);

        Assert.Contains(withDeltas, l => l.StartsWith("patches/4.whole.zip crc ", StringComparison.Ordinal));
        Assert.Contains(withDeltas, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^pack 4: deltas save [\d,]+ bytes$"));
        Assert.Contains(withDeltas, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^ui/logo\.bin delta: [\d,]+ bytes instead of [\d,]+ deflated, saves [\d,]+$"));
        Assert.Contains("b.txt removed: devices at the pack before delete it", withDeltas);
        Assert.Contains("pack 4: no delta", off);
        Assert.Contains("ui/logo.bin changed: whole (deltas are off)", off);
        Assert.DoesNotContain(off, l => l.Contains("whole.zip", StringComparison.Ordinal));
        Assert.Contains("ui/logo.bin changed: whole (below the delta threshold of 300,000 bytes)", high);
        Assert.Contains("--delta-threshold lots: expected a whole number.", Run([.. build, "--out", _f.Folder["lots"], "--delta-threshold", "lots"]).Error);
    }

    [Fact]
    public void Every_option_can_come_from_its_environment_variable_and_the_command_line_wins()
    {
        var elsewhere = _f.Folder["elsewhere"];
        // Covers the forms a variable can take: plain values, flags given as 1 and as TRUE, and a
        // repeatable option whose values are separated by newlines.
        var environment = new Dictionary<string, string>
        {
            ["PATCHTOOL_BUILD_CONTENT"] = _f.Content,
            ["PATCHTOOL_BUILD_OUT"] = elsewhere,
            ["PATCHTOOL_BUILD_MODULE"] = _f.Module,
            ["PATCHTOOL_BUILD_DLL_VERSION"] = "5",
            ["PATCHTOOL_BUILD_NO_SERVER_LIST"] = "1",
            ["PATCHTOOL_BUILD_SET"] = "review_status=1\nsmall_client=0\n",
            ["PATCHTOOL_BUILD_FIRST_RELEASE"] = "TRUE",
            [SigningKeys.KeyFileVariable] = WriteKey(),
        };

        var (code, _, error) = RunWith(environment, "build", "--out", _f.Site);

        Assert.True(code == 0, error);
        // --out was set both on the command line and in the environment; the folder from the
        // environment must not even be created.
        Assert.False(Directory.Exists(elsewhere));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_f.Site, "clientConfig.json")));
        var members = doc.RootElement;
        // ToString reads JSON numbers and strings alike. The 0 for server_list_version comes from
        // publishing no server list.
        string[] offered = [.. new[] { "dll_version", "server_list_version", "review_status", "small_client" }.Select(name => members.GetProperty(name).ToString())];
        Assert.Equal(["5", "0", "1", "0"], offered);

        var help = Run("build", "--help").Output;
        Assert.Contains("[env: PATCHTOOL_BUILD_DLL_VERSION]", help);
        Assert.Contains($"[env: {SigningKeys.KeyFileVariable}]", help);
        Assert.Contains("[env: PATCHTOOL_KEYGEN_OUT]", Run("keygen", "--help").Output);
    }

    /// <summary>
    /// Rows: what a first build is given besides --content, --out and --first-release ({module}, {key} and {folder}
    /// stand for the fixture's files), its exit code (64: a wrong command line), and part of the error.
    /// </summary>
    public static TheoryData<string[], int, string> BuildErrors => new()
    {
        { ["--module", "{module}", "--dll-version", "3", "--no-server-list", "--key", "{folder}/missing.key"], 1, "does not exist" },
        { ["--module", "{module}", "--dll-version", "3", "--no-server-list", "--key", "{module}"], 1, "PKCS#8" },
        { ["--no-module", "--no-server-list", "--key", "{key}", "--expires", "1999-01-01T00:00:00Z"], 1, "lies in the past" },
        { ["--module", "{module}", "--dll-version", "3", "--no-server-list"], 64, "--key FILE" },
        { ["--no-module", "--no-server-list", "--key", "{key}", "--set", "=x"], 64, "NAME=VALUE" },
        { ["--no-module", "--no-server-list", "--key", "{key}", "--expires-in", "soon"], 64, "--expires-in soon" },
        { ["--no-server-list", "--key", "{key}"], 64, "No module was given, so the site would offer dll_version 0" },
        { ["--no-module", "--key", "{key}"], 64, "No server list was given, so the site would offer server_list_version 0" },
        { ["--no-module", "--module", "{module}", "--dll-version", "3", "--no-server-list", "--key", "{key}"], 64, "--no-module publishes no module, and --module publishes one" },
        { ["--no-module", "--no-server-list", "--key", "{key}", "--release", "3"], 64, "--first-release is release 1, and --release gives a number of its own" },
        { ["--no-module", "--no-server-list", "--key", "{key}", "--subassets", "{folder}", "--remove-subassets"], 64, "--remove-subassets stops publishing" },
        { ["--no-module", "--no-server-list", "--key", "{key}", "--dll-version", "five"], 64, "--dll-version five: expected a whole number" },
        { ["--no-module", "--no-server-list", "--key", "{key}", "--unreleased-pack", "two"], 64, "'two'" },
        { ["--no-module", "--no-server-list", "--key", "{key}", "--no-such-option"], 64, "--no-such-option" },
    };

    [Theory]
    [MemberData(nameof(BuildErrors))]
    public void Build_errors_say_what_is_wrong_end_with_their_exit_code_and_write_nothing(string[] given, int exitCode, string expected)
    {
        var key = WriteKey();
        // The rows are static and know no fixture, so they hold placeholders that are filled in
        // here with this test's paths. The row with --release 3 relies on the --first-release
        // given here for its conflict.
        string[] args = ["build", "--content", _f.Content, "--out", _f.Site, "--first-release", .. given.Select(a => a.Replace("{module}", _f.Module).Replace("{key}", key).Replace("{folder}", _f.Folder.Path))];

        var (code, output, error) = Run(args);

        Assert.Equal(exitCode, code);
        Assert.Contains(expected, error);
        // Warnings may come before the error, as for a key file others can read, so the first line
        // that is not one must be the error.
        Assert.StartsWith("error: ", error.Split('\n').SkipWhile(line => line.StartsWith("warning: ", StringComparison.Ordinal)).First());
        if (exitCode == 64) Assert.EndsWith("build --help to see the options.", error);
        Assert.Equal("", output);
        // The site folder does not exist before a build, so its absence shows that the command
        // failed before it wrote anything there.
        Assert.False(Directory.Exists(_f.Site));
    }

    /// <summary>Rows: a variable and its text that no option takes, and part of the error.</summary>
    public static TheoryData<string, string, string> EnvironmentErrors => new()
    {
        { "PATCHTOOL_BUILD_DLL_VERSION", "five", "--dll-version five: expected a whole number" },
        { "PATCHTOOL_BUILD_EXPIRES_IN", "soon", "--expires-in soon: expected" },
        { "PATCHTOOL_BUILD_NO_SERVER_LIST", "maybe", "PATCHTOOL_BUILD_NO_SERVER_LIST=maybe (for --no-server-list): a flag's variable takes true or false" },
        { "PATCHTOOL_BUILD_UNRELEASED_PACK", "2\nx", "'x'" },
    };

    [Theory]
    [MemberData(nameof(EnvironmentErrors))]
    public void A_bad_value_from_the_environment_is_a_usage_error_that_names_its_variable(string variable, string text, string expected)
    {
        var environment = new Dictionary<string, string> { ["PATCHTOOL_BUILD_NO_MODULE"] = "1", ["PATCHTOOL_BUILD_NO_SERVER_LIST"] = "1" };
        // Set through the indexer because a row may replace one of the defaults above; Add would
        // throw on PATCHTOOL_BUILD_NO_SERVER_LIST.
        environment[variable] = text;

        var (code, output, error) = RunWith(environment, "build", "--content", _f.Content, "--out", _f.Site, "--key", WriteKey(), "--first-release");

        Assert.Equal(64, code);
        Assert.Contains(expected, error);
        // The first line must name the variable, since the user typed no such option on the
        // command line.
        Assert.Contains(variable, error.Split('\n')[0]);
        Assert.Equal("", output);
        Assert.False(Directory.Exists(_f.Site));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("build", "--help")]
    [InlineData("verify", "--help")]
    [InlineData("prune", "--help")]
    public void The_help_lists_the_exit_codes(params string[] args)
    {
        var (code, output, _) = Run(args);

        Assert.Equal(0, code);
        // Cuts from the heading, drops the heading's own line and reads up to the first empty
        // line, so the list can stand anywhere in the help. The first word of each line is the
        // code.
        var codes = output[output.IndexOf("Exit codes:", StringComparison.Ordinal)..].Split('\n').Skip(1).TakeWhile(l => l.Length > 0);
        Assert.Equal(["0", "1", "64"], codes.Select(l => l.Trim().Split(' ')[0]));
    }

    [Fact]
    public void A_folder_without_a_configuration_is_built_only_as_a_first_release_or_at_a_release_number_given()
    {
        string[] build = ["build", "--content", _f.Content, "--out", _f.Site, "--key", WriteKey(), "--no-module", "--no-server-list"];

        var refused = Run(build);

        // The arguments themselves are well formed, so this is exit code 1 and not the 64 of a
        // wrong command line.
        Assert.Equal(1, refused.Code);
        Assert.Contains("would be release 1, and devices that accepted a later release of this site would refuse it", refused.Error);
        Assert.Contains("--release N", refused.Error);
        Assert.Contains("--first-release", refused.Error);
        Assert.False(Directory.Exists(_f.Site));

        Assert.StartsWith("release 1, ", Run([.. build, "--first-release"]).Output);
        // The refused run must leave the site as it was: the plain build after it makes release 2,
        // not 3.
        var again = Run([.. build, "--first-release"]);
        Assert.Equal(1, again.Code);
        Assert.Contains("the site was published before", again.Error);
        Assert.StartsWith("release 2, ", Run(build).Output);

        // The same site rebuilt in a new folder goes on from its last release.
        var rebuilt = _f.Folder["rebuilt"];
        // build[4] is the site path after --out, and the slices put the new folder in its place.
        // That folder holds no release to count from, so the number 3 is given by hand.
        Assert.StartsWith("release 3, ", Run([.. build[..4], rebuilt, .. build[5..], "--release", "3"]).Output);
    }

    [Fact]
    public void Build_raises_the_release_and_sets_an_expiry_counted_from_now()
    {
        string[] build = ["build", "--content", _f.Content, "--out", _f.Site, "--key", WriteKey(), "--no-module", "--no-server-list"];
        Assert.StartsWith("release 1, ", Run([.. build, "--first-release"]).Output);

        // Read before the run, while the upper bound is read after it, so the expiry must lie 30
        // days after some moment between the two. The second taken off the lower bound leaves room
        // for an expiry written in whole seconds.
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
        // The fixture's settings leave the optional assets out, so they are added here to have
        // SubAssets.json checked too.
        _f.Folder.Write("subassets/hd.bin", "optional");
        SiteBuilder.Build(_f.Settings() with { SubAssetsFolder = _f.Folder["subassets"] });

        var (code, output, error) = Run("verify", _f.Site, "--public-key", WritePublicKey(_f.PublicKey));

        Assert.Equal("", error);
        Assert.Equal(0, code);
        Assert.Contains("ok: clientConfig.json: release 1, signed", output);
        Assert.Contains("ok: Patches.xml: signed, in the release, pack 3, 4 archives", output);
        Assert.Contains("ok: SubAssets.json: signed, in the release", output);
        Assert.Contains("ok: code/Windows/BrickGame.dll.bytes: signed for version 7", output);
        // The module is checked under both names: the fixed one and the immutable one that
        // PinnedSite.Files maps it to.
        Assert.Contains($"ok: {PinnedSite.Files(_f.Site)["code/Windows/BrickGame.dll.bytes"]}: signed for version 7", output);
        Assert.Contains("ok: immutable names: 10, each the content address of the file it stands for", output);
        Assert.EndsWith("the site is good\n", output);
    }

    /// <summary>Rows: how an immutable name of the site is broken (returning what verify must then say).</summary>
    public static TheoryData<string, Func<ContentFixture, string>> BrokenImmutableNames => new()
    {
        { "an archive's name given other bytes", f => Path.GetRelativePath("patches", Pinned(f, "patches/2.zip", path => File.Copy(f.PatchFile("3.zip"), path, overwrite: true))) + ": SHA-256 " },
        { "a document's name missing", f => Pinned(f, "patches/Patches.xml", File.Delete) + " is missing, but devices fetch it" },
        { "a document's name without its signature", f => Pinned(f, "patches/Manifest.json", path => File.Delete(path + ".sig")) + ": Manifest.json has no valid signature (none was found)" },
        { "the module's name missing", f => Pinned(f, "code/Windows/BrickGame.dll.bytes", File.Delete) + " is missing, but the release offers module version 7 there" },
        { "a name that is not the content address", f => Renamed(f, "patch_list_file", "sha256/latest.xml") + " is not its content address sha256/" },
        { "a name that leaves its folder", f => Renamed(f, "server_list_file", "../elsewhere/server_list.json") + " is not a plain relative name" },
        { "an archive without a name while the documents have theirs", f => Unnamed(f, "3.zip") + " no immutable name, though the release names its documents by theirs" },
    };

    [Theory]
    [MemberData(nameof(BrokenImmutableNames))]
    public void Verify_checks_each_immutable_name_as_devices_that_fetch_it_would(string what, Func<ContentFixture, string> breakSite)
    {
        SiteBuilder.Build(_f.Settings());
        // Runs after the build because the immutable names depend on the built content: a row can
        // tell its expected text only once the site exists.
        var expected = breakSite(_f);

        var (code, _, error) = Run("verify", _f.Site, "--public-key", WritePublicKey(_f.PublicKey));

        Assert.True(code == 1, what);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Rows: what is wrong, how a good site is broken, and part of the error. Rows that alter
    /// signed documents through the helpers below sign them again with the right key, so verify
    /// must find the fault itself; the rows about signatures leave one stale, missing or made with
    /// another key. Rows naming 4.zip need the delta pack that the test adds before it builds. In
    /// the manifest row data/a.txt holds "pack two", 8 bytes, while the manifest is made to say 9.
    /// </summary>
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
        { "a delta made against another base", f => Reindex(f, i => i["deltas"]![0]!["base_sha256"] = new string('0', 64)),
            "4.zip: the delta does not apply: ui/logo.bin: the installed file has SHA-256 " },
        { "a delta that yields another file", f => Reindex(f, i => i["deltas"]![0]!["sha256"] = new string('0', 64)), "ui/logo.bin: the delta's result has SHA-256 " },
        { "a delta with a window over the cap", f => Rearchive(f, "4.zip", e => e[".patch/delta/ui/logo.bin.zst"] = WideWindowFrame(f.Packs[4]["ui/logo.bin"])),
            "ui/logo.bin: the delta asks for a 256 MiB window, over the 128 MiB cap" },
        { "a delta for a file the pack also ships whole", f => Rearchive(f, "4.zip", e => e["ui/logo.bin"] = f.Packs[4]["ui/logo.bin"]),
            "4.zip: .patch/index.json: ui/logo.bin comes both whole and as a delta" },
        { "a removal outside the game data folder", f => Reindex(f, i => i["removed"] = new JsonArray("../outside.txt")),
            "a removed path: \"../outside.txt\" is not a plain relative path inside the game data folder" },
        { "a manifest that disagrees with the pack", f => Remanifest(f, m => m["files"]![0]!["size"] = 9), "0-4.zip: data/a.txt has 8 bytes with SHA-256 " },
        { "a fallback that lacks a changed file", f => Rearchive(f, "4.whole.zip", e => e.Remove("ui/logo.bin")), "4.whole.zip: lacks ui/logo.bin, which 4.zip changes" },
        { "a fallback the list does not name", f => Relist(f, "4.whole.zip"), "4.zip names the fallback 4.whole.zip, which the patch list does not" },
        { "a mirror that is no web address", f => Republish(f, c => c["patch_mirrors"] = "https://b.example/patches ftp://c.example/patches"),
            "clientConfig.json: the patch mirror \"ftp://c.example/patches\" is not an http or https URL" },
        { "a mirror listed twice", f => Republish(f, c => c["patch_mirrors"] = "https://b.example/patches https://b.example/patches/"),
            "clientConfig.json: the patch mirror \"https://b.example/patches/\" is listed twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenSites))]
    public void Verify_names_what_devices_would_refuse_and_exits_with_1(string what, Action<ContentFixture> breakSite, string expected)
    {
        // Pack 4 must exist before the build, which turns it into 4.zip with a delta and the
        // fallback 4.whole.zip; the damage comes last.
        _f.AddDeltaPack();
        SiteBuilder.Build(_f.Settings());
        breakSite(_f);

        var (code, output, error) = Run("verify", _f.Site, "--public-key", WritePublicKey(_f.PublicKey));

        Assert.True(code == 1, what);
        Assert.Contains(expected, error);
        // RunWith has trimmed the text, so no empty last line slips in; the closing summary must
        // also start with "error: ".
        Assert.All(error.Split('\n'), line => Assert.StartsWith("error: ", line));
        Assert.EndsWith("devices would refuse this site.", error);
    }

    [Fact]
    public void Stamp_key_sets_the_public_key_and_keeps_every_other_member_in_place()
    {
        var keys = _f.Folder["keys"];
        Run("keygen", "--out", keys);
        // The key to replace stands second among four members, and the values mix strings and a
        // number, so a rewrite that reorders or retypes them shows.
        var config = _f.Folder.Write("clientConfig.json", "{\"use_update\": \"1\", \"code_public_key\": \"old\", \"dll_version\": 1, \"patch_url\": \"{0}/p\"}");

        var (code, _, error) = Run("stamp-key", "--config", config, "--public-key", Path.Combine(keys, SigningKeys.PublicKeyFileName));

        Assert.Equal(0, code);
        Assert.Equal("", error);
        var stamped = JsonNode.Parse(File.ReadAllText(config))!.AsObject();
        Assert.Equal(["use_update", "code_public_key", "dll_version", "patch_url"], stamped.Select(m => m.Key));
        Assert.Equal(File.ReadAllText(Path.Combine(keys, SigningKeys.PublicKeyFileName)).Trim(), (string)stamped["code_public_key"]!);
        Assert.Equal(1, (int)stamped["dll_version"]!);
        Assert.Equal("{0}/p", (string)stamped["patch_url"]!);

        // A second run with the same key must find nothing to do and leave the file unwritten,
        // which its unchanged write time shows.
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
        // Publish signs what the change left, bad values included. Callers that edited another
        // document pass an empty change, just to have the site signed again.
        SignedSite.Publish(f.Site, f.PrivateKey, config);
    }

    // Rewrites an archive's entries in their order, lists its new bytes and signs the site again.
    private static void Rearchive(ContentFixture f, string name, Action<OrderedDictionary<string, byte[]>> change)
    {
        // Keeps the entries in the archive's order: assigning to an existing name keeps its place,
        // and a new name goes to the end.
        var entries = new OrderedDictionary<string, byte[]>(StringComparer.Ordinal);
        using (var zip = ZipFile.OpenRead(f.PatchFile(name)))
        {
            foreach (var entry in zip.Entries)
            {
                using var data = entry.Open();
                using var copy = new MemoryStream();
                data.CopyTo(copy);
                entries[entry.FullName] = copy.ToArray();
            }
        }
        change(entries);
        // ZipArchiveMode.Create does not overwrite, so the old file has to go first. The reading
        // archive is closed by then, which Windows needs before it deletes the file.
        File.Delete(f.PatchFile(name));
        using (var zip = ZipFile.Open(f.PatchFile(name), ZipArchiveMode.Create))
        {
            foreach (var (entryName, bytes) in entries)
            {
                using var data = zip.CreateEntry(entryName).Open();
                data.Write(bytes);
            }
        }
        // Read after the block above has closed the archive, since the zip's directory is written
        // on closing.
        var archive = File.ReadAllBytes(f.PatchFile(name));
        var list = XDocument.Load(f.PatchFile("Patches.xml"));
        var listed = list.Root!.Elements().Single(e => (string?)e.Attribute("name") == name);
        // All three values must match the new bytes, or verify would have a wrong checksum to
        // report in place of the fault put inside the archive.
        listed.SetAttributeValue("crc", Crc32.HashToUInt32(archive));
        listed.SetAttributeValue("size", archive.Length);
        listed.SetAttributeValue("sha256", Convert.ToHexStringLower(SHA256.HashData(archive)));
        list.Save(f.PatchFile("Patches.xml"));
        Republish(f, _ => { });
    }

    /// <summary>
    /// Works on 4.zip alone, so the site must have been built with the delta pack; without it there
    /// is no such archive to open. The index goes back under its own name and so keeps its place
    /// among the entries.
    /// </summary>
    private static void Reindex(ContentFixture f, Action<JsonObject> change) => Rearchive(f, "4.zip", entries =>
    {
        var index = JsonNode.Parse(entries[PackIndex.EntryName])!.AsObject();
        change(index);
        entries[PackIndex.EntryName] = Encoding.UTF8.GetBytes(index.ToJsonString());
    });

    /// <summary>
    /// Edits the manifest as JSON and signs again, so its signature is valid while its content no
    /// longer fits the archives.
    /// </summary>
    private static void Remanifest(ContentFixture f, Action<JsonObject> change)
    {
        var manifest = JsonNode.Parse(File.ReadAllBytes(f.PatchFile("Manifest.json")))!.AsObject();
        change(manifest);
        File.WriteAllText(f.PatchFile("Manifest.json"), manifest.ToJsonString());
        Republish(f, _ => { });
    }

    // A real zstd frame of the file, made without a known size and with a window of 2^28 bytes.
    private static byte[] WideWindowFrame(byte[] content)
    {
        using var compressor = new ZstdSharp.Compressor(3);
        // The window is given as a power of two: 28 makes 2^28 bytes, 256 MiB, twice the 128 MiB
        // (2^27) cap that verify holds deltas to.
        compressor.SetParameter(ZstdSharp.Unsafe.ZSTD_cParameter.ZSTD_c_windowLog, 28);
        var output = new MemoryStream();
        // Streaming keeps the content's length from the compressor, which would otherwise shrink
        // the window to fit. The stream must be closed before ToArray, because closing writes the
        // end of the frame.
        using (var stream = new ZstdSharp.CompressionStream(output, compressor, leaveOpen: true)) stream.Write(content);
        return output.ToArray();
    }

    /// <summary>
    /// Splits output into lines and shrinks runs of spaces to one, so that tests compare words and
    /// not column widths.
    /// </summary>
    private static List<string> Lines(string output) => [.. output.Split('\n').Select(line => string.Join(' ', line.Split(' ', StringSplitOptions.RemoveEmptyEntries)))];

    // Does something to the file at the immutable name of the fixed name given; returns that name's site path.
    private static string Pinned(ContentFixture f, string fixedName, Action<string> change)
    {
        // Looked up before the change, because the caller needs the name even when the file behind
        // it is deleted.
        var name = PinnedSite.Files(f.Site)[fixedName];
        change(Path.Combine(f.Site, name));
        return name;
    }

    // Names another immutable name for a document in a newly signed release, with the document's bytes there; returns how verify quotes it.
    private static string Renamed(ContentFixture f, string member, string name)
    {
        var config = SignedSite.ReadConfig(f.Site);
        // The configuration names the file relative to the document's own folder, while
        // PinnedSite.Files gives paths from the site root, so the match is by ending. The key
        // found is the document's fixed name, such as patches/Patches.xml for patch_list_file.
        var fixedName = PinnedSite.Files(f.Site).Single(p => p.Value.EndsWith((string)config[member]!, StringComparison.Ordinal)).Key;
        var target = Path.GetFullPath(Path.Combine(f.Site, Path.GetDirectoryName(fixedName)!, name));
        // The document's bytes are put at the new name so that the name is the one thing wrong. A
        // name that leads out of the site, as ../elsewhere/server_list.json does, gets no copy;
        // verify must refuse it by its form.
        if (target.StartsWith(Path.GetFullPath(f.Site), StringComparison.Ordinal)) File.Copy(Path.Combine(f.Site, fixedName), target, overwrite: true);
        Republish(f, c => c[member] = name);
        return $"the immutable name \"{name}\"";
    }

    /// <summary>
    /// Takes the file attribute, which carries the immutable name, off one archive and leaves the
    /// others theirs; returns the start of the message verify must give.
    /// </summary>
    private static string Unnamed(ContentFixture f, string archive)
    {
        var list = XDocument.Load(f.PatchFile("Patches.xml"));
        list.Root!.Elements().Single(e => (string?)e.Attribute("name") == archive).Attribute("file")!.Remove();
        list.Save(f.PatchFile("Patches.xml"));
        Republish(f, _ => { });
        return $"Patches.xml gives {archive}";
    }

    /// <summary>
    /// Drops the archive from the list but leaves its file on disk. A name the list does not have
    /// removes nothing and raises no error, so a misspelt row would leave the site unbroken.
    /// </summary>
    private static void Relist(ContentFixture f, string dropped)
    {
        var list = XDocument.Load(f.PatchFile("Patches.xml"));
        list.Root!.Elements().Where(e => (string?)e.Attribute("name") == dropped).Remove();
        list.Save(f.PatchFile("Patches.xml"));
        Republish(f, _ => { });
    }

    private string WritePublicKey(string publicKey) => _f.Folder.Write("signing.pub", publicKey);

    /// <summary>
    /// Writes the fixture's key readable by its owner alone where the system has such modes, so
    /// that builds print no warning about it.
    /// </summary>
    private string WriteKey()
    {
        var path = _f.Folder["signing.key"];
        File.WriteAllText(path, _f.PrivateKey);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return path;
    }

    // An empty environment, so that variables the machine happens to set never reach the tests.
    private static (int Code, string Output, string Error) Run(params string[] args) => RunWith([], args);

    /// <summary>
    /// A variable missing from the dictionary comes back as null, that is, unset. The error text is
    /// trimmed and the output is not, so tests can match the error's end directly but see the
    /// output's last newline.
    /// </summary>
    private static (int Code, string Output, string Error) RunWith(Dictionary<string, string> environment, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(args, environment.GetValueOrDefault, new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString().Trim());
    }
}
