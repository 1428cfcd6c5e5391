/*
 * Runs the start-up against the loopback server and compares what it requested, showed, logged,
 * unpacked and saved. A scenario installs the app, optionally writes a saved configuration, puts
 * archives and a patch list on the server, serves the remote configuration and then runs to a box
 * or the hand-off. ServeArchive and Entry give list entries for real archive bytes, while Listed
 * gives entries that no archive stands behind. The installed pack_version and the list's highest
 * version decide which archives are expected. The size text is also checked by itself, without a
 * run.
 */
using System.Globalization;
using System.Text.Json;
using Client.Tests.Unpack;
using Engine;

namespace Client.Tests.Update;

/// <summary>
/// The patch list check on the real start-up scene against the loopback server: which archives it takes
/// for the installed pack, the confirmation box with the size, and the road on through the downloads and
/// the unpacking to the hand-off.
/// </summary>
public sealed class PatchListCheckTests : VersionCheckTestBase
{
    /// <summary>
    /// Recorded request paths begin with a slash, whereas Server.Put takes the same path without
    /// one.
    /// </summary>
    private const string PatchListPath = "/patches/Patches.xml";
    /// <summary>
    /// Sixty-four hex digits that belong to no archive. The row using it ends before an archive is
    /// requested, so no download is compared with it.
    /// </summary>
    private const string AnySha256 = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

    private string PatchCache => Data["patch_cache"];

    private string GameData => Data["game_data"];

    /// <summary>
    /// The list itself also lies under /patches/, so the .zip ending is what keeps it out. Paths
    /// come in the order of arrival and without their query, and an archive asked for twice appears
    /// twice.
    /// </summary>
    private IReadOnlyList<string> ArchiveRequests =>
        [.. Server.Requests.Where(r => r.Path.StartsWith("/patches/", StringComparison.Ordinal) && r.Path.EndsWith(".zip", StringComparison.Ordinal)).Select(r => r.Path)];

    /// <summary>
    /// With no saved configuration the installed pack is 0, so 0-12.zip covers the whole way to 12.
    /// The archives 1.zip to 12.zip are listed but not served, so a plan that chose the single
    /// steps would fail on its first download.
    /// </summary>
    [Fact]
    public void A_fresh_install_takes_the_full_archive_alone_and_unpacks_it()
    {
        InstallApp();
        // One entry name uses a backslash. It has to unpack into the folder levels, which
        // GameFiles reports as levels/l1.txt.
        var full = ServeArchive("0-12.zip", ("a.txt", "twelve"), ("levels\\l1.txt", "level"));
        // The full archive stands last in the list, so it can't be chosen merely for coming first.
        ServePatchList(12, [.. Enumerable.Range(1, 12).Select(n => Listed($"{n}.zip")), full]);
        ServeRemoteConfig(Members(("patch_version", "12")));

        Assert.Equal(string.Format(Text("10004"), GameUpdater.SizeText(0, full.size)), RunToMessageBox());
        // The detail line is read after RunToMessageBox has brought the box up.
        Assert.Equal(string.Format(Text(MessageKeys.DownloadSize), TransferProgress.Size(full.size)), App.Panels.m_msgBoxDetail!.Value);
        ConfirmToHandOff();

        Assert.Equal(["/patches/0-12.zip"], ArchiveRequests);
        Assert.Equal(new Dictionary<string, string> { ["a.txt"] = "twelve", ["levels/l1.txt"] = "level" }, GameFiles());
        // For the full archive the log labels the numbers with crc: and size:, whereas the log of
        // later archives gives them bare. These lines are compared word for word and in order.
        string[] expected =
        [
            "packversion local:0 remote:12",
            $"load pack EnqueueRequest 0-12.zip crc:{full.crc} size:{full.size}",
            $"load pack EnqueueRequest beginsize:0 totalsize:{full.size}",
        ];
        Assert.Equal(expected, LogLines(LogKind.Info).Where(l => l.StartsWith("packversion ", StringComparison.Ordinal) || l.StartsWith("load pack ", StringComparison.Ordinal)));
        AssertRecorded(patchVersion: "12", packVersion: "12");
    }

