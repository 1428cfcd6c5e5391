namespace Client.Tests.Unpack;

/// <summary>
/// What a process killed in the middle of installing a pack leaves behind, at each moment it can be killed,
/// and how the next unpack into that folder finishes it: thrown away before the move began, moved the rest
/// of the way once it had.
/// </summary>
public sealed class PackRecoveryTests : UnpackTest
{
    private static readonly Dictionary<string, string> OldRelease = new()
    {
        ["a.txt"] = "old a",
        ["levels/1.txt"] = "old 1",
        ["kept.txt"] = "kept",
        ["gone/old.txt"] = "dropped by the pack",
    };

    // The pack replaces two files of the old release and brings two new ones, one in folders of its own.
    private static readonly (string Name, string Text)[] Pack =
    [
        ("a.txt", "new a"),
        ("levels/1.txt", "new 1"),
        ("levels/2.txt", "new 2"),
        ("new/deep/3.txt", "new 3"),
    ];

    private static readonly string[] NewFolders = ["new", "new/deep"];

    // What the pack removes once it is in place: the only file of its folder, which goes with it.
    private static readonly string[] Removed = ["gone/old.txt"];

    /// <summary>The moment of the kill: how far the journal got, how many files were staged, whether the move began, how many were moved, whether the removal was made.</summary>
    public sealed record Moment(string Name, bool JournalWhole, bool FoldersMade, int Staged, bool Moving, int Moved, bool RemovalMade = false)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Moment> Moments =>
    [
        new("while the journal was written", JournalWhole: false, FoldersMade: false, Staged: 0, Moving: false, Moved: 0),
        new("after the folders were made", true, true, 0, false, 0),
        new("half way through staging", true, true, 2, false, 0),
        new("with every file staged, before the move", true, true, 4, false, 0),
        new("as the move began", true, true, 4, true, 0),
        new("half way through the move", true, true, 4, true, 2),
        new("after the move, before the removal", true, true, 4, true, 4),
        new("after the removal, before the journal was removed", true, true, 4, true, 4, RemovalMade: true),
    ];

