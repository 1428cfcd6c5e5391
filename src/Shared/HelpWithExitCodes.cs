using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Shared;

/// <summary>
/// The usual help followed by the program's exit codes, so that scripts can be written from --help alone.
/// One source compiled into each program with a command line (the app and the maker's tool), which share no
/// library that knows System.CommandLine.
/// </summary>
internal sealed class HelpWithExitCodes(HelpAction help, IReadOnlyList<(int Code, string Meaning)> exitCodes) : SynchronousCommandLineAction
{
    /// <summary>Makes the help of <paramref name="root"/> and of each of its commands end with <paramref name="exitCodes"/>.</summary>
    public static void Install(RootCommand root, IReadOnlyList<(int Code, string Meaning)> exitCodes)
    {
        var option = root.Options.OfType<HelpOption>().Single();
        option.Action = new HelpWithExitCodes((HelpAction)option.Action!, exitCodes);
    }

    public override int Invoke(ParseResult parseResult)
    {
        int code = help.Invoke(parseResult);
        var output = parseResult.InvocationConfiguration.Output;
        output.WriteLine("Exit codes:");
        foreach (var (exitCode, meaning) in exitCodes) output.WriteLine($"  {exitCode,-4}{meaning}");
        output.WriteLine();
        return code;
    }
}