    // The archives share the documents' connections and time-outs: the documents asked for at once (the
    // configuration, the patch list and their signatures) open at most one connection each, and every later request,
    // archives included, takes one of those.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_update_s_archives_take_the_connections_its_documents_opened(int archives)
    {
        InstallApp();
        // The remote server_list_version of 2 makes the run fetch this document too, which puts
        // one more request between the configuration and the archives.
        Server.Put("server_list.json", "[\"two\"]");
        WriteSavedConfig(Members(("pack_version", "5"), ("patch_version", "5")));
        // With archives = 2 this serves 6.zip and 7.zip, holding 6.txt and 7.txt, and the list's
        // highest version becomes 5 + 2 = 7.
        var entries = Enumerable.Range(6, archives).Select(n => ServeArchive($"{n}.zip", ($"{n}.txt", $"pack {n}"))).ToArray();
        ServePatchList(5 + archives, entries);
        ServeRemoteConfig(Members(("patch_version", $"{5 + archives}"), ("server_list_version", "2")));

        RunToMessageBox();
        ConfirmToHandOff();

        // The expected order is the configuration, the server list and then the archives from the
        // oldest on. The patch list is not among these paths, so its single request is checked
        // separately.
        Assert.Equal(["/clientConfig.json", "/server_list.json", .. entries.Select(e => "/patches/" + e.name)], VersionCheckPaths);
        // Asked for once, beside the configuration, and used as it came.
        Assert.Single(RequestedPaths, p => p == "/patches/Patches.xml");
        // A range and not an exact number, because requests that don't overlap in time can share a
        // connection.
        Assert.InRange(Server.Connections, 1, 4);
        // Each archive name gives its expected file: 6.zip leads to 6.txt with the text "pack 6".
        Assert.Equal(entries.ToDictionary(e => Path.ChangeExtension(e.name!, ".txt"), e => "pack " + Path.GetFileNameWithoutExtension(e.name)), GameFiles());
    }

    /// <summary>
    /// From pack 5 to 7 the plan must be 6.zip and then 7.zip. The list also holds the installed
    /// 5.zip, which is not served, and the full 0-7.zip, which is served but must be left alone.
    /// </summary>
    [Fact]
    public void An_installed_pack_takes_each_later_archive_oldest_first_in_both_queues()
    {
        InstallApp();
        WriteSavedConfig(Members(("pack_version", "5"), ("patch_version", "5")));
        // Both archives bring their own a.txt, so its final text shows which was unpacked last,
        // and kept.txt shows that the folder is not emptied first.
        Data.Write("game_data/a.txt", "five");
        Data.Write("game_data/kept.txt", "five");
        var six = ServeArchive("6.zip", ("a.txt", "six"), ("b.txt", "six"));
        var seven = ServeArchive("7.zip", ("a.txt", "seven"));
        // 7.zip is listed before 6.zip, so the order checked below has to come from the version
        // numbers and not from the list.
        ServePatchList(7, Listed("5.zip"), seven, six, ServeArchive("0-7.zip", ("a.txt", "full")));
        ServeRemoteConfig(Members(("patch_version", "7")));

        Assert.Equal(string.Format(Text("10004"), GameUpdater.SizeText(0, six.size)), RunToMessageBox());
        // The size text counts the first archive only; the size line counts every one queued.
        Assert.Equal(string.Format(Text(MessageKeys.DownloadSize), TransferProgress.Size(six.size + seven.size)), App.Panels.m_msgBoxDetail!.Value);
        ConfirmToHandOff();

        Assert.Equal(["/patches/6.zip", "/patches/7.zip"], ArchiveRequests);
        // 7.zip unpacked after 6.zip overwrites its a.txt; what neither brings stays.
        Assert.Equal(new Dictionary<string, string> { ["a.txt"] = "seven", ["b.txt"] = "six", ["kept.txt"] = "five" }, GameFiles());
        // Both archives are queued, yet totalsize is the size of 6.zip alone, the same
        // first-archive count that the size text uses.
        string[] expected =
        [
            "packversion local:5 remote:7",
            $"load pack EnqueueRequest 6.zip {six.crc} {six.size}",
            $"load pack EnqueueRequest 7.zip {seven.crc} {seven.size}",
            $"load pack EnqueueRequest beginsize:0 totalsize:{six.size}",
        ];
        Assert.Equal(expected, LogLines(LogKind.Info).Where(l => l.StartsWith("packversion ", StringComparison.Ordinal) || l.StartsWith("load pack ", StringComparison.Ordinal)));
        AssertRecorded(patchVersion: "7", packVersion: "7");
    }