    [Theory]
    [MemberData(nameof(Moments))]
    public void The_next_unpack_finishes_a_pack_cut_short_as_the_old_release_or_the_whole_new_one(Moment moment)
    {
        foreach (var (name, text) in OldRelease) Root.Write(Path.Combine("dest", name), text);
        LeaveCutShort(moment);
        var next = Root.Write("in/9.zip", ZipBytes.Build(ZipItem.Text("levels/9.txt", "nine")));

        Calls.UnZip(next, Dest);

        Assert.Empty(Calls.Errors);
        var expected = new Dictionary<string, string>(OldRelease) { ["levels/9.txt"] = "nine" };
        if (moment.Moving)
        {
            foreach (var (name, text) in Pack) expected[name] = text;
            foreach (var name in Removed) expected.Remove(name);
        }
        // Exactly these files: no journal, no staged file, a thrown-away pack's folders gone too, and the folder
        // that a removal emptied gone as well.
        Assert.Equal(expected, Files(Dest));
        Assert.Equal(moment.Moving ? ["a.txt", "kept.txt", "levels", "new"] : ["a.txt", "gone", "kept.txt", "levels"],
            Directory.GetFileSystemEntries(Dest).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_journal_that_names_files_outside_the_folder_touches_none_of_them(bool moving)
    {
        // A journal of files in "ab/cd" and "ab/ef", its bytes then patched to lead out of the folder.
        var root = Root.Path + "/dest/";
        Directory.CreateDirectory(root);
        var targets = UnpackTargets.Plan(["ab/cd/x.txt", "ab/ef/y.txt"], root);
        using (var journal = PackJournal.Create(targets, [.. targets.Folders], []))
        {
            if (moving) journal.MarkMoving();
        }
        var path = PackJournal.PathIn(root);
        File.WriteAllBytes(path, Replace(File.ReadAllBytes(path), "ab/"u8, "../"u8));
        var outside = Root.Write("cd/x.txt", "not the pack's");
        File.WriteAllText(PackInstall.StagePath(outside, 0), "staged outside");
        Directory.CreateDirectory(Root["ef"]);

        Calls.UnZip(Root.Write("in/9.zip", ZipBytes.Build(ZipItem.Text("a.txt", "alpha"))), Dest);

        Assert.Empty(Calls.Errors);
        Assert.Equal("not the pack's", File.ReadAllText(outside));
        Assert.Equal("staged outside", File.ReadAllText(PackInstall.StagePath(outside, 0)));
        Assert.True(Directory.Exists(Root["ef"]));
        Assert.Equal(new Dictionary<string, string> { ["a.txt"] = "alpha" }, Files(Dest));
    }

    [Fact]
    public void A_move_that_fails_leaves_the_rest_of_the_move_to_the_next_unpack()
    {
        (ClientServices.Installed with { UnpackThreads = 1 }).Install();
        foreach (var (name, text) in OldRelease) Root.Write(Path.Combine("dest", name), text);
        var archive = Root.Write("in/3.zip", ZipBytes.Build([.. Pack.Select(p => ZipItem.Text(p.Name, p.Text))]));
        // Once the first file is staged, something else puts a folder where it goes, so its move fails.
        Calls.OnProgress = (text, _) =>
        {
            if (text != "[3] 3") return;
            File.Delete(Root["dest/a.txt"]);
            Directory.CreateDirectory(Root["dest/a.txt"]);
        };

        Calls.UnZip(archive, Dest);

        Assert.Contains("could not all be put in place", Assert.Single(Calls.Errors));
        Assert.True(File.Exists(archive), "the archive is sound and stays");
        Assert.True(File.Exists(PackJournal.PathIn(Root.Path + "/dest/")));

        // Once the folder in the way is gone, the next unpack moves the rest in before its own files.
        Directory.Delete(Root["dest/a.txt"]);
        Calls.OnProgress = null;
        Calls.UnZip(Root.Write("in/9.zip", ZipBytes.Build(ZipItem.Text("levels/9.txt", "nine"))), Dest);

        var expected = new Dictionary<string, string>(OldRelease) { ["levels/9.txt"] = "nine" };
        foreach (var (name, text) in Pack) expected[name] = text;
        Assert.Equal(expected, Files(Dest));
    }

    // The destination as a process killed at the moment leaves it: the journal of the pack's installation,
    // the folders it made, the files it staged and those it had moved into place.
    private void LeaveCutShort(Moment moment)
    {
        var root = Root.Path + "/dest/";
        var targets = UnpackTargets.Plan([.. Pack.Select(p => p.Name)], root);
        var newFolders = NewFolders.Select(f => Path.GetFullPath(Path.Combine(root, f))).ToList();
        using (var journal = PackJournal.Create(targets, newFolders, Removed))
        {
            if (moment.Moving) journal.MarkMoving();
        }
        var journalPath = PackJournal.PathIn(root);
        if (!moment.JournalWhole)
        {
            using var file = new FileStream(journalPath, FileMode.Open);
            file.SetLength(file.Length - 3);
        }
        if (moment.FoldersMade)
        {
            foreach (var folder in newFolders) Directory.CreateDirectory(folder);
        }
        for (int i = 0; i < moment.Staged; i++)
        {
            var target = targets[i]!;
            var staged = PackInstall.StagePath(target, i);
            File.WriteAllText(staged, Pack[i].Text);
            if (i < moment.Moved) File.Move(staged, target, overwrite: true);
        }
        if (moment.RemovalMade) Directory.Delete(Path.Combine(root, "gone"), recursive: true);
    }

    private static byte[] Replace(byte[] bytes, ReadOnlySpan<byte> what, ReadOnlySpan<byte> with)
    {
        var copy = (byte[])bytes.Clone();
        for (int at = copy.AsSpan().IndexOf(what); at >= 0; at = copy.AsSpan().IndexOf(what))
        {
            with.CopyTo(copy.AsSpan(at));
        }
        return copy;
    }
}
