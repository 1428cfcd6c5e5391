namespace Engine;

/// <summary>The severities the crash-report client knows, lowest first.</summary>
public enum CrashReportSeverity
{
    /// <summary>A plain log line.</summary>
    Log,

    /// <summary>A debug line.</summary>
    Debug,

    /// <summary>An information line.</summary>
    Info,

    /// <summary>A warning.</summary>
    Warning,

    /// <summary>A failed assertion.</summary>
    Assert,

    /// <summary>An error line.</summary>
    Error,

    /// <summary>An uncaught exception, the only severity reported unless the level is lowered.</summary>
    Exception,
}

/// <summary>
/// The crash-report client. This build has no report service behind it: it records its settings and,
/// once its exception handler is on, writes uncaught exceptions to the engine log.
/// </summary>
public static class CrashReport
{
    private static bool s_handlerOn;

    /// <summary>The application identifier issued by the report service (a setting; empty when none).</summary>
    public static string ConfiguredAppId { get; set; } = Environment.GetEnvironmentVariable("GAMECLIENT_CRASH_APP_ID") ?? "";

    /// <summary>The identifier the last <see cref="Init"/> was given; empty before it.</summary>
    public static string AppId { get; private set; } = "";
    /// <summary>Whether the client was asked for its verbose output; recorded only.</summary>
    public static bool Debug { get; private set; }
    /// <summary>The lowest severity that would be reported on its own; recorded only.</summary>
    public static CrashReportSeverity AutoReportLevel { get; private set; } = CrashReportSeverity.Exception;
    /// <summary>Whether the app would quit after a reported crash; recorded only, this client never quits the app.</summary>
    public static bool AutoQuitApplication { get; private set; }
    /// <summary>True once <see cref="Init"/> has run.</summary>
    public static bool Initialised { get; private set; }

    /// <summary>Records <see cref="Debug"/>.</summary>
    public static void SetDebug(bool on) => Debug = on;

    /// <summary>Channel, version, user and start delay the reports carry; this client keeps none of them.</summary>
    public static void ConfigDefault(string? channel, string? version, string? user, long delayMs) { }

    /// <summary>Records <see cref="AutoReportLevel"/>.</summary>
    public static void SetAutoReportLogLevel(CrashReportSeverity level) => AutoReportLevel = level;

    /// <summary>Records <see cref="AutoQuitApplication"/>.</summary>
    public static void SetAutoQuitApplication(bool quit) => AutoQuitApplication = quit;

    /// <summary>A callback for the service's own log lines; this client writes none, so the callback is never called.</summary>
    public static void RegisterLogCallback(Action<string>? callback) { }

    /// <summary>Starts the client for <paramref name="appId"/>: records it and sets <see cref="Initialised"/>. Any thread.</summary>
    public static void Init(string appId)
    {
        AppId = appId;
        Initialised = true;
    }

    /// <summary>Forgets the settings of the last <see cref="Init"/>; the exception handler, once on, stays on for the process.</summary>
    internal static void Reset()
    {
        AppId = "";
        Debug = false;
        AutoReportLevel = CrashReportSeverity.Exception;
        AutoQuitApplication = false;
        Initialised = false;
    }

    /// <summary>
    /// Writes every exception that no code catches to the engine log, on the thread that threw it. The handler is
    /// added once for the process; later calls do nothing.
    /// </summary>
    public static void EnableExceptionHandler()
    {
        if (s_handlerOn) return;
        s_handlerOn = true;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Log.Exception(ex);
        };
    }
}