    // 7: the pack is current; 9: the server rolled its packs back to 7.
    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    public void A_current_pack_goes_straight_to_the_end_records_the_servers_versions_hands_off_and_drops_the_cache(int local)
    {
        InstallApp();
        // The installed server_list_version 5 is higher than the 3 served below, so a record that
        // kept the higher number would be noticed.
        WriteSavedConfig(Members(("pack_version", local.ToString(CultureInfo.InvariantCulture)), ("patch_version", "7"), ("server_list_version", "5")));
        // No download happens in the first run, so the removal of this file shows that the cache
        // folder is also dropped when there was nothing to fetch.
        Data.Write("patch_cache/6.zip", "left over from an earlier run");
        ServePatchList(7, ServeArchive("0-7.zip", ("a.txt", "full")));
        // The configuration says 8 while the list says 7. The different numbers show which
        // document each saved version comes from: patch_version from the configuration,
        // pack_version from the list.
        ServeRemoteConfig(Members(("patch_version", "8"), ("server_list_version", "3")));

        RunToHandOff();

        Assert.Empty(ArchiveRequests);
        Assert.False(App.Panels.msgboxtrans.ActiveSelf);
        Assert.Contains($"packversion local:{local} remote:7", LogLines(LogKind.Info));
        Assert.DoesNotContain(LogLines(LogKind.Info), l => l.StartsWith("load pack ", StringComparison.Ordinal));
        // The game data folder is not even created, as nothing was unpacked.
        Assert.False(Directory.Exists(GameData));
        var saved = SavedConfig();
        // The list's newest pack and the configuration's versions, also where they are lower than the installed ones.
        Assert.Equal(("8", "7", "3"), (saved["patch_version"], saved["pack_version"], saved["server_list_version"]));
        Assert.False(Directory.Exists(PatchCache));

        // The server publishes its next pack: the next start takes it from the pack recorded.
        Scene.Reset();
        var eight = ServeArchive("8.zip", ("a.txt", "eight"));
        // Both 8.zip and 0-8.zip would lead to pack 8. Starting from the recorded 7, the single
        // step must win; had the installed 9 stayed on record, there would be nothing newer to
        // take.
        ServePatchList(8, eight, ServeArchive("0-8.zip", ("a.txt", "full")));
        ServeRemoteConfig(Members(("patch_version", "9"), ("server_list_version", "3")));
        RunToMessageBox();
        ConfirmToHandOff();
        Assert.Equal(["/patches/8.zip"], ArchiveRequests);
        Assert.Equal("eight", File.ReadAllText(Path.Combine(GameData, "a.txt")));
        AssertRecorded(patchVersion: "9", packVersion: "8");
    }

    /// <summary>
    /// The failing write is the one that records the finished update. Without that record the app
    /// must not hand off, even though the pack is current.
    /// </summary>
    [Fact]
    public void A_configuration_that_cannot_be_saved_at_the_end_shows_the_error_box_instead_of_handing_off()
    {
        InstallApp();
        WriteSavedConfig(Members(("pack_version", "7"), ("patch_version", "7")));
        ServePatchList(7);
        ServeRemoteConfig(Members(("patch_version", "8")));
        Start();
        // The fault has to be placed after the check has used the saved file and before the final
        // save, and UnPackEnded marks that point. The error box is part of the condition so that
        // an early failure ends the wait.
        Assert.True(RunUntil(() => App.Updater.State == UpdaterState.UnPackEnded || App.Panels.errorboxtrans.ActiveSelf));
        // The disk turns against the app between the check and the end: the saved file's name is taken by a folder.
        File.Delete(SavedConfigPath);
        Directory.CreateDirectory(SavedConfigPath);

        // Waiting for either outcome lets a wrong hand-off fail on the checks below instead of
        // running until the wait gives up.
        Assert.True(RunUntil(() => App.Panels.errorboxtrans.ActiveSelf || App.LauncherObject.ActiveSelf));

        Assert.Equal(Text(MessageKeys.FileWriteFailed), App.Panels.m_errorText.Value);
        Assert.Contains(LogLines(LogKind.Error), l => l.StartsWith(SavedConfigPath + " could not be written: ", StringComparison.Ordinal));
        Assert.False(App.LauncherObject.ActiveSelf);
    }

