/*
 * Builds small release sites with SiteBuilder.Build and reads the result back from disk: the
 * archives, the patch list, the configuration, the signatures and the content-addressed copies. A
 * test first shapes the fixture's packs or settings, then builds, then inspects the site; many
 * build a second time over the same site, because the builder takes the published state into
 * account when it numbers, refuses or rewrites. The helpers at the end turn archives, folders and
 * whole sites into sorted, hashed descriptions, so that one equality check covers names, bytes
 * and, for snapshots, write times.
 */
using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Xml;
using PatchTool;

namespace Client.Tests.PatchTool;

public sealed class SiteBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, including each theory row, so
    /// a fixture and its site are shared only by the builds within one case. Tests may therefore
    /// change packs without restoring them.
    /// </summary>
    private readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Each_archive_unzips_to_exactly_the_files_it_stands_for()
    {
        // A pack archive carries just the files that are new or differ from the pack before; pack
        // 1 has no predecessor, so 1.zip is the whole pack. The 0-3 archive holds the newest pack
        // complete. The comparison covers each entry, so it also shows that these archives have no
        // index entry: packs 1 to 3 drop no file and ship no delta.
        SiteBuilder.Build(_f.Settings());

        AssertArchiveHolds("0-3.zip", _f.Packs[3]);
        AssertArchiveHolds("1.zip", _f.Packs[1]);
        AssertArchiveHolds("2.zip", Only(_f.Packs[2], "b.txt", "data/a.txt"));
        AssertArchiveHolds("3.zip", Only(_f.Packs[3], "levels/l1.json", "ui/logo.bin"));
    }

    [Fact]
    public void Incremental_archives_applied_in_order_and_the_full_archive_both_give_the_newest_pack()
    {
        // Plain extraction is enough here only because packs 1 to 3 need neither removals nor
        // deltas. With either, a device would have to act on the archive's index as well, and
        // unzipping alone would not give the newest pack.
        SiteBuilder.Build(_f.Settings());
        var stepwise = _f.Folder["stepwise"];
        // The order matters: data/a.txt comes in 1.zip and again, changed, in 2.zip, so the later
        // archive has to win. Without overwriteFiles the second extraction would throw on that
        // file.
        foreach (var name in new[] { "1.zip", "2.zip", "3.zip" })
            ZipFile.ExtractToDirectory(_f.PatchFile(name), stepwise, overwriteFiles: true);
        var fresh = _f.Folder["fresh"];
        ZipFile.ExtractToDirectory(_f.PatchFile("0-3.zip"), fresh);

        // The fixture's pack 3 is the yardstick for both routes, so a device that steps through
        // the versions and a fresh install end with the same files.
        Assert.Equal(Describe(_f.Packs[3]), Describe(Tree(stepwise)));
        Assert.Equal(Describe(_f.Packs[3]), Describe(Tree(fresh)));
    }

    [Theory]
    [InlineData("0-3.zip")]
    [InlineData("1.zip")]
    [InlineData("3.zip")]
    public void Entries_read_front_to_back_declare_their_sizes_and_crc_before_the_data(string archive)
    {
        SiteBuilder.Build(_f.Settings());
        using var zip = ZipFile.OpenRead(_f.PatchFile(archive));
        // ZipFile takes these names from the central directory at the end of the archive, whereas
        // StreamedEntries goes through the file from the front. Comparing the two shows that a
        // reader which cannot seek finds the same entries in the same order.
        var directory = zip.Entries.Select(e => e.FullName).ToList();

        var streamed = StreamedEntries.Read(_f.PatchFile(archive));

        Assert.Equal(directory, streamed.Select(e => e.Name));
        // Ordinal order makes the entry sequence depend on the names alone, not on the culture or
        // on how the file system lists a folder; identical rebuilds rely on that.
        Assert.Equal(streamed.Select(e => e.Name).Order(StringComparer.Ordinal), streamed.Select(e => e.Name));
        Assert.All(streamed, e =>
        {
            Assert.Equal(0, e.Flags & 0x0008); // no data descriptor: the sizes are in the local header
            Assert.Equal(0x0800, e.Flags & 0x0800); // UTF-8 names
            // Method 8 is Deflate in the ZIP format.
            Assert.Equal(8, e.Method);
            Assert.True(e.CompressedSize > 0, $"{e.Name} declares a compressed size of 0");
            // The size and CRC declared in the local header are compared with the data that was
            // really read, so a header with plausible but wrong numbers fails too.
            Assert.Equal(e.Size, (uint)e.Data.Length);
            Assert.Equal(e.Crc, e.ActualCrc);
            Assert.DoesNotContain('\\', e.Name);
            Assert.False(e.Name.EndsWith('/'));
        });
    }

    [Fact]
    public void The_patch_list_names_every_archive_with_the_crc_size_and_sha256_the_client_checks()
    {
        SiteBuilder.Build(_f.Settings());
        var bytes = File.ReadAllBytes(_f.PatchFile("Patches.xml"));
        Assert.Equal((byte)'<', bytes[0]); // no byte-order mark in front of the document

        var doc = new XmlDocument();
        doc.LoadXml(Encoding.UTF8.GetString(bytes));
        var root = doc.DocumentElement!;
        Assert.Equal("patches", root.Name);
        Assert.Equal("", root.NamespaceURI);
        Assert.Equal("1.3.0", root.GetAttribute("appVersion"));
        Assert.Equal("3", root.GetAttribute("maxVersion"));
        // Checked before the cast to XmlElement below, which would throw on a comment or text node
        // instead of giving a readable failure.
        Assert.All(root.ChildNodes.Cast<XmlNode>(), node => Assert.Equal(XmlNodeType.Element, node.NodeType));

        var listed = root.ChildNodes.Cast<XmlElement>().ToList();
        // Document order is part of the expectation: the incremental archives in ascending pack
        // order, then the full one.
        Assert.Equal(["1.zip", "2.zip", "3.zip", "0-3.zip"], listed.Select(e => e.GetAttribute("name")));
        foreach (var entry in listed)
        {
            var file = File.ReadAllBytes(_f.PatchFile(entry.GetAttribute("name")));
            // The client compares the CRC-32 of the whole downloaded file, unsigned, as a 64-bit number.
            Assert.Equal((long)Crc32.HashToUInt32(file), long.Parse(entry.GetAttribute("crc"), CultureInfo.InvariantCulture));
            Assert.Equal(file.LongLength, long.Parse(entry.GetAttribute("size"), CultureInfo.InvariantCulture));
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(file)), entry.GetAttribute("sha256"));
        }
    }

    [Fact]
    public void The_remote_config_offers_the_versions_the_release_the_documents_hashes_and_a_signature_bound_to_module_and_version()
    {
        // The extra member shows that a caller's own setting ends up beside the built ones. It is
        // the only addition to the fixture's settings, so the exact comparison below also proves
        // that no expiry and no sub-asset member is written unasked.
        SiteBuilder.Build(_f.Settings() with { ExtraMembers = [new("review_status", "0")] });
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_f.Site, "clientConfig.json")));
        // ToString gives the number 3 and the string "3" the same text, which keeps the table
        // below simple but hides the JSON type. That is why patch_version is checked for its kind
        // separately. A member written twice would make ToDictionary throw.
        var members = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString());

        // The signature is copied from the result, as its value cannot be listed in advance; the
        // lookup still fails if the member is missing, and the value itself is verified below. The
        // hashes are computed from the files on disk, so the table ties the configuration to the
        // published bytes.
        Assert.Equal(new Dictionary<string, string>
        {
            ["release"] = "1",
            ["patch_version"] = "3",
            ["pack_version"] = "3",
            ["dll_version"] = "7",
            ["server_list_version"] = "4",
            ["min_app_version"] = "1.2.0",
            ["app_version"] = "1.3.0",
            ["dll_signature"] = members["dll_signature"],
            ["server_list_sha256"] = Sha256(Path.Combine(_f.Site, "server_list.json")),
            ["patch_list_sha256"] = Sha256(_f.PatchFile("Patches.xml")),
            ["manifest_sha256"] = Sha256(_f.PatchFile("Manifest.json")),
            ["server_list_file"] = $"sha256/{Sha256(Path.Combine(_f.Site, "server_list.json"))}.json",
            ["patch_list_file"] = $"sha256/{Sha256(_f.PatchFile("Patches.xml"))}.xml",
            ["manifest_file"] = $"sha256/{Sha256(_f.PatchFile("Manifest.json"))}.json",
            ["code_file"] = $"sha256/{Sha256(_f.Module)}.bytes",
            ["review_status"] = "0",
        }, members);
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("patch_version").ValueKind);

        var published = File.ReadAllBytes(Path.Combine(_f.Site, "code", "Windows", "BrickGame.dll.bytes"));
        Assert.Equal(File.ReadAllBytes(_f.Module), published);
        Assert.Equal(File.ReadAllBytes(_f.ServerList), File.ReadAllBytes(Path.Combine(_f.Site, "server_list.json")));
        var signature = members["dll_signature"];
        // One signature is tried four ways: it holds for the published module at its version, and
        // fails for a version one lower, for the module with one byte appended, and for another
        // key pair. Module, version and key are thus each shown to matter.
        Assert.True(ReleaseSignature.VerifyModule(_f.PublicKey, published, ContentFixture.DllVersion, signature));
        Assert.False(ReleaseSignature.VerifyModule(_f.PublicKey, published, ContentFixture.DllVersion - 1, signature));
        Assert.False(ReleaseSignature.VerifyModule(_f.PublicKey, [.. published, 0], ContentFixture.DllVersion, signature));
        Assert.False(ReleaseSignature.VerifyModule(ReleaseSignature.CreateKeyPair().PublicKey, published, ContentFixture.DllVersion, signature));
    }

    [Theory]
    [InlineData(ReleaseDocument.ClientConfig, "clientConfig.json")]
    [InlineData(ReleaseDocument.ServerList, "server_list.json")]
    [InlineData(ReleaseDocument.PatchList, "patches/Patches.xml")]
    [InlineData(ReleaseDocument.SubAssets, "patches/SubAssets.json")]
    [InlineData(ReleaseDocument.Manifest, "patches/Manifest.json")]
    public void Every_document_carries_a_detached_signature_of_its_own_kind(ReleaseDocument kind, string document)
    {
        // Sub-assets are optional, and without them there is no SubAssets.json for that row to
        // read. The other rows simply build with them too.
        _f.Folder.Write("subassets/hd.bin", "optional");
        SiteBuilder.Build(_f.Settings() with { SubAssetsFolder = _f.Folder["subassets"] });
        var bytes = File.ReadAllBytes(Path.Combine(_f.Site, document));
        var signature = File.ReadAllText(Path.Combine(_f.Site, document + ".sig"));

        Assert.True(ReleaseSignature.Verify(_f.PublicKey, kind, bytes, signature));
        // The kind is part of what is verified: the same bytes, key and signature fail under each
        // other kind. A signed server list, for example, cannot pass as a manifest.
        Assert.All(Enum.GetValues<ReleaseDocument>().Where(k => k != kind), other => Assert.False(ReleaseSignature.Verify(_f.PublicKey, other, bytes, signature)));
    }

    [Fact]
    public void Each_build_raises_the_release_and_writes_an_expiry_only_when_asked()
    {
        var expires = new DateTimeOffset(2099, 1, 2, 3, 4, 5, TimeSpan.Zero);
        // The number continues from the release in the site's own configuration: 1 on a site
        // without one, then 2. An explicit number may jump ahead, as 10 does below.
        Assert.Equal(1, SiteBuilder.Build(_f.Settings()).Release);
        Assert.Equal(2, SiteBuilder.Build(_f.Settings() with { Expires = expires }).Release);
        Assert.Equal("2099-01-02T03:04:05Z", Member("expires"));

        Assert.Equal(10, SiteBuilder.Build(_f.Settings() with { Release = 10 }).Release);
        // The build before had an expiry and this one did not ask for it, so the member is gone:
        // an expiry is not carried over from the published configuration.
        Assert.Null(Member("expires"));
        // An explicit release has to be higher than the published one; repeating 10 is refused,
        // and the configuration read next still says 10.
        Assert.Contains("release 10", Assert.Throws<ToolException>(() => SiteBuilder.Build(_f.Settings() with { Release = 10 })).Message);
        Assert.Equal("10", Member("release"));

        // With an unreadable configuration the builder cannot tell which number comes next, and it
        // refuses rather than start again at 1. Naming the number, here 11, gets past that and
        // replaces the broken file.
        File.WriteAllText(Path.Combine(_f.Site, "clientConfig.json"), "{ broken");
        Assert.Contains("--release", Assert.Throws<ToolException>(() => SiteBuilder.Build(_f.Settings())).Message);
        Assert.Equal(11, SiteBuilder.Build(_f.Settings() with { Release = 11 }).Release);
    }

    [Fact]
    public void Without_a_key_the_site_is_unsigned_with_a_warning_and_old_signatures_go()
    {
        SiteBuilder.Build(_f.Settings());
        Assert.NotEmpty(Signatures());
        var warnings = new List<string>();

        // The module has to go together with the key, since a module without a key, or a module
        // version without a module, is an error of its own (see BadInput).
        SiteBuilder.Build(_f.Settings() with { ModuleFile = null, DllVersion = 0, PrivateKey = null }, warnings.Add);

        // Old signatures have to be deleted here: they would otherwise lie beside documents they
        // no longer match. Signatures() leaves out the records of earlier releases, which are
        // still signed.
        Assert.Empty(Signatures());
        Assert.Contains(warnings, w => w.Contains("not signed", StringComparison.Ordinal));
        Assert.Equal("2", Member("release"));
    }

    [Fact]
    public void Without_a_module_no_module_version_is_offered()
    {
        // The explicit patch version is 12 although there are only three packs, which shows that
        // the setting overrides the number taken from the packs.
        SiteBuilder.Build(_f.Settings() with { ModuleFile = null, DllVersion = 0, PrivateKey = null, PatchVersion = 12 });
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_f.Site, "clientConfig.json")));

        // The version is written as 0 rather than left out, while the signature is absent
        // altogether. A reader therefore has to treat these two members differently.
        Assert.Equal(0, doc.RootElement.GetProperty("dll_version").GetInt64());
        Assert.Equal(12, doc.RootElement.GetProperty("patch_version").GetInt64());
        Assert.False(doc.RootElement.TryGetProperty("dll_signature", out _));
        Assert.False(Directory.Exists(Path.Combine(_f.Site, "code")));
    }

    [Fact]
    public void A_rebuild_gives_the_same_bytes_and_leaves_every_file_but_the_new_release_untouched()
    {
        SiteBuilder.Build(_f.Settings());
        var before = Snapshot(_f.Site);
        // The content gets new write times before the rebuild. If they reached the archive
        // entries, the archives' bytes, and with them the CRCs and hashes in the patch list, would
        // change.
        foreach (var file in Directory.EnumerateFiles(_f.Content, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddDays(-3)); // the files' own times must not matter

        var result = SiteBuilder.Build(_f.Settings());
        // This site is at release 1 while the first is now at release 2. That their archives and
        // patch lists are still equal byte for byte shows that neither depends on the release
        // number or on the site's folder.
        SiteBuilder.Build(_f.Settings(_f.Folder["elsewhere"]));

        string[] release = ["clientConfig.json", "clientConfig.json.sig"];
        var after = Snapshot(_f.Site);
        // Besides the configuration, the build keeps the new release's record for prune.
        Assert.Equal(before.Keys.Concat(["releases/2.json", "releases/2.json.sig"]).Order(), after.Keys.Order());
        // Snapshot values include the write time, so equality means that the file was left alone,
        // not merely rewritten with the same bytes.
        Assert.All(before.Where(f => !release.Contains(f.Key)), f => Assert.Equal(f.Value, after[f.Key]));
        // The configuration holds the release number, so it changes with each build, and its
        // signature with it.
        Assert.All(release, name => Assert.NotEqual(before[name], after[name]));
        Assert.Equal(2, result.Release);
        Assert.All(result.Archives, a => Assert.False(a.Changed, a.Name));
        foreach (var name in new[] { "1.zip", "2.zip", "3.zip", "0-3.zip", "Patches.xml" })
            Assert.Equal(File.ReadAllBytes(_f.PatchFile(name)), File.ReadAllBytes(_f.PatchFile(name, _f.Folder["elsewhere"])));
    }

    [Fact]
    public void A_release_publishes_what_it_pins_under_content_addressed_names_beside_the_fixed_ones()
    {
        _f.Folder.Write("subassets/hd.bin", "optional");
        SiteBuilder.Build(_f.Settings() with { SubAssetsFolder = _f.Folder["subassets"] });

        var pinned = PinnedSite.Files(_f.Site);
        // The configuration itself is missing from this list: it is what names the other files, so
        // devices have to fetch it by its fixed name.
        Assert.Equal(
            ["code/Windows/BrickGame.dll.bytes", "patches/0-3.zip", "patches/1.zip", "patches/2.zip", "patches/3.zip", "patches/Manifest.json",
             "patches/Patches.xml", "patches/SubAssets.json", "patches/SubAssets.zip", "server_list.json"],
            pinned.Keys.Order(StringComparer.Ordinal));
        foreach (var (fixedName, name) in pinned)
        {
            var bytes = File.ReadAllBytes(Path.Combine(_f.Site, fixedName));
            // The name is built from the file's own hash and keeps the extension: patches/1.zip
            // becomes patches/sha256/, the hex digest, then .zip. For server_list.json the folder
            // part is empty, which leaves a path that starts with sha256/.
            Assert.Equal(Path.Combine(Path.GetDirectoryName(fixedName)!, "sha256", Sha256(bytes) + Path.GetExtension(fixedName)), name);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_f.Site, name)));
            // Archives and the module have no .sig beside them and are skipped. For a signed
            // document, the signature beside the immutable name is checked, so a device can fetch
            // both from there.
            if (File.Exists(Path.Combine(_f.Site, fixedName + ".sig")))
                Assert.True(ReleaseSignature.Verify(_f.PublicKey, KindOf(fixedName), bytes, File.ReadAllText(Path.Combine(_f.Site, name + ".sig"))), name);
        }
    }

    [Fact]
    public void A_new_release_adds_immutable_names_and_never_changes_or_removes_one_so_only_the_configuration_changes_under_what_devices_fetch()
    {
        _f.Folder.Write("subassets/hd.bin", "optional");
        SiteBuilder.Build(_f.Settings() with { SubAssetsFolder = _f.Folder["subassets"] });
        var before = Snapshot(_f.Site);
        var first = PinnedSite.Files(_f.Site);
        // Pack 4 and the new sub-asset make the second release differ in the patch list, the
        // archives and the sub-asset archive, which gives the builder a reason to touch published
        // names.
        _f.AddDeltaPack();
        _f.Folder.Write("subassets/hd.bin", "optional, second cut");

        SiteBuilder.Build(_f.Settings() with { SubAssetsFolder = _f.Folder["subassets"] });

        var after = Snapshot(_f.Site);
        var second = PinnedSite.Files(_f.Site);
        // The paths a device would ask for in the second release: each immutable name, its
        // signature where there is one, and the configuration with its own.
        var fetched = second.Values.SelectMany(n => new[] { n, n + ".sig" }).Where(after.ContainsKey).Concat(["clientConfig.json", "clientConfig.json.sig"]);
        // A path counts as changed only if it existed before with another hash or write time; a
        // new name is no change. Concat puts the configuration last and Where keeps that order, so
        // the expected list can be compared directly.
        var changed = fetched.Where(n => before.TryGetValue(n, out var old) && old != after[n]).ToList();
        Assert.Equal(["clientConfig.json", "clientConfig.json.sig"], changed);
        Assert.All(before.Where(f => f.Key.Contains("sha256", StringComparison.Ordinal)), f => Assert.Equal(f.Value, after[f.Key]));
        Assert.All(first.Values, name => Assert.True(after.ContainsKey(name), $"{name} of the first release was removed"));
        Assert.NotEqual(first["patches/Patches.xml"], second["patches/Patches.xml"]);
        Assert.NotEqual(first["patches/SubAssets.zip"], second["patches/SubAssets.zip"]);
        // 1.zip has the same bytes in both releases and so keeps its name, which spares devices
        // and caches a second copy.
        Assert.Equal(first["patches/1.zip"], second["patches/1.zip"]);
    }

    [Fact]
    public void A_new_pack_adds_its_archives_replaces_the_full_one_and_keeps_the_older_ones()
    {
        // A copy of pack 3 plus one file; adding to the fixture's own dictionary would also change
        // what pack 3 is expected to hold.
        var pack4 = new Dictionary<string, byte[]>(_f.Packs[3]) { ["levels/l2.json"] = Encoding.UTF8.GetBytes("{}") };
        SiteBuilder.Build(_f.Settings());
        var before = Snapshot(_f.Site);
        _f.Pack(4, pack4);

        var result = SiteBuilder.Build(_f.Settings());

        Assert.Equal(["1.zip", "2.zip", "3.zip", "4.zip", "0-4.zip"], result.Archives.Select(a => a.Name));
        // The full archive is named after the newest pack, so the old one is deleted under its
        // fixed name, while the incremental archives keep their hashes and write times for devices
        // still stepping through them.
        Assert.False(File.Exists(_f.PatchFile("0-3.zip")));
        var after = Snapshot(_f.Site);
        foreach (var name in new[] { "1.zip", "2.zip", "3.zip" })
            Assert.Equal(before[Path.Combine("patches", name)], after[Path.Combine("patches", name)]);
        AssertArchiveHolds("4.zip", Only(pack4, "levels/l2.json"));
    }

    [Fact]
    public void A_changed_big_file_ships_as_a_delta_beside_the_whole_files_and_its_fallback_is_the_pack_without_deltas()
    {
        _f.AddDeltaPack();

        var result = SiteBuilder.Build(_f.Settings());

        Assert.Equal(["1.zip", "2.zip", "3.zip", "4.zip", "4.whole.zip", "0-4.zip"], result.Archives.Select(a => a.Name));
        // 4.zip holds the delta and names 4.whole.zip as its fallback, an archive of the same step
        // with complete files, for a device that cannot use the delta.
        Assert.Equal("4.whole.zip", result.Archives.Single(a => a.Name == "4.zip").Fallback);
        using (var zip = ZipFile.OpenRead(_f.PatchFile("4.zip")))
        {
            // The index comes first, so that a device reading from the front knows the deltas and
            // removals before the data arrives. b.txt shows up only in the index, as a removal has
            // no entry.
            Assert.Equal([PackIndex.EntryName, ".patch/delta/ui/logo.bin.zst"], zip.Entries.Select(e => e.FullName));
            var index = PackIndex.Parse(Read(zip.Entries[0]));
            var delta = Assert.Single(index.Deltas);
            // The delta entry gives size and hash for both ends: the pack 3 file it starts from
            // and the pack 4 file it must produce. Both are 200,000 bytes here, so only the hashes
            // tell them apart.
            Assert.Equal(new DeltaEntry("ui/logo.bin", ".patch/delta/ui/logo.bin.zst", 200_000, Sha256(_f.Packs[3]["ui/logo.bin"]), 200_000, Sha256(_f.Packs[4]["ui/logo.bin"])), delta);
            Assert.Equal(["b.txt"], index.Removed);
            Assert.True(zip.Entries[1].Length < 1000, $"the delta of a 64-byte edit takes {zip.Entries[1].Length} bytes");

            var device = _f.Folder.Write("device/ui/logo.bin", _f.Packs[3]["ui/logo.bin"]);
            using var frame = zip.Entries[1].Open();
            // The delta is applied to a copy of the pack 3 file, and the result goes to a separate
            // .new path, as the old file is the input for the whole run.
            DeltaApplier.Apply(delta, device, frame, device + ".new");
            Assert.Equal(_f.Packs[4]["ui/logo.bin"], File.ReadAllBytes(device + ".new"));
        }
        // Despite its name, this holds the archive of whole files made by the build that had
        // deltas on. It is compared below with the 4.zip of a build that had them off.
        var withDeltas = File.ReadAllBytes(_f.PatchFile("4.whole.zip"));

        SiteBuilder.Build(_f.Settings(_f.Folder["again"]));
        SiteBuilder.Build(_f.Settings(_f.Folder["no-deltas"]) with { Deltas = false });

        Assert.Equal(File.ReadAllBytes(_f.PatchFile("4.zip")), File.ReadAllBytes(_f.PatchFile("4.zip", _f.Folder["again"])));

        // The fallback is byte for byte what 4.zip would be without deltas. The loop below adds
        // that the choice affects neither the other archives nor the manifest.
        Assert.Equal(withDeltas, File.ReadAllBytes(_f.PatchFile("4.zip", _f.Folder["no-deltas"])));
        Assert.False(File.Exists(_f.PatchFile("4.whole.zip", _f.Folder["no-deltas"])));
        foreach (var name in new[] { "1.zip", "2.zip", "3.zip", "0-4.zip", "Manifest.json" })
            Assert.Equal(File.ReadAllBytes(_f.PatchFile(name)), File.ReadAllBytes(_f.PatchFile(name, _f.Folder["no-deltas"])));
    }

    [Fact]
    public void Build_tells_per_file_what_it_chose_and_what_the_deltas_saved()
    {
        _f.AddDeltaPack();

        var told = SiteBuilder.Build(_f.Settings()).Choices.ToDictionary(c => $"{c.Pack} {c.Path}", c => c.What);
        // The threshold of 300,000 is above the file's 200,000 bytes, so the same file now ships
        // whole. No --unreleased-pack is needed although 4.zip changes: the files of pack 4 are
        // still the same, only their packaging differs.
        var high = SiteBuilder.Build(_f.Settings() with { DeltaThreshold = 300_000 }).Choices.Single(c => c.Pack == 4 && c.Path == "ui/logo.bin");

        // The patterns leave the exact compressed sizes open. The first still requires 200,000 to
        // 200,999 deflated bytes, as the file hardly compresses.
        Assert.Matches(@"^delta: [\d,]+ bytes instead of 200,\d{3} deflated$", told["4 ui/logo.bin"]);
        Assert.Equal("removed: devices at the pack before delete it", told["4 b.txt"]);
        Assert.Matches(@"^changed: whole \(its delta of [\d,]+ bytes is not clearly smaller than [\d,]+ deflated\)$", told["3 ui/logo.bin"]);
        Assert.Equal("changed: whole (below the delta threshold of 65,536 bytes)", told["2 data/a.txt"]);
        Assert.Equal("new: whole", told["3 levels/l1.json"]);
        // Pack 1 has no predecessor to compare with, so there is no choice to report for it.
        Assert.DoesNotContain(told.Keys, k => k.StartsWith("1 ", StringComparison.Ordinal));
        Assert.Equal(("changed: whole (below the delta threshold of 300,000 bytes)", 0L), (high.What, high.Saved));
        // The first build wrote this fallback. The second has no delta in pack 4, so the archive
        // is no longer needed and is removed.
        Assert.False(File.Exists(_f.PatchFile("4.whole.zip")));
    }

    [Fact]
    public void A_pack_that_drops_files_records_the_removal_in_the_index_of_its_archive_and_its_fallback()
    {
        var pack3 = new Dictionary<string, byte[]>(_f.Packs[3]);
        pack3.Remove("b.txt");
        pack3.Remove("ui/ünïcode.txt");
        _f.Pack(3, pack3);

        SiteBuilder.Build(_f.Settings());

        using (var zip = ZipFile.OpenRead(_f.PatchFile("3.zip")))
        {
            // Removals alone are enough for an index, even with no delta. Its name begins with a
            // dot and so also sorts before the letters in ordinal order.
            Assert.Equal([PackIndex.EntryName, "levels/l1.json", "ui/logo.bin"], zip.Entries.Select(e => e.FullName));
            var index = PackIndex.Parse(Read(zip.Entries[0]));
            Assert.Equal(["b.txt", "ui/ünïcode.txt"], index.Removed);
            Assert.Empty(index.Deltas);
        }
        // The full archive gets no index: it stands for a complete pack, so there is nothing
        // earlier to delete.
        AssertArchiveHolds("0-3.zip", _f.Packs[3]);
        // The published pack is read back with its removals: a rebuild of the same content is no change to it.
        Assert.All(SiteBuilder.Build(_f.Settings()).Archives, a => Assert.False(a.Changed, a.Name));
    }

    [Fact]
    public void The_manifest_lists_every_file_of_the_newest_pack_and_the_release_pins_it()
    {
        SiteBuilder.Build(_f.Settings());

        var bytes = File.ReadAllBytes(_f.PatchFile("Manifest.json"));
        var manifest = ReleaseManifest.Parse(bytes);

        Assert.Equal(3, manifest.Pack);
        // The order is compared as well as the content: the manifest has to list the files in the
        // order in which the fixture's pack holds them.
        Assert.Equal(_f.Packs[3].Select(f => new ManifestFile(f.Key, f.Value.Length, Sha256(f.Value))), manifest.Files);
        Assert.Equal(DocumentTrust.Sha256Hex(bytes), Member("manifest_sha256"));
    }

    /// <summary>
    /// Rows hold functions instead of settings because they are made without a test's fixture. Each
    /// function runs inside its test, where it may first damage the content folder: moving pack-2
    /// to pack-5, for instance, leaves packs 1, 3 and 5. The first item is a label that shows up in
    /// failure messages.
    /// </summary>
    public static TheoryData<string, Func<ContentFixture, SiteSettings>> BadInput => new()
    {
        { "no pack-1", f => f.Settings() with { ContentFolder = f.Folder["nothing-here"] } },
        { "pack gap", f => { Directory.Move(Path.Combine(f.Content, "pack-2"), Path.Combine(f.Content, "pack-5")); return f.Settings(); } },
        { "bad pack name", f => { Directory.CreateDirectory(Path.Combine(f.Content, "pack-02")); return f.Settings(); } },
        { "module without version", f => f.Settings() with { DllVersion = 0 } },
        { "module without key", f => f.Settings() with { PrivateKey = null } },
        { "missing module", f => f.Settings() with { ModuleFile = f.Folder["none.bytes"] } },
        { "version without module", f => f.Settings() with { ModuleFile = null, PrivateKey = null } },
        { "server list without version", f => f.Settings() with { ServerListVersion = 0 } },
        { "one-part app version", f => f.Settings() with { MinAppVersion = "1" } },
        { "signed app version", f => f.Settings() with { AppVersion = "1.-2" } },
        { "zero patch version", f => f.Settings() with { PatchVersion = 0 } },
        { "module name with a folder", f => f.Settings() with { ModuleName = "../x.bytes" } },
        { "--set of a written member", f => f.Settings() with { ExtraMembers = [new("dll_signature", "x")] } },
        { "--set twice", f => f.Settings() with { ExtraMembers = [new("a", "1"), new("a", "2")] } },
        { "--set of the release", f => f.Settings() with { ExtraMembers = [new("release", "99")] } },
        { "--set of a member only the package sets", f => f.Settings() with { ExtraMembers = [new("use_update", "0")] } },
        { "release 0", f => f.Settings() with { Release = 0 } },
        { "an expiry in the past", f => f.Settings() with { Expires = DateTimeOffset.UtcNow.AddMinutes(-1) } },
        { "a backslash name", f => { f.Folder.Write(Path.Combine("content", "pack-3", "x\\y.txt"), "z"); return f.Settings(); } },
        { "a control character in a name", f => { f.Folder.Write(Path.Combine("content", "pack-2", "x\ty.txt"), "z"); return f.Settings(); } },
        { "a file in the archives' own folder", f => { f.Folder.Write(Path.Combine("content", "pack-1", ".patch", "index.json"), "{}"); return f.Settings(); } },
        { "a negative delta threshold", f => f.Settings() with { DeltaThreshold = -1 } },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_a_clear_error_before_anything_is_written(string what, Func<ContentFixture, SiteSettings> settings)
    {
        // Assert.Throws wants exactly ToolException, so a stray IOException or null reference from
        // the builder fails the test: bad input has to be recognised, not stumbled over.
        var e = Assert.Throws<ToolException>(() => SiteBuilder.Build(settings(_f)));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
        // The site folder does not even exist, which means that the input is checked before the
        // builder creates anything.
        Assert.False(Directory.Exists(_f.Site), what);
    }

    [Fact]
    public void A_linked_file_in_a_pack_is_refused()
    {
        // The target lies outside the content folder, so following the link would publish a file
        // that is not part of the pack.
        File.CreateSymbolicLink(Path.Combine(_f.Content, "pack-3", "secret.txt"), "/etc/hostname");
        var e = Assert.Throws<ToolException>(() => SiteBuilder.Build(_f.Settings()));
        Assert.Contains("symbolic link", e.Message);
    }

    [Fact]
    public void Sub_assets_are_one_archive_described_by_SubAssets_json_and_are_removed_only_when_asked()
    {
        // The random bytes differ in each run, so the expected CRC, size and hash are computed
        // from the published archive and not written down as constants.
        var assets = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["hd/music.ogg"] = RandomNumberGenerator.GetBytes(5000),
            ["hd/readme.txt"] = Encoding.UTF8.GetBytes("optional"),
        };
        foreach (var (name, bytes) in assets) _f.Folder.Write(Path.Combine("subassets", name), bytes);

        SiteBuilder.Build(_f.Settings() with { SubAssetsFolder = _f.Folder["subassets"] });
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(_f.PatchFile("SubAssets.json"))))
        {
            var name = doc.RootElement.GetProperty("name").GetString()!;
            var archive = File.ReadAllBytes(_f.PatchFile(name));
            Assert.Equal(Crc32.HashToUInt32(archive), doc.RootElement.GetProperty("crc").GetInt64());
            Assert.Equal(archive.LongLength, doc.RootElement.GetProperty("size").GetInt64());
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(archive)), doc.RootElement.GetProperty("sha256").GetString());
            AssertArchiveHolds(name, assets);
        }

        // Devices that have not fetched the optional download yet would lose it: leaving it out must be asked for.
        var before = Snapshot(_f.Site);
        var e = Assert.Throws<ToolException>(() => SiteBuilder.Build(_f.Settings()));
        Assert.Contains("SubAssets.zip", e.Message);
        Assert.Contains("--remove-subassets", e.Message);
        // Hashes and write times are both compared, so the refused build has neither changed nor
        // rewritten a file.
        Assert.Equal(Sorted(before), Sorted(Snapshot(_f.Site)));

        SiteBuilder.Build(_f.Settings() with { RemoveSubAssets = true });
        Assert.False(File.Exists(_f.PatchFile("SubAssets.json")));
        Assert.False(File.Exists(_f.PatchFile("SubAssets.json.sig")));
        Assert.False(File.Exists(_f.PatchFile("SubAssets.zip")));
        // With the sub-assets gone from the site, a plain build has nothing to lose and passes
        // without the option.
        SiteBuilder.Build(_f.Settings());
    }

    /// <summary>
    /// Rows: how the maker changes the content after the site was published (returning the build's settings), the
    /// pack numbers whose published files then differ, and the files the refusal names.
    /// </summary>
    public static TheoryData<string, Func<ContentFixture, SiteSettings>, int[], string[]> RepublishedPacks => new()
    {
        { "a file of the newest pack rewritten", f => Rewritten(f, 3, "levels/l1.json", "{\"rows\": 6}"), [3], ["levels/l1.json"] },
        { "an older pack's file changed, same size", f => Rewritten(f, 1, "data/a.txt", "pack uno"), [1], ["data/a.txt"] },
        { "an older pack's file changed, later packs keeping the old one", f => Rewritten(f, 1, "ui/ünïcode.txt", "other"), [1], ["ui/ünïcode.txt"] },
        { "a file added to an older pack and kept", f => { Rewritten(f, 2, "c.txt", "late"); return Rewritten(f, 3, "c.txt", "late"); }, [2, 3], ["c.txt"] },
        { "a file dropped from the newest pack", f => Dropped(f, 3, "b.txt"), [3], ["b.txt"] },
        { "a published pack left out", f => { Directory.Delete(Path.Combine(f.Content, "pack-3"), true); return f.Settings(); }, [3], ["pack-3"] },
    };

    /// <summary>
    /// The pack numbers mean packs whose own files differ, not archives that would differ. If
    /// ui/ünïcode.txt changes in pack 1 only, 2.zip would have to bring the old text back, yet only
    /// pack 1 is named.
    /// </summary>
    [Theory]
    [MemberData(nameof(RepublishedPacks))]
    public void A_published_pack_number_keeps_its_files_unless_the_maker_says_it_was_never_released(
        string what, Func<ContentFixture, SiteSettings> change, int[] packs, string[] named)
    {
        SiteBuilder.Build(_f.Settings());
        var before = Snapshot(_f.Site);
        // The change has to come after the first build, because the refusal compares the content
        // with what is already published. It runs once, and the settings it returns serve all the
        // builds below.
        var settings = change(_f);

        var e = Assert.Throws<ToolException>(() => SiteBuilder.Build(settings));

        Assert.All(packs, n => Assert.Contains($"pack {n} with other files", e.Message));
        // Packs that still match must not be blamed: with packs 2 and 3 changed, the message may
        // not report pack 1.
        Assert.All(Enumerable.Range(1, 3).Except(packs), n => Assert.DoesNotContain($"pack {n} with", e.Message));
        Assert.All(named, name => Assert.Contains(name, e.Message));
        Assert.Contains($"--unreleased-pack {packs[0]}", e.Message);
        Assert.Equal(Sorted(before), Sorted(Snapshot(_f.Site)));
        // Naming only some of the changed packs is not enough.
        if (packs.Length > 1) Assert.Throws<ToolException>(() => SiteBuilder.Build(settings with { UnreleasedPacks = packs[1..] }));

        var result = SiteBuilder.Build(settings with { UnreleasedPacks = packs });
        Assert.True(result.Archives.Any(a => a.Changed), what);
        // The expected files are read from disk under the pack version the build reports. When
        // pack 3 was left out that is 2, so 0-2.zip is compared with the folder pack-2.
        AssertArchiveHolds($"0-{result.PackVersion}.zip", Tree(Path.Combine(_f.Content, $"pack-{result.PackVersion}")));
        // The new files are now the published ones, so the same settings pass without the option.
        SiteBuilder.Build(settings);
    }

    /// <summary>
    /// The published version is 7. The rows try 6 with the same module, 6 with another, and 7 with
    /// another; the missing case, 7 with the same module, is an ordinary rebuild and allowed.
    /// </summary>
    [Theory]
    [InlineData(ContentFixture.DllVersion - 1, false)]
    [InlineData(ContentFixture.DllVersion - 1, true)]
    [InlineData(ContentFixture.DllVersion, true)]
    public void A_module_that_devices_holding_the_site_s_version_would_never_take_is_refused(long version, bool otherModule)
    {
        SiteBuilder.Build(_f.Settings());
        var before = Snapshot(_f.Site);
        var module = otherModule ? RandomNumberGenerator.GetBytes(40_000) : File.ReadAllBytes(_f.Module);
        File.WriteAllBytes(_f.Module, module);

        var e = Assert.Throws<ToolException>(() => SiteBuilder.Build(_f.Settings() with { DllVersion = version }));

        Assert.Contains($"--dll-version {version}", e.Message);
        Assert.Contains($"module version {ContentFixture.DllVersion}", e.Message);
        Assert.Contains("--unreleased-module", e.Message);
        Assert.Equal(Sorted(before), Sorted(Snapshot(_f.Site)));

        SiteBuilder.Build(_f.Settings() with { DllVersion = version, UnreleasedModule = true });
        Assert.Equal($"{version}", Member("dll_version"));
        Assert.Equal(module, File.ReadAllBytes(Path.Combine(_f.Site, "code", "Windows", "BrickGame.dll.bytes")));
        // The same module again, or a higher version, needs no option.
        SiteBuilder.Build(_f.Settings() with { DllVersion = version });
        File.WriteAllBytes(_f.Module, RandomNumberGenerator.GetBytes(40_000));
        // The comparison is with the version now on the site: after 6 was forced, 7 counts as
        // higher and is accepted with a new module.
        SiteBuilder.Build(_f.Settings() with { DllVersion = version + 1 });
    }

    /// <summary>
    /// Works on a copy of the pack's files and sets one of them, which replaces an existing file or
    /// adds a missing one; the row that adds c.txt depends on the latter.
    /// </summary>
    private static SiteSettings Rewritten(ContentFixture f, int pack, string name, string text)
    {
        f.Pack(pack, new Dictionary<string, byte[]>(f.Packs[pack]) { [name] = Encoding.UTF8.GetBytes(text) });
        return f.Settings();
    }

    /// <summary>
    /// Passes the remaining files to f.Pack as the complete pack, so the dropped file has to
    /// disappear from the folder there for the row to mean anything.
    /// </summary>
    private static SiteSettings Dropped(ContentFixture f, int pack, string name)
    {
        var files = new Dictionary<string, byte[]>(f.Packs[pack]);
        files.Remove(name);
        f.Pack(pack, files);
        return f.Settings();
    }

    /// <summary>
    /// Reads the configuration afresh on each call, so it reflects the latest build. A missing
    /// member gives null; a number comes back as its text, such as "10".
    /// </summary>
    private string? Member(string name)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_f.Site, "clientConfig.json")));
        return doc.RootElement.TryGetProperty(name, out var value) ? value.ToString() : null;
    }

    /// <summary>
    /// Matches by file name, so patches/SubAssets.json gives SubAssets. Single throws when no kind
    /// matches, so a signature beside an archive or the module would fail the calling test.
    /// </summary>
    private static ReleaseDocument KindOf(string fixedName) => Enum.GetValues<ReleaseDocument>().Single(k => fixedName.EndsWith(DocumentTrust.FileName(k), StringComparison.Ordinal));

    // The signatures of what devices fetch; the records of releases published before keep theirs.
    private string[] Signatures() =>
        [.. Directory.GetFiles(_f.Site, "*.sig", SearchOption.AllDirectories).Where(f => Path.GetFileName(Path.GetDirectoryName(f)) != SitePruner.ReleasesFolder)];

    private static string Sha256(string path) => Sha256(File.ReadAllBytes(path));

    /// <summary>
    /// Lower-case hex is the form used in the configuration, the patch list and the immutable
    /// names; an upper-case digest would not match them.
    /// </summary>
    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static byte[] Read(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// The index counts as an entry like any other, so this suits only archives that have none. Add
    /// throws if an archive holds the same name twice.
    /// </summary>
    private void AssertArchiveHolds(string archive, IReadOnlyDictionary<string, byte[]> files)
    {
        using var zip = ZipFile.OpenRead(_f.PatchFile(archive));
        var actual = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var entry in zip.Entries)
        {
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            actual.Add(entry.FullName, copy.ToArray());
        }
        Assert.Equal(Describe(files), Describe(actual));
    }

    /// <summary>
    /// The lookup throws if a name is not in the pack, so a mistyped expectation fails here and not
    /// as a puzzling difference.
    /// </summary>
    private static SortedDictionary<string, byte[]> Only(IReadOnlyDictionary<string, byte[]> files, params string[] names) =>
        new(names.ToDictionary(n => n, n => files[n]), StringComparer.Ordinal);

    /// <summary>
    /// Separators become forward slashes, so that a folder can be compared with archive entry names
    /// on Windows too.
    /// </summary>
    private static SortedDictionary<string, byte[]> Tree(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    // Names with a hash of each file's bytes: a readable difference when an assertion fails.
    private static List<string> Describe(IReadOnlyDictionary<string, byte[]> files) =>
        [.. files.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => $"{f.Key} {f.Value.Length} {Crc32.HashToUInt32(f.Value):x8}")];

    /// <summary>
    /// Turns a snapshot into ordered lines, so an added, missing, changed or rewritten file shows
    /// up as a line of its own. The round-trip format keeps the full precision of the write time.
    /// </summary>
    private static List<string> Sorted(Dictionary<string, (string Hash, DateTime Written)> snapshot) =>
        [.. snapshot.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => $"{f.Key} {f.Value.Hash} {f.Value.Written:O}")];

    /// <summary>
    /// Keys keep the platform's separator, so a lookup has to build them with Path.Combine. The
    /// write time is recorded beside the hash because several tests must tell an untouched file
    /// from one rewritten with equal bytes.
    /// </summary>
    private static Dictionary<string, (string Hash, DateTime Written)> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(folder, f),
            f => (Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))), File.GetLastWriteTimeUtc(f)));
}
