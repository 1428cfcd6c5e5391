using System.Globalization;
using Engine;

/// <summary>
/// Installs one pack's files below the destination whole or not at all. Each file is first staged beside its
/// target under a name of its own; only when every file of the pack is staged and checked are they moved over
/// their targets, and until then the destination holds exactly what it held before. A journal in the
/// destination (<see cref="PackJournal"/>) names the folders made and the files staged, and the moment the move
/// begins, so that <see cref="Recover"/> finishes an installation that a killed process cut short: one killed
/// before the move is thrown away (staged files and new folders removed), one killed during the move is moved
/// the rest of the way. A move is one rename in the target's own folder, so nothing is copied twice. The files
/// that the pack removes go once every file of it is in place.
/// One installation at a time per destination; the thread that begins it runs every step but the moves,
/// which may run on several threads.
/// </summary>
internal sealed class PackInstall
{
    private const string StagedSuffix = ".unzipping";

    private readonly UnpackTargets m_targets;
    private readonly PackJournal m_journal;
    private readonly IReadOnlyList<string> m_newFolders;
    private readonly IReadOnlyList<string> m_removed;
    private int m_next;
    private Exception? m_moveFailure;

    private PackInstall(UnpackTargets targets, PackJournal journal, IReadOnlyList<string> newFolders, IReadOnlyList<string> removed)
    {
        m_targets = targets;
        m_journal = journal;
        m_newFolders = newFolders;
        m_removed = removed;
    }

    /// <summary>
    /// Starts the installation of <paramref name="targets"/>, which then removes <paramref name="removed"/> (names
    /// below the destination): writes the journal and makes the folders the files land in that do not exist yet.
    /// On a failure nothing is left behind.
    /// </summary>
    public static PackInstall Begin(UnpackTargets targets, IReadOnlyList<string> removed)
    {
        var newFolders = new List<string>();
        foreach (var folder in targets.Folders)
        {
            if (!Directory.Exists(folder)) newFolders.Add(folder);
        }
        var journal = PackJournal.Create(targets, newFolders, removed);
        var install = new PackInstall(targets, journal, newFolders, removed);
        try
        {
            foreach (var folder in newFolders) Directory.CreateDirectory(folder);
        }
        catch
        {
            install.Rollback();
            throw;
        }
        return install;
    }

    /// <summary>
    /// Where the file at <paramref name="index"/> of the pack, bound for <paramref name="target"/>, is staged: a
    /// hidden name beside the target, with the index, so two files of one pack for one target never share it.
    /// </summary>
    public static string StagePath(string target, int index)
    {
        var name = Path.GetFileName(target.AsSpan());
        return string.Create(CultureInfo.InvariantCulture, $"{target.AsSpan(0, target.Length - name.Length)}.{name}.{index}{StagedSuffix}");
    }