    /// <summary>
    /// An empty document counts as a failed attempt and is asked for again. After the tenth the
    /// start-up gives up with the text 10018.
    /// </summary>
    [Fact]
    public void An_empty_patch_list_ten_times_ends_in_its_error_and_every_attempt_asks_for_a_new_url()
    {
        InstallApp();
        Server.Put("patches/Patches.xml", "");
        ServeRemoteConfig(Members(("patch_version", "1")));
        // The query of each attempt is a tick count of the local clock, so reading the same clock
        // before and after the run gives the bounds it must lie between.
        long before = DateTime.Now.Ticks;

        Assert.Equal(Text("10018"), RunToErrorBox());

        long after = DateTime.Now.Ticks;
        var attempts = Server.Requests.Where(r => r.Path == PatchListPath).ToList();
        Assert.Equal(10, attempts.Count);
        Assert.Equal(attempts.Count, attempts.Select(r => r.Query).Distinct().Count());
        Assert.All(attempts, r => Assert.InRange(long.Parse(r.Query.TrimStart('?'), CultureInfo.InvariantCulture), before, after));
        var logged = LogLines(LogKind.Info).Where(l => l.StartsWith("download patches.xml ", StringComparison.Ordinal));
        // The log must name the full URL of each attempt, query included, in the order the server
        // received them.
        Assert.Equal(attempts.Select(r => "download patches.xml " + Server.Url("patches/Patches.xml") + r.Query), logged);
        Assert.Empty(ArchiveRequests);
        Assert.False(App.LauncherObject.ActiveSelf);
    }

    /// <summary>
    /// Going from pack 5 to 7 needs 6.zip and 7.zip. The first row lists 7.ZIP, which doesn't count
    /// as 7.zip because names are compared with their case. The second lacks the closing tag, and
    /// the third is no XML at all.
    /// </summary>
    [Theory]
    [InlineData("<patches appVersion=\"1.0.0\" maxVersion=\"7\"><patch name=\"6.zip\" crc=\"1\" size=\"10\" sha256=\"" + AnySha256 + "\"/><patch name=\"7.ZIP\" crc=\"1\" size=\"10\"/></patches>", "missing")]
    [InlineData("<patches appVersion=\"1.0.0\" maxVersion=\"7\"><patch name=\"6.zip\" crc=\"1\" size=\"10\"/>", "unparsable")]
    [InlineData("{ \"patches\": [] }", "unparsable")]
    public void A_list_without_a_needed_archive_or_one_that_cannot_be_read_ends_in_the_error_box(string body, string fault)
    {
        InstallApp();
        WriteSavedConfig(Members(("pack_version", "5"), ("patch_version", "5")));
        Server.Put("patches/Patches.xml", body);
        ServeRemoteConfig(Members(("patch_version", "7")));

        var text = RunToErrorBox();

        // For an unreadable body the expected text is taken from the parser itself, run on the
        // same body, so the test doesn't depend on the exact wording of the XML library.
        var expected = fault == "missing"
            ? string.Format(Text(MessageKeys.PatchArchiveMissing), "7.zip")
            : Assert.ThrowsAny<Exception>(() => UpdaterUtils.ParseRequestInfo(body)).Message;
        Assert.Equal(expected, text);
        Assert.Single(LogLines(LogKind.Exception), e => e.Contains(expected, StringComparison.Ordinal));
        Assert.Empty(ArchiveRequests);
        // The installed pack stays at 5, so the next start begins from the same place.
        Assert.Equal("5", SavedConfig()["pack_version"]);
    }

