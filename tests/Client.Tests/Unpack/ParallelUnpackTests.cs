using System.Text;

namespace Client.Tests.Unpack;

/// <summary>
/// Unpacking on several threads keeps what one thread promises: the callbacks come on the calling
/// thread one at a time, exactly in the order one thread would make them, completion once per
/// archive, and the first bad entry ends its archive with nothing reported after it.
/// </summary>
public sealed class ParallelUnpackTests : UnpackTest
{
    private const int Threads = 8;

    /// <summary>The archives of a case, in queue order, and where the bad entry is (archive, entry), if any.</summary>
    private sealed record Case((string Name, ZipItem[] Items)[] Archives, (int Archive, int Entry)? Bad = null);

    [Theory]
    [InlineData("many small files")]
    [InlineData("one big file among small ones")]
    [InlineData("a big file first, the small ones behind it finish before it")]
    [InlineData("a later archive replaces an earlier one's file")]
    [InlineData("the same file twice in one archive")]
    [InlineData("a corrupt entry in the middle")]
    [InlineData("a corrupt big entry in the middle")]
    public void Unpacking_on_several_threads_reports_exactly_as_one_thread_would(string layout)
    {
        (ClientServices.Installed with { UnpackThreads = Threads }).Install();
        var @case = Layout(layout);
        var paths = @case.Archives.Select(a => Root.Write($"in/{a.Name}.zip", ZipBytes.Build(a.Items))).ToArray();
        // The next archive starts from the completion of the one before, as the unpack worker chains them.
        int next = 1;
        Calls.OnCompleted = () =>
        {
            if (next < paths.Length) Calls.UnZip(paths[next++], Dest);
        };

        Calls.UnZip(paths[0], Dest);

        Assert.False(Calls.Overlapped, "two callbacks ran at once");
        Assert.All(Calls.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.Equal(ExpectedProgress(@case), Calls.Progress);
        var files = Files(Dest, Encoding.Latin1);
        if (@case.Bad is not { } bad)
        {
            Assert.Equal(Enumerable.Repeat("complete", paths.Length), Calls.Calls.Where(c => c != "progress"));
            Assert.Empty(Calls.Errors);
            Assert.Equal(ExpectedFiles(@case.Archives), files);
            return;
        }
        // Completion for each archive before the bad one, then the one failure, and nothing after it.
        Assert.Equal(Enumerable.Repeat("complete", bad.Archive).Append("error"), Calls.Calls.Where(c => c != "progress"));
        Assert.Equal("error", Calls.Calls.Last());
        var badItem = @case.Archives[bad.Archive].Items[bad.Entry];
        Assert.Contains($"CRC-32 mismatch in the archive entry \"{badItem.Name}\"", Assert.Single(Calls.Errors));
        Assert.False(File.Exists(paths[bad.Archive]));
        // The entries before the bad one are whole, the bad one was never written, a later one is whole or absent.
        var before = @case.Archives.Take(bad.Archive).Append((@case.Archives[bad.Archive].Name, @case.Archives[bad.Archive].Items[..bad.Entry])).ToArray();
        var whole = ExpectedFiles(@case.Archives[..bad.Archive].Append((@case.Archives[bad.Archive].Name, @case.Archives[bad.Archive].Items.Where((_, i) => i != bad.Entry).ToArray())).ToArray());
        Assert.All(ExpectedFiles(before), f => Assert.Equal(f.Value, files.GetValueOrDefault(f.Key)));
        Assert.DoesNotContain(badItem.Name, files.Keys);
        Assert.All(files, f => Assert.Equal(whole[f.Key], f.Value));
    }

    [Fact]
    public void While_paced_every_block_is_written_on_the_calling_thread_and_followed_by_its_pause()
    {
        var pauses = new List<int>();
        (ClientServices.Installed with { UnpackThreads = Threads, UnpackPause = _ => pauses.Add(Environment.CurrentManagedThreadId) }).Install();
        ZipTools.isNeedSleep = true;
        var items = Enumerable.Range(0, 20).Select(i => new ZipItem($"f{i}.bin", ZipBytes.Data(300_000, compressible: true, seed: i))).ToArray();
        var archive = Root.Write("in/3.zip", ZipBytes.Build(items));

        Calls.UnZip(archive, Dest);

        Assert.Equal(1, Calls.Completions);
        Assert.Equal(Enumerable.Repeat(Environment.CurrentManagedThreadId, 2 * items.Length), pauses);
        Assert.Equal(items.Length, Files(Dest, Encoding.Latin1).Count);
    }

    private static Case Layout(string layout)
    {
        ZipItem Small(int i, string prefix = "") => ZipItem.Text($"{prefix}d{i % 7}/f{i:D3}.txt", $"small file {prefix}{i}");
        ZipItem[] Smalls(int count, string prefix = "") => [.. Enumerable.Range(0, count).Select(i => Small(i, prefix))];
        var big = new ZipItem("media/big.bin", ZipBytes.Data(3_000_000, compressible: true));
        return layout switch
        {
            "many small files" => new([("5", [ZipItem.Text("d0/", "", deflate: false), .. Smalls(300)])]),
            "one big file among small ones" => new([("5", [.. Smalls(40), big, .. Smalls(40, "late/")])]),
            "a big file first, the small ones behind it finish before it" => new([("5", [big, .. Smalls(200)])]),
            "a later archive replaces an earlier one's file" => new([
                ("1", [.. Smalls(50), new ZipItem("shared.bin", ZipBytes.Data(2_000_000, compressible: false))]),
                ("2", [ZipItem.Text("shared.bin", "the newer one"), .. Smalls(50, "two/")])]),
            "the same file twice in one archive" => new([("5", [ZipItem.Text("twice.txt", "first"), .. Smalls(50), ZipItem.Text("twice.txt", "second")])]),
            "a corrupt entry in the middle" => new(
                [("5", [.. Smalls(100), ZipItem.Text("bad.txt", "bad") with { DeclaredCrc = 1 }, .. Smalls(100, "late/")])], (0, 100)),
            "a corrupt big entry in the middle" => new([
                ("4", Smalls(30, "four/")),
                ("5", [.. Smalls(50), new ZipItem("bad.bin", ZipBytes.Data(1_000_000, compressible: false)) { DeclaredCrc = 1 }, .. Smalls(100, "late/")])], (1, 50)),
            _ => throw new ArgumentOutOfRangeException(nameof(layout)),
        };
    }

    // What one thread reports: every block of each file entry in turn, entry after entry, archive after
    // archive, up to the bad entry, of which only the blocks before the one that ends it.
    private static List<(string, long, long)> ExpectedProgress(Case @case)
    {
        var expected = new List<(string, long, long)>();
        for (int a = 0; a < @case.Archives.Length; a++)
        {
            var (name, items) = @case.Archives[a];
            for (int e = 0; e < items.Length; e++)
            {
                var item = items[e];
                if (item.Name.EndsWith('/')) continue;
                bool bad = @case.Bad == (a, e);
                var text = $"[{name}] {Path.GetFileNameWithoutExtension(item.Name)}";
                for (long total = Math.Min(Block, item.Data.Length); total > 0; total = total == item.Data.Length ? 0 : Math.Min(total + Block, item.Data.Length))
                {
                    if (bad && total == item.Data.Length) break;
                    expected.Add((text, total, item.Data.Length));
                }
                if (bad) return expected;
            }
        }
        return expected;
    }

    private static Dictionary<string, string> ExpectedFiles((string Name, ZipItem[] Items)[] archives)
    {
        var files = new Dictionary<string, string>();
        foreach (var item in archives.SelectMany(a => a.Items).Where(i => !i.Name.EndsWith('/'))) files[item.Name] = Encoding.Latin1.GetString(item.Data);
        return files;
    }
}
