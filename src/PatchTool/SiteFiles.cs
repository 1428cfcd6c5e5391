namespace PatchTool;

/// <summary>
/// Writes the files of a site so that a rebuild leaves unchanged files alone (same bytes, same
/// modification time) and a changed file is replaced whole, never seen half-written by a server.
/// Runs on the calling thread.
/// </summary>
public static class SiteFiles
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/> unless it already holds them. True when the file changed.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        var temp = TempBeside(path);
        File.WriteAllBytes(temp, bytes.ToArray());
        File.Move(temp, path, overwrite: true);
        return true;
    }

    /// <summary>
    /// Lets <paramref name="produce"/> write a file at a temporary path beside <paramref name="path"/>, then
    /// keeps the old file if the bytes are the same, else moves the new one in. True when the file changed.
    /// </summary>
    public static bool Produce(string path, Action<string> produce)
    {
        var temp = TempBeside(path);
        try
        {
            produce(temp);
            if (File.Exists(path) && SameBytes(path, temp)) return false;
            File.Move(temp, path, overwrite: true);
            return true;
        }
        finally
        {
            File.Delete(temp);
        }
    }

    private static string TempBeside(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // A dot name: the patch server never serves it, even while it exists.
        return Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
    }

    /// <summary>True when the two files hold the same bytes.</summary>
    public static bool SameBytes(string a, string b)
    {
        using var x = new FileStream(a, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var y = new FileStream(b, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (x.Length != y.Length) return false;
        var bx = new byte[64 * 1024];
        var by = new byte[bx.Length];
        int read;
        while ((read = x.ReadAtLeast(bx, bx.Length, throwOnEndOfStream: false)) > 0)
        {
            y.ReadExactly(by, 0, read);
            if (!bx.AsSpan(0, read).SequenceEqual(by.AsSpan(0, read))) return false;
        }
        return true;
    }
}
