namespace Engine;

/// <summary>The severities the crash-report client knows, lowest first.</summary>
public enum CrashReportSeverity { Log, Debug, Info, Warning, Assert, Error, Exception }

/// <summary>
/// The crash-report client. This build has no report service behind it: it records its settings and,
/// once its exception handler is on, writes uncaught exceptions to the engine log.
/// </summary>
public static class CrashReport
{
    private static bool s_handlerOn;

    /// <summary>The application identifier issued by the report service (a setting; empty when none).</summary>
    public static string ConfiguredAppId { get; set; } = Environment.GetEnvironmentVariable("GAMECLIENT_CRASH_APP_ID") ?? "";

    public static string AppId { get; private set; } = "";
    public static bool Debug { get; private set; }
    public static CrashReportSeverity AutoReportLevel { get; private set; } = CrashReportSeverity.Exception;
    public static bool AutoQuitApplication { get; private set; }
    public static bool Initialised { get; private set; }

    public static void SetDebug(bool on) => Debug = on;

    /// <summary>Channel, version, user and start delay the reports carry; this client keeps none of them.</summary>
    public static void ConfigDefault(string? channel, string? version, string? user, long delayMs) { }

    public static void SetAutoReportLogLevel(CrashReportSeverity level) => AutoReportLevel = level;

    public static void SetAutoQuitApplication(bool quit) => AutoQuitApplication = quit;

    public static void RegisterLogCallback(Action<string>? callback) { }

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
