/*
 * Runs queues of archives through ZipManager and checks the state it publishes: the two end flags,
 * the message and the sizes. A test writes archives into the cache folder and queues their names,
 * starts the run, then polls until a flag rises, because the unpacking goes on in a worker while
 * the test continues. That state is static and outlives a run until Clear is called. What a run
 * left in the queue is read back with DequeuePatches.
 */
namespace Client.Tests.Unpack;

public sealed class ZipManagerTests : EngineTest
{
    private readonly TempFolder _cache = new();
    private readonly TempFolder _local = new();

    public override void Dispose()
    {
        base.Dispose();
        _cache.Dispose();
        _local.Dispose();
    }

    private static RequestFileInfo Info(string name) => new() { name = name };

    /// <summary>
    /// Only the name is queued; it is resolved against the source folder given to StartUnZips, so
    /// the file has to be in the cache folder before the run starts.
    /// </summary>
    private void Queue(string name, params ZipItem[] items)
    {
        _cache.Write(name, ZipBytes.Build(items));
        ZipManager.Enqueue(Info(name));
    }

    /// <summary>
    /// Waits for either flag, so a failed run ends the wait at once instead of running into the
    /// time limit; the caller must then check which flag it got.
    /// </summary>
    private static void WaitForEnd() =>
        Eventually.True(() => ZipManager.isDone || ZipManager.isError, TimeSpan.FromSeconds(10), "the unpack worker to end");

    [Fact]
    public void Archives_unpack_oldest_first_and_a_later_one_overwrites_an_earlier()
    {
        Queue("0-3.zip", ZipItem.Text("a.txt", "a0"), ZipItem.Text("ui\\b.txt", "b0"));
        Queue("4.zip", ZipItem.Text("a.txt", "a4"));

        ZipManager.StartUnZips(_cache.Path, _local.Path, true);
        WaitForEnd();

        Assert.True(ZipManager.isDone);
        Assert.False(ZipManager.isError);
        Assert.Equal("a4", File.ReadAllText(_local["a.txt"]));
        Assert.Equal("b0", File.ReadAllText(_local["ui/b.txt"]));
        Assert.Equal("[4] a", ZipManager.message);
        // The sizes are those of the last file unpacked, the two bytes of "a4", not a sum over
        // both archives.
        Assert.Equal((2, 2), (ZipManager.loadedSize, ZipManager.totalSize));
        Assert.Null(ZipManager.DequeuePatches());
    }

    [Fact]
    public void When_the_second_of_three_fails_the_first_is_whole_the_text_is_the_seconds_and_the_third_stays_queued()
    {
        Queue("1.zip", ZipItem.Text("one.txt", "one"), new ZipItem("big.bin", ZipBytes.Data(600_000, compressible: false)));
        Queue("2.zip", ZipItem.Text("two.txt", "two") with { DeclaredCrc = 1 });
        Queue("3.zip", ZipItem.Text("three.txt", "three"));
        var third = _cache["3.zip"];
        var thirdBytes = File.ReadAllBytes(third);

        ZipManager.StartUnZips(_cache.Path, _local.Path, true);
        WaitForEnd();

        Assert.True(ZipManager.isError);
        Assert.False(ZipManager.isDone);
        Assert.StartsWith("CRC-32 mismatch in the archive entry \"two.txt\"", ZipManager.message);
        Assert.Equal("one", File.ReadAllText(_local["one.txt"]));
        Assert.Equal(600_000, new FileInfo(_local["big.bin"]).Length);
        Assert.False(File.Exists(_local["two.txt"]));
        Assert.False(File.Exists(_local["three.txt"]));
        // The failure is reported before the bad archive is deleted, so its deletion may follow the flag.
        Eventually.True(() => !File.Exists(_cache["2.zip"]), TimeSpan.FromSeconds(10), "the failed archive to be deleted");
        Assert.Equal(thirdBytes, File.ReadAllBytes(third));
        // 2.zip had left the queue when it failed, so the next one out is 3.zip, which a later run
        // could still unpack.
        Assert.Equal("3.zip", ZipManager.DequeuePatches()?.name);
        Assert.Null(ZipManager.DequeuePatches());
    }

