using System.Text;

namespace Engine;

/// <summary>
/// A log file that is renamed aside when it reaches its size cap: "name" is the newest, "name.1" the one
/// before, up to "name.{keep}"; older ones are deleted. Not thread-safe: <see cref="Log"/> calls it under its lock.
/// </summary>
internal sealed class RotatingLogFile : IDisposable
{
    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter _writer;
    private long _size;

    /// <summary>Opens <paramref name="path"/> for appending (creating its folder), rotating first when it is already full.</summary>
    public RotatingLogFile(string path, long maxBytes, int keep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        Path = System.IO.Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keep = keep;
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        if (File.Exists(Path) && new FileInfo(Path).Length >= maxBytes) Rotate();
        _writer = Open(FileMode.Append);
        _size = _writer.BaseStream.Length;
    }

    /// <summary>The full path of the current file.</summary>
    public string Path { get; }

    /// <summary>Appends <paramref name="line"/> and a line break, first starting a new file when this one would pass its cap.</summary>
    public void WriteLine(string line)
    {
        long bytes = Utf8.GetByteCount(line) + Environment.NewLine.Length;
        if (_size > 0 && _size + bytes > _maxBytes)
        {
            _writer.Dispose();
            _writer = RotateAndOpen();
            _size = 0;
        }
        _writer.WriteLine(line);
        _size += bytes;
    }

    public void Dispose() => _writer.Dispose();

    private StreamWriter RotateAndOpen()
    {
        try
        {
            Rotate();
            return Open(FileMode.Append);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another program holds an older file open: start this one again rather than pass the cap.
            return Open(FileMode.Create);
        }
    }

    private void Rotate()
    {
        File.Delete(Numbered(_keep));
        for (int i = _keep - 1; i >= 1; i--)
            if (File.Exists(Numbered(i))) File.Move(Numbered(i), Numbered(i + 1));
        File.Move(Path, Numbered(1));
    }

    private string Numbered(int n) => $"{Path}.{n}";

    private StreamWriter Open(FileMode mode) =>
        new(new FileStream(Path, mode, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), Utf8) { AutoFlush = true };
}
