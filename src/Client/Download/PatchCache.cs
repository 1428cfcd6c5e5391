using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// Removes what the update left in the patch cache folder without holding up the frame. What goes is
/// first renamed aside, which takes no time and leaves the cache's own name free for a download that
/// starts next, then deleted on a thread of its own. That thread keeps the process alive until it is
/// done, so an app that ends normally leaves nothing behind; one killed in the middle leaves the renamed
/// folder, which the next removal takes along. Main thread; the deleting thread only deletes.
/// </summary>
internal static partial class PatchCache
{
    // Folders set aside for deletion sit beside the cache and carry its name and this mark.
    private const string DiscardedMark = ".discarded-";

    /// <summary>
    /// Sets the whole cache folder aside and deletes it, with anything an earlier removal left. A missing
    /// folder is no failure. Returns the deletion, which runs on its own thread.
    /// </summary>
    public static Task DiscardAll(string? cache)
    {
        if (Locate(cache) is not { } place) return Task.CompletedTask;
        var doomed = Leftovers(place);
        var aside = NewAsideName(place);
        TrySetAside(place, () => Directory.Move(place.Folder, aside), doomed, aside);
        return DeleteInBackground(doomed);
    }

    /// <summary>
    /// Deletes the update's own archives ("N.zip", "0-N.zip") from the cache, and the folder once nothing
    /// else is in it; other files (a sub-asset download the game may resume) stay. For a start that has
    /// no update to make: such archives are then leftovers of a run that ended before it removed them.
    /// Returns the deletion, which runs on its own thread.
    /// </summary>
    public static Task DiscardUpdateArchives(string? cache)
    {
        if (Locate(cache) is not { } place) return Task.CompletedTask;
        var doomed = Leftovers(place);
        if (Directory.Exists(place.Folder))
        {
            var archives = Directory.GetFiles(place.Folder).Where(f => UpdateArchiveName().IsMatch(Path.GetFileName(f))).ToList();
            if (archives.Count > 0)
            {
                var aside = NewAsideName(place);
                TrySetAside(place, () =>
                {
                    Directory.CreateDirectory(aside);
                    foreach (var archive in archives) File.Move(archive, Path.Combine(aside, Path.GetFileName(archive)));
                }, doomed, aside);
                Log.Info(string.Format("patch cache: removing {0} archive(s) left by an earlier update", archives.Count));
            }
            if (!Directory.EnumerateFileSystemEntries(place.Folder).Any()) TryRun(() => Directory.Delete(place.Folder));
        }
        return DeleteInBackground(doomed);
    }

    private readonly record struct Place(string Folder, string Parent, string Name);

    private static Place? Locate(string? cache)
    {
        if (string.IsNullOrEmpty(cache)) return null;
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(cache));
        var parent = Path.GetDirectoryName(folder);
        return parent is null ? null : new Place(folder, parent, Path.GetFileName(folder));
    }

    private static List<string> Leftovers(Place place) =>
        Directory.Exists(place.Parent) ? [.. Directory.GetDirectories(place.Parent, place.Name + DiscardedMark + "*")] : [];

    private static string NewAsideName(Place place) =>
        Path.Combine(place.Parent, place.Name + DiscardedMark + Guid.NewGuid().ToString("N"));

    // A rename that fails (a file held open elsewhere, a folder that is its own mount) leaves the cache as
    // it is for a later start; whatever was moved before the failure is deleted all the same.
    private static void TrySetAside(Place place, Action setAside, List<string> doomed, string aside)
    {
        if (!Directory.Exists(place.Folder)) return;
        TryRun(setAside);
        if (Directory.Exists(aside)) doomed.Add(aside);
    }

    private static Task DeleteInBackground(List<string> doomed)
    {
        if (doomed.Count == 0) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            foreach (var folder in doomed) TryRun(() => Directory.Delete(folder, true));
            done.SetResult();
        })
        { IsBackground = false, Name = "patch cache removal" }.Start();
        return done.Task;
    }

    private static void TryRun(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
        }
    }

    [GeneratedRegex(@"^(0-)?[0-9]+\.zip$", RegexOptions.CultureInvariant)]
    private static partial Regex UpdateArchiveName();
}