    // The edges of the download phase, each with how the start-up ends: the failure's text (or its start),
    // or "installed"; and the ranges the archive was asked for ("×61" repeats one).
    [Theory]
    [InlineData("listed size 0", "10061", "")]
    [InlineData("listed size -7", "10061", "")]
    [InlineData("message table without the download texts", "installed", "0-")]
    [InlineData("copy that never reads back", "httpManager CrcCallback Error: ", "0-×61")]
    [InlineData("body that ends early without a length", "installed", "0- 300000-")]
    public void An_edge_of_the_download_phase_ends_as_its_row_says(string edge, string end, string ranges)
    {
        // The data is stored without compression, which makes the archive slightly larger than
        // 700,000 bytes and puts the cut at 300,000 well inside it.
        var payload = ZipBytes.Data(700_000, compressible: false);
        var archive = ZipBytes.Build(new ZipItem("big.bin", payload, Deflate: false));
        Server.Put("patches/0-1.zip", archive);
        // The entry starts out with the archive's true size. The cases below may change it, which
        // works because the list is served only after the switch.
        var entry = Entry("0-1.zip", archive);
        (ClientServices.Installed with { Downloads = new HttpRequest.Timings(TimeSpan.FromMilliseconds(1)) }).Install();
        Dictionary<string, byte[]?>? files = null;
        Action? beforeDownload = null;
        switch (edge)
        {
            // A size of zero or less is refused before the archive is requested, which is why
            // these rows expect no ranges.
            case "listed size 0": entry.size = 0; break;
            case "listed size -7": entry.size = -7; break;
            case "message table without the download texts":
                // The shortened table replaces the packaged one through InstallApp, so the
                // installation has to come after this switch.
                var table = TestPackage.MessageTable();
                foreach (var key in new[] { MessageKeys.Request, MessageKeys.DownLoading, MessageKeys.Checking, MessageKeys.Retry }) table.Remove(key);
                files = new() { [TestPackage.MessageTableEntry] = JsonSerializer.SerializeToUtf8Bytes(table) };
                // Slow enough for the download's texts to stay on screen for some frames.
                Server.ChunkSize = 16 * 1024;
                Server.ChunkDelay = TimeSpan.FromMilliseconds(2);
                break;
            // As no copy is left to continue from, each of the 61 requests starts at byte 0 again,
            // and then the start-up fails.
            case "copy that never reads back":
                // Something removes the copy while it arrives, every time: its check pass finds nothing to read.
                Server.Received = r => { if (r.Path == "/patches/0-1.zip") File.Delete(Path.Combine(PatchCache, "0-1.zip")); };
                break;
            // Set when the box asks, so that the fault falls on the archive's request, not on the lists before it.
            case "body that ends early without a length": beforeDownload = () => Server.EndEarlyNext(1, afterBytes: 300_000); break;
        }
        InstallApp(files: files);
        ServePatchList(1, entry);
        ServeRemoteConfig(Members(("patch_version", "1")));
        var shown = new HashSet<string>();
        bool confirmed = false;

        Start();
        Assert.True(RunUntil(() =>
        {
            // The condition runs again and again, so the flag makes sure that the fault is set and
            // the button clicked just once.
            if (!confirmed && App.Panels.msgboxtrans.ActiveSelf)
            {
                beforeDownload?.Invoke();
                App.Confirm.Click();
                confirmed = true;
            }
            // Labels are collected during the whole run because a download text is replaced before
            // the end and could not be read afterwards.
            shown.Add(App.Panels.m_progressLabel.Value);
            return App.Panels.errorboxtrans.ActiveSelf || App.LauncherObject.ActiveSelf;
        }), "the start-up neither failed nor handed off");

        // "0-×61" becomes sixty-one times "0-", "0- 300000-" becomes two ranges, and an empty text
        // becomes none, which means the archive was not requested.
        var expectedRanges = ranges.Contains('×')
            ? Enumerable.Repeat(ranges[..ranges.IndexOf('×')], int.Parse(ranges[(ranges.IndexOf('×') + 1)..], CultureInfo.InvariantCulture))
            : ranges.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expectedRanges.Select(r => "bytes=" + r), Server.Requests.Where(r => r.Path == "/patches/0-1.zip").Select(r => r.Range));
        if (end == "installed")
        {
            Assert.False(App.Panels.errorboxtrans.ActiveSelf, "error box: " + App.Panels.m_errorText.Value);
            Assert.Equal(payload, File.ReadAllBytes(Path.Combine(GameData, "big.bin")));
            AssertRecorded(patchVersion: "1", packVersion: "1");
        }
        else
        {
            // The size failure is looked up in the message table and filled with the archive's
            // name and its listed size. The other failing row gives the literal start of its text,
            // so the comparison below is by prefix.
            var text = end == MessageKeys.PatchArchiveSizeInvalid ? string.Format(Text(end), "0-1.zip", entry.size) : end;
            Assert.True(App.Panels.errorboxtrans.ActiveSelf, "the start-up handed off");
            Assert.StartsWith(text, App.Updater.LastFailure);
            Assert.Equal("0", SavedConfig()["pack_version"]);
            // A failure of the download itself (one that asked for the archive) is marked in the log.
            Assert.Equal(ranges.Length > 0, LogLines(LogKind.Info).Contains("ceshi3...."));
        }
        // A text the table lacks shows as its key, and its lack is logged once, not on every frame.
        var missing = LogLines(LogKind.Error).Where(l => l.StartsWith("The message table has no key ", StringComparison.Ordinal)).ToList();
        Assert.Equal(missing.Distinct(), missing);
        // Files were replaced only in the row with the shortened message table, so the missing key
        // is looked for there alone.
        if (files is not null)
        {
            Assert.Contains(MessageKeys.DownLoading, shown);
            Assert.Contains("The message table has no key " + MessageKeys.DownLoading, missing);
        }
    }

    /// <summary>
    /// 1,500,000 / 1,048,576 is about 1.4305 and becomes 1.43; 5,242 bytes are just under 0.005 MiB
    /// and become 0. Zeros at the end are dropped, and the M follows the first size only.
    /// </summary>
    [Theory]
    [InlineData(1_048_576, 5_242_880, "en-US", "1M/5")]
    [InlineData(0, 5_242_880, "en-US", "0M/5")]
    [InlineData(1_500_000, 123_456_789, "en-US", "1.43M/117.74")]
    [InlineData(1_500_000, 123_456_789, "de-DE", "1,43M/117,74")]
    [InlineData(131_072, 393_216, "en-US", "0.12M/0.38")] // 0.125 and 0.375 MiB: halves go to the even neighbour
    [InlineData(5_242, 1, "en-US", "0M/0")]
    public void The_size_text_gives_both_sizes_in_MiB_rounded_to_even_in_the_current_culture(long loaded, long total, string culture, string expected)
    {
        // The culture is restored even when the assertion fails, so that later tests on this
        // thread don't format numbers with a decimal comma.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(expected, GameUpdater.SizeText(loaded, total));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Part_of_the_first_archive_already_downloaded_shows_in_the_box_and_the_download_resumes_from_it()
    {
        InstallApp();
        const int size = 5 * 1024 * 1024, present = 1024 * 1024;
        // A stored entry adds exactly its own length to the archive. Subtracting the length of the
        // same archive with an empty entry therefore gives a total of exactly 5 MiB, which makes
        // the box text a round "1M/5".
        var payload = ZipBytes.Data(size - ZipBytes.Build(new ZipItem("big.bin", [], Deflate: false)).Length, compressible: false);
        var archive = ZipBytes.Build(new ZipItem("big.bin", payload, Deflate: false));
        Assert.Equal(size, archive.Length);
        Server.Put("patches/0-1.zip", archive);
        ServePatchList(1, Entry("0-1.zip", archive));
        ServeRemoteConfig(Members(("patch_version", "1")));
        // These are the true first bytes of the archive. The resumed download appends to them, so
        // other content would spoil the finished file.
        Data.Write("patch_cache/0-1.zip", archive[..present]);

        Assert.Equal(string.Format(Text("10004"), "1M/5"), RunToMessageBox());
        ConfirmToHandOff();

        // The single request starts at 1,048,576, the number of bytes present, so nothing already
        // on disk is fetched again.
        Assert.Equal(["bytes=1048576-"], Server.Requests.Where(r => r.Path == "/patches/0-1.zip").Select(r => r.Range));
        Assert.Equal(payload, File.ReadAllBytes(Path.Combine(GameData, "big.bin")));
        AssertRecorded(patchVersion: "1", packVersion: "1");
    }

    /// <summary>
    /// Puts nothing on the server: the entry is good for the list, but a run that tried to download
    /// it would find no archive.
    /// </summary>
    private static RequestFileInfo Listed(string name) => new() { name = name, crc = 1, size = 1000 };

    /// <summary>
    /// Gives each file's text under its path relative to the game data folder, with forward slashes
    /// on every platform. It throws if the folder doesn't exist, so it is for runs that unpacked
    /// something.
    /// </summary>
    private Dictionary<string, string> GameFiles() =>
        Directory.EnumerateFiles(GameData, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(GameData, f).Replace('\\', '/'), File.ReadAllText);

    /// <summary>
    /// Call it after the hand-off, as the versions are saved and the cache folder removed at the
    /// end of the update.
    /// </summary>
    private void AssertRecorded(string patchVersion, string packVersion)
    {
        var saved = SavedConfig();
        Assert.Equal((patchVersion, packVersion), (saved["patch_version"], saved["pack_version"]));
        Assert.False(Directory.Exists(PatchCache), "the patch cache folder outlived the update");
        Assert.Equal(Text("10007"), App.Panels.m_msgLabel.Value);
    }
}
