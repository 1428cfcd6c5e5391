namespace TestSupport;

/// <summary>A test that opens a real window; skipped, saying why, off Linux or where there is no X display (scripts/test.sh starts Xvfb).</summary>
public sealed class WindowFactAttribute : LinuxFactAttribute
{
    internal const string NoDisplay = "No X display (DISPLAY is not set): scripts/test.sh starts Xvfb and runs this test, as CI does.";

    public WindowFactAttribute() => SkipUnless(HasDisplay, "display", NoDisplay);

    /// <summary>Whether an X display is named for the windows the tests open.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
