namespace PatchTool;

/// <summary>Bad input or a refused operation, told to the maker as one line, with the exit code it ends the tool with.</summary>
public sealed class ToolException(string message, int exitCode = ToolExitCode.Refused) : Exception(message)
{
    /// <summary>The code the tool ends with, one of <see cref="ToolExitCode"/>.</summary>
    public int ExitCode { get; } = exitCode;

    /// <summary>A wrong command line: the options contradict each other, lack one that is always needed, or a value is not of its option's form.</summary>
    public static ToolException Usage(string message) => new(message, ToolExitCode.UsageError);
}