    [Fact]
    public void A_missing_archive_fails_the_run_with_a_text_naming_it()
    {
        Queue("1.zip", ZipItem.Text("one.txt", "one"));
        // Queued without being written to the cache folder, so the run meets a name with no file
        // behind it.
        ZipManager.Enqueue(Info("2.zip"));
        Queue("3.zip", ZipItem.Text("three.txt", "three"));

        ZipManager.StartUnZips(_cache.Path, _local.Path, true);
        WaitForEnd();

        Assert.True(ZipManager.isError);
        Assert.False(ZipManager.isDone);
        Assert.Contains("2.zip", ZipManager.message);
        Assert.True(File.Exists(_local["one.txt"]));
        Assert.Equal("3.zip", ZipManager.DequeuePatches()?.name);
        Assert.Contains(LogLines(Engine.LogKind.Error), l => l.Contains(_cache.Path + "/2.zip"));
    }

    [Fact]
    public void An_archive_name_that_leads_out_of_the_source_folder_fails_and_leaves_that_file_alone()
    {
        // A faulty archive is deleted once unpacking finds the fault, so with this wrong CRC,
        // unchanged bytes afterwards show that the name was refused before the archive was
        // unpacked.
        var outside = _local.Write("outside.zip", ZipBytes.Build(ZipItem.Text("one.txt", "one") with { DeclaredCrc = 1 }));
        var bytes = File.ReadAllBytes(outside);
        // Climbs out of the cache folder and down into _local, which works because the two temp
        // folders share a parent.
        ZipManager.Enqueue(Info("../" + Path.GetFileName(_local.Path) + "/outside.zip"));

        ZipManager.StartUnZips(_cache.Path, _local["dest"], true);
        WaitForEnd();

        Assert.True(ZipManager.isError);
        Assert.Contains("points outside", ZipManager.message);
        Assert.Equal(bytes, File.ReadAllBytes(outside));
        Assert.False(Directory.Exists(_local["dest"]));
    }

    [Fact]
    public void An_empty_queue_is_done_at_once_without_progress_and_stays_done_until_cleared()
    {
        ZipManager.StartUnZips(_cache.Path, _local.Path, true);
        WaitForEnd();

        Assert.True(ZipManager.isDone);
        Assert.Equal(("", 0L, 0L), (ZipManager.message, ZipManager.loadedSize, ZipManager.totalSize));

        // A second run without Clear reads as done before it has done anything.
        Queue("5.zip", ZipItem.Text("five.txt", "five"));
        Assert.True(ZipManager.isDone);

        ZipManager.Clear();
        Assert.False(ZipManager.isDone);
        Assert.Null(ZipManager.DequeuePatches());
    }

    [Fact]
    public void While_an_archive_unpacks_the_published_fields_describe_its_current_file()
    {
        using var paused = new SemaphoreSlim(0);
        using var resume = new SemaphoreSlim(0);
        (ClientServices.Installed with
        {
            UnpackPause = _ =>
            {
                paused.Release();
                resume.Wait();
            },
        }).Install();
        // Without this the pause hook is not called, and the wait on paused below would time out.
        ZipTools.isNeedSleep = true;
        Queue("7.zip", new ZipItem("ui/main.bundle", ZipBytes.Data(600_000, compressible: true)));

        ZipManager.StartUnZips(_cache.Path, _local.Path, false);
        Assert.True(paused.Wait(TimeSpan.FromSeconds(10)));

        // The worker is held in its first pause, after one block of 262,144 bytes, so the fields
        // can be read without a race.
        Assert.Equal(("[7] main", 262144L, 600_000L), (ZipManager.message, ZipManager.loadedSize, ZipManager.totalSize));
        Assert.False(ZipManager.isDone);
        // 600,000 bytes make three blocks (262,144, 524,288, then 600,000) with a pause after
        // each, so three permits are needed; with fewer the worker would stay blocked.
        resume.Release(3);
        WaitForEnd();
        Assert.True(ZipManager.isDone);
        Assert.Equal(600_000L, ZipManager.loadedSize);
    }

    [Fact]
    public void After_a_failure_Clear_empties_the_queue_and_lowers_both_flags()
    {
        // "one" has three bytes but two are declared, so the first archive fails and the second is
        // still queued when Clear runs.
        Queue("1.zip", ZipItem.Text("one.txt", "one") with { DeclaredSize = 2 });
        Queue("2.zip", ZipItem.Text("two.txt", "two"));
        ZipManager.StartUnZips(_cache.Path, _local.Path, true);
        WaitForEnd();
        Assert.True(ZipManager.isError);

        ZipManager.Clear();

        Assert.Equal((false, false, "", 0L, 0L), (ZipManager.isError, ZipManager.isDone, ZipManager.message, ZipManager.loadedSize, ZipManager.totalSize));
        Assert.Null(ZipManager.DequeuePatches());
    }
}
