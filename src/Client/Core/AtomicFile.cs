using System.Globalization;
using Engine;

/// <summary>
/// Replaces a file as a whole: the content goes to a temporary file beside it, which is then moved over
/// the old one, so a crash, a kill or a full disk in the middle leaves the previous file, never half of
/// the new one. Any thread; writes of the same file may overlap, and the last rename wins with a whole file.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the file through <paramref name="write"/>; on failure the temporary file is removed and the error passed on.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        // Each write has a temporary file of its own: with one shared name, two overlapping writes of the same
        // file would open, rename or clean up each other's half-written content.
        var temporary = string.Concat(path, ".", Guid.NewGuid().ToString("N"), TemporarySuffix);
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(file);
                // The content must be on the disk before the rename is: a power cut after a rename that
                // overtook the data would leave an empty or partial file under the real name.
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            if (File.Exists(temporary)) File.Delete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Removes the temporary files of writes of <paramref name="path"/> that were last written before
    /// <paramref name="writtenBefore"/>: what a kill or a power cut between making one and renaming it leaves,
    /// which nothing would ever remove. Only files beside it named exactly as <see cref="Write"/> names them go;
    /// one that cannot be removed is logged and stays. Each removal is logged. Any thread.
    /// </summary>
    public static void RemoveLeftovers(string path, DateTime writtenBefore)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var name = Path.GetFileName(path);
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, name + ".*" + TemporarySuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No folder yet, or one that cannot be listed: the reads and saves that follow will tell.
            return;
        }
        foreach (var file in files)
        {
            if (!IsTemporaryOf(Path.GetFileName(file), name) || File.GetLastWriteTimeUtc(file) >= writtenBefore.ToUniversalTime()) continue;
            try
            {
                File.Delete(file);
                Log.Info("removed the unfinished save " + file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "the unfinished save {0} could not be removed: {1}", file, e.Message));
            }
        }
    }

    private const string TemporarySuffix = ".tmp";

    // "{name}.{32 hex digits}.tmp": the name Write gives, and no name a person or another program would choose by chance.
    private static bool IsTemporaryOf(string file, string name)
    {
        int idLength = file.Length - name.Length - 1 - TemporarySuffix.Length;
        return idLength == 32 && file.StartsWith(name + ".", StringComparison.Ordinal) && file.EndsWith(TemporarySuffix, StringComparison.Ordinal)
            && Guid.TryParseExact(file.AsSpan(name.Length + 1, idLength), "N", out _);
    }

    /// <summary>Writes <paramref name="bytes"/> as the file's whole content.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, file => file.Write(bytes));

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, FileText.Utf8.GetBytes(text));
}
