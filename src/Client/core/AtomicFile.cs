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
        var temporary = string.Format("{0}.{1:N}.tmp", path, Guid.NewGuid());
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

    /// <summary>Writes <paramref name="bytes"/> as the file's whole content.</summary>
    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, file => file.Write(bytes));

    /// <summary>Writes <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, FileText.Utf8.GetBytes(text));
}
