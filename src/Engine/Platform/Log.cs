namespace Engine;

/// <summary>The kind of an engine log entry.</summary>
public enum LogKind
{
    /// <summary>An information line.</summary>
    Info,

    /// <summary>An error line.</summary>
    Error,

    /// <summary>An exception with its stack trace.</summary>
    Exception,

    /// <summary>A debug line, written only while debug lines are switched on.</summary>
    Debug,
}

/// <summary>One entry of the engine log.</summary>
public sealed record LogEntry(LogKind Kind, string Text);

/// <summary>
/// The engine log: information lines, error lines, exception entries and, when switched on, debug lines;
/// written to standard output (unless switched off) and to a log file when one is open. Safe from any thread.
/// </summary>
public static class Log
{
    /// <summary>The size cap of one log file unless <see cref="OpenFile"/> is given another: 2 MiB.</summary>
    public const long DefaultFileBytes = 2 << 20;

    /// <summary>How many older log files <see cref="OpenFile"/> keeps beside the current one unless told otherwise.</summary>
    public const int DefaultFilesKept = 3;

    private static readonly Lock s_lock = new();
    private static RotatingLogFile? s_file;

    /// <summary>Write entries to standard output.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>
    /// Whether debug lines are written; off by default. Lines that would be written many times a second
    /// (one per network read) are debug lines, so callers test this before they build the text.
    /// </summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>Raised for every entry that is written, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>The file the log is written to, or null when none is open.</summary>
    public static string? FilePath
    {
        get
        {
            lock (s_lock) return s_file?.Path;
        }
    }

    /// <summary>Writes an information line. Any thread.</summary>
    public static void Info(string line) => Write(new LogEntry(LogKind.Info, line));

    /// <summary>Writes an error line. Any thread.</summary>
    public static void Error(string line) => Write(new LogEntry(LogKind.Error, line));

    /// <summary>A debug line; dropped unless <see cref="DebugEnabled"/> is on.</summary>
    public static void Debug(string line)
    {
        if (DebugEnabled) Write(new LogEntry(LogKind.Debug, line));
    }

    /// <summary>An exception entry with the exception's type, message and call stack.</summary>
    public static void Exception(Exception e) => Write(new LogEntry(LogKind.Exception, e.ToString()));

    /// <summary>
    /// Appends every later entry to the file at <paramref name="path"/> (its folder is created). When the file
    /// would grow past <paramref name="maxBytes"/> it is renamed to "path.1" (older ones to "path.2" and so on,
    /// <paramref name="keep"/> of them) and a new one is begun, so the log never takes more than about
    /// (keep + 1) × maxBytes of the disk.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="maxBytes"/> or <paramref name="keep"/> is below 1.</exception>
    /// <exception cref="IOException">The file cannot be opened; the log goes on without one.</exception>
    /// <exception cref="UnauthorizedAccessException">The file or its folder may not be written.</exception>
    public static void OpenFile(string path, long maxBytes = DefaultFileBytes, int keep = DefaultFilesKept)
    {
        var file = new RotatingLogFile(path, maxBytes, keep);
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = file;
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
        string? lost = null;
        lock (s_lock)
        {
            if (ToConsole) Console.Out.WriteLine(line);
            try
            {
                s_file?.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log that cannot be written (a full disk) must not take the app down with it.
                lost = $"{DateTime.Now:HH:mm:ss.fff} [error] the log file {s_file?.Path} cannot be written any more ({e.Message}); logging goes on without it";
                s_file?.Dispose();
                s_file = null;
            }
            if (lost is not null && ToConsole) Console.Out.WriteLine(lost);
        }
        Written?.Invoke(entry);
    }

    private static string Tag(LogKind kind) => kind switch
    {
        LogKind.Info => "[info]",
        LogKind.Error => "[error]",
        LogKind.Debug => "[debug]",
        _ => "[exception]",
    };
}
