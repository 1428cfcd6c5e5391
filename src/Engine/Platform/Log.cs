namespace Engine;

/// <summary>The kind of an engine log entry.</summary>
public enum LogKind { Info, Error, Exception }

/// <summary>One entry of the engine log.</summary>
public sealed record LogEntry(LogKind Kind, string Text);

/// <summary>
/// The engine log: information lines, error lines and exception entries, written to standard output
/// (unless switched off) and to a log file when one is open. Safe from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock s_lock = new();
    private static StreamWriter? s_file;

    /// <summary>Write entries to standard output.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Raised for every entry, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Written;

    public static void Info(string line) => Write(new LogEntry(LogKind.Info, line));

    public static void Error(string line) => Write(new LogEntry(LogKind.Error, line));

    /// <summary>An exception entry with the exception's type, message and call stack.</summary>
    public static void Exception(Exception e) => Write(new LogEntry(LogKind.Exception, e.ToString()));

    /// <summary>Appends every later entry to the file at <paramref name="path"/> (its folder is created).</summary>
    public static void OpenFile(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var writer = new StreamWriter(path, append: true) { AutoFlush = true };
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = writer;
        }
    }

    /// <summary>Closes the log file, if one is open.</summary>
    public static void CloseFile()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    private static void Write(LogEntry entry)
    {
        string line = $"{DateTime.Now:HH:mm:ss.fff} {Tag(entry.Kind)} {entry.Text}";
        lock (s_lock)
        {
            if (ToConsole) Console.Out.WriteLine(line);
            s_file?.WriteLine(line);
        }
        Written?.Invoke(entry);
    }

    private static string Tag(LogKind kind) => kind switch
    {
        LogKind.Info => "[info]",
        LogKind.Error => "[error]",
        _ => "[exception]",
    };
}