    /// <summary>
    /// True for a target that the installation keeps for its own files below <paramref name="root"/>: a staged
    /// name, or the journal's.
    /// </summary>
    public static bool IsReserved(string root, string target) =>
        target.EndsWith(StagedSuffix, StringComparison.OrdinalIgnoreCase) || string.Equals(target, PackJournal.PathIn(root), StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Records that every file is staged and checked and the move into place begins: from here on a killed
    /// process leaves the move to be finished, not thrown away. The installing thread.
    /// </summary>
    public void StartMove() => m_journal.MarkMoving();

    /// <summary>
    /// Moves staged files over their targets (<paramref name="staged"/> says which of the pack's files were
    /// staged; the others are left alone) until none is left or a move has failed. Any number of threads may
    /// call it at once to share the work; two files for one target (<see cref="UnpackTargets.HasDuplicates"/>)
    /// must be moved by one thread, which takes them in the pack's order. After <see cref="StartMove"/>.
    /// </summary>
    public void Move(bool[] staged)
    {
        int i;
        while ((i = Interlocked.Increment(ref m_next) - 1) < m_targets.Count && Volatile.Read(ref m_moveFailure) == null)
        {
            if (!staged[i]) continue;
            var target = m_targets[i]!;
            try
            {
                File.Move(StagePath(target, i), target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Interlocked.CompareExchange(ref m_moveFailure, e, null);
            }
        }
    }

    /// <summary>
    /// Ends the installation once every <see cref="Move"/> has returned: removes the files the pack no longer has
    /// and then the journal, or, when a move or a removal failed, leaves the journal for the next
    /// <see cref="Recover"/> to finish and throws. The installing thread.
    /// </summary>
    public void EndMove()
    {
        var failure = m_moveFailure;
        if (failure is null)
        {
            try
            {
                RemoveFiles(m_targets.Root, m_removed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
            }
        }
        if (failure is not null)
        {
            m_journal.Dispose();
            throw new IOException(string.Format("The files of the pack could not all be put in place ({0}); the next unpack into {1} finishes it.", failure.Message, m_targets.Root), failure);
        }
        m_journal.Finish();
    }

    /// <summary>
    /// Throws the installation away: removes every staged file and the folders it made (those still empty), then
    /// the journal. The destination holds what it held before. Leaves the journal when something cannot be
    /// removed, so that the next <see cref="Recover"/> tries again.
    /// </summary>
    public void Rollback()
    {
        m_journal.Dispose();
        var files = new List<(int, string)>();
        for (int i = 0; i < m_targets.Count; i++)
        {
            if (m_targets[i] is { } target) files.Add((i, target));
        }
        if (RemoveStaged(files, m_newFolders)) PackJournal.Remove(m_targets.Root);
    }

    /// <summary>
    /// Finishes an installation below <paramref name="root"/> that a killed process left: moves the rest of its
    /// staged files into place and makes its removals when the move had begun, else removes what it staged and
    /// the folders it made.
    /// Does nothing when no journal is there. Names are held to the destination as the pack's own were; one
    /// that is not is passed over. Runs on the calling thread; failures reach the caller, the journal stays.
    /// </summary>
    public static void Recover(string root)
    {
        // Every unpack asks, and almost always finds nothing: the answer costs one look at the folder.
        if (File.Exists(PackJournal.PathIn(root))) FinishLeftOver(root);
    }

    private static void FinishLeftOver(string root)
    {
        if (PackJournal.Read(root) is not { } left) return;
        var files = left.Files.Select(f => (f.Index, Target: Below(root, f.Name))).Where(f => f.Target != null).Select(f => (f.Index, f.Target!)).ToList();
        if (left.Moving)
        {
            // In the pack's order, so that of two files for one target the later one stays.
            int moved = 0;
            foreach (var (index, target) in files)
            {
                var stagePath = StagePath(target, index);
                if (!File.Exists(stagePath)) continue;
                File.Move(stagePath, target, overwrite: true);
                moved++;
            }
            RemoveFiles(root, left.Removed);
            PackJournal.Remove(root);
            Log.Info(string.Format("unpack: finished moving a pack that was cut short into {0} ({1} files moved)", root, moved));
            return;
        }
        var folders = left.Folders.Select(f => Below(root, f)).OfType<string>().ToList();
        if (!RemoveStaged(files, folders)) throw new IOException(string.Format("The files of a pack that was cut short could not all be removed from {0}.", root));
        PackJournal.Remove(root);
        Log.Info(string.Format("unpack: threw away a pack that was cut short in {0} ({1} files staged)", root, files.Count));
    }

    // The files a pack no longer has, once it is in place, and the folders that they leave empty. Names are held
    // to the destination as the pack's own are; the destination itself is never removed.
    private static void RemoveFiles(string root, IReadOnlyList<string> names)
    {
        foreach (var name in names)
        {
            if (Below(root, name) is not { } path || path.Length < root.Length || !File.Exists(path)) continue;
            File.Delete(path);
            for (var folder = Path.GetDirectoryName(path); folder != null && folder.Length >= root.Length && !Directory.EnumerateFileSystemEntries(folder).Any(); folder = Path.GetDirectoryName(folder))
            {
                Directory.Delete(folder);
            }
        }
    }

    // True when every staged file and every new folder is gone; a folder that holds something else stays.
    private static bool RemoveStaged(List<(int Index, string Target)> files, IReadOnlyList<string> newFolders)
    {
        bool removed = true;
        foreach (var (index, target) in files)
        {
            // Asked first: deleting below something that is no folder fails instead of finding nothing.
            var stagePath = StagePath(target, index);
            if (File.Exists(stagePath)) removed &= TryRemove(() => File.Delete(stagePath));
        }
        for (int i = newFolders.Count - 1; i >= 0; i--)
        {
            var folder = newFolders[i];
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) removed &= TryRemove(() => Directory.Delete(folder));
        }
        return removed;
    }

    private static bool TryRemove(Action remove)
    {
        try
        {
            remove();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
            return false;
        }
    }

    private static string? Below(string root, string name) => ContainedPath.TryResolveBelow(root, name, out var full) ? full : null;
}
