namespace PatchTool;

/// <summary>The exit codes of the maker's tool; a wrong command line has the app's code for one.</summary>
public static class ToolExitCode
{
    /// <summary>The command did what it was asked (verify: devices would take the site).</summary>
    public const int Done = 0;

    /// <summary>The input or the site was refused, or a file could not be read or written; the message says why.</summary>
    public const int Refused = 1;

    /// <summary>The command line is wrong: an unknown or missing option, a value not of its option's form, or options that contradict each other.</summary>
    public const int UsageError = 64;
}
