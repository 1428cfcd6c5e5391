/*
 * Starts the built app as a child process and judges it from outside, by its exit code and the
 * text it prints. One test reduces the README's two tables and the help text to strings of one
 * shape and compares them, so an option or exit code changed in one place only makes it fail. The
 * other feeds bad arguments from a table to the app and expects its exit code and one readable
 * message. Section cuts the rows out of the README, and the patterns at the end bring the two
 * formats together.
 */
using System.Text.RegularExpressions;

namespace Integration.Tests.Launch;

/// <summary>The built app's command line: its help against the README, and a wrong command line or an unusable folder told in one clear line.</summary>
public sealed partial class CommandLineTests : IDisposable
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so the rows of WrongCommandLines do
    /// not share a folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_help_lists_the_options_and_exit_codes_the_README_lists()
    {
        var run = await AppProcess.RunAsync(["--help"], RunTimeout);
        Assert.True(run.ExitCode == 0, run.Output);

        var readme = File.ReadAllText(Path.Combine(RepoPaths.Root, "README.md"));
        // A row starts with a bar, so Split leaves an empty string at 0 and the option cell at 1.
        // A cell may name several options, and each becomes an entry of its own.
        var readmeOptions = Section(readme, "## Command line").SelectMany(row => ReadmeOption().Matches(row.Split('|')[1]).Select(m => m.Groups[1].Value.Trim()));
        // A help line with "--log <FILE>" becomes "--log FILE", the README's form. Without a value
        // group 2 is empty, and Trim drops the space left over.
        var helpOptions = HelpOption().Matches(run.Output).Select(m => $"{m.Groups[1].Value} {m.Groups[2].Value}".Trim());
        // Both sides are sorted, because the order may differ but not the content. --help and
        // --version are taken out of the help's side only, so a README row for either would fail
        // the test.
        Assert.Equal(readmeOptions.Order(), helpOptions.Where(o => o is not "--help" and not "--version").Order());

        var readmeCodes = Section(readme, "## Exit codes").Select(row => row.Split('|')).Select(cells => $"{cells[1].Trim()} {cells[2].Trim().Replace("`", "")}");
        // After the heading, the lines indented by two spaces are the codes. CodeColumn shrinks
        // the padding, so "  0    Done" becomes "0 Done", the way the README's cells are joined.
        // Nothing is sorted here: the order has to agree too.
        var helpCodes = run.Output[run.Output.IndexOf("Exit codes:", StringComparison.Ordinal)..].Split('\n').Skip(1)
            .Where(line => line.StartsWith("  ", StringComparison.Ordinal)).Select(line => CodeColumn().Replace(line.Trim(), " "));
        Assert.Equal(readmeCodes, helpCodes);
    }

    /// <summary>Rows: the command line (a headless run with a data folder in the temp folder is added unless the row names --data), the exit code, part of the message.</summary>
    public static TheoryData<string[], int, string> WrongCommandLines => new()
    {
        { ["--max-frames", "abc"], AppExitCode.UsageError, "--max-frames abc: expected a whole number of frames, 1 or more." },
        { ["--max-frames", "0"], AppExitCode.UsageError, "--max-frames 0: expected a whole number" },
        { ["--max-frames", "1.5"], AppExitCode.UsageError, "--max-frames 1.5: expected a whole number" },
        { ["--max-frames", "99999999999999999999"], AppExitCode.UsageError, "--max-frames 99999999999999999999: expected a whole number" },
        { ["--max-seconds", "-1"], AppExitCode.UsageError, "--max-seconds -1: expected a number of seconds above 0" },
        { ["--frame-time", "NaN"], AppExitCode.UsageError, "--frame-time NaN: expected a number of seconds above 0" },
        { ["--max-frames"], AppExitCode.UsageError, "'--max-frames'" },
        { ["--no-such-option"], AppExitCode.UsageError, "'--no-such-option'" },
        { ["--screenshot", "{temp}/shot.png"], AppExitCode.UsageError, "--headless opens no window" },
        { ["--demo-site", "{temp}/no-site"], AppExitCode.UsageError, "/no-site: no such folder." },
        { ["--demo-site", "{temp}", "--no-demo-server"], AppExitCode.UsageError, "--no-demo-server serves none" },
        { ["--demo-rate", "fast"], AppExitCode.UsageError, "--demo-rate fast: expected a whole number of KiB per second, 0 or more." },
        { ["--demo-rtt", "-5"], AppExitCode.UsageError, "--demo-rtt -5: expected a whole number of milliseconds from 0 to 10000." },
        { ["--demo-rtt", "60000"], AppExitCode.UsageError, "--demo-rtt 60000: expected a whole number of milliseconds" },
        { ["--network", "wifi"], AppExitCode.UsageError, "--network wifi: expected lan, mobile or none." },
        { ["--window-size", "100x100"], AppExitCode.UsageError, "--window-size 100x100: expected WIDTHxHEIGHT in whole pixels from 200 to 8192" },
        { ["--window-size", "800"], AppExitCode.UsageError, "--window-size 800: expected WIDTHxHEIGHT" },
        { ["--log", "{file}/app.log"], AppExitCode.UsageError, "/app.log cannot be written" },
        { ["--data", "{file}/data", "--headless"], AppExitCode.StartupFailure, "/data cannot be written" },
        { ["--package", "{temp}/missing.zip"], AppExitCode.StartupFailure, "Cannot open the app package" },
    };

    [Theory]
    [MemberData(nameof(WrongCommandLines))]
    public async Task A_wrong_command_line_or_an_unusable_folder_ends_at_once_with_its_code_and_one_plain_message(string[] args, int code, string message)
    {
        // A file where a folder is needed cannot be written into, even by a user who may write anywhere.
        var file = _folder.Write("a-file", "not a folder");
        // A row that names --data is used as it stands, so it has to bring --headless itself.
        string[] full = args.Contains("--data") ? args : ["--headless", "--data", "{temp}/data", .. args];
        var argv = full.Select(a => a.Replace("{temp}", _folder.Path).Replace("{file}", file));

        var run = await AppProcess.RunAsync(argv, RunTimeout);

        Assert.True(run.ExitCode == code, $"exit code {run.ExitCode}, expected {code}:\n{run.Output}");
        Assert.Contains(message, run.Output);
        // The text must be meant for a user: no exception type, no namespace, and no indented "at
        // ..." line of a stack trace.
        Assert.DoesNotContain("Exception", run.Output);
        Assert.DoesNotContain("System.", run.Output);
        Assert.DoesNotMatch(@"\n\s+at \S", run.Output);
        Assert.DoesNotContain("[info] app ", run.Output);
    }

    /// <summary>The rows of the Markdown table below <paramref name="heading"/>, without its header rows.</summary>
    private static IEnumerable<string> Section(string readme, string heading) =>
        readme[(readme.IndexOf(heading + "\n", StringComparison.Ordinal) + heading.Length)..].Split('\n')
            .SkipWhile(line => !line.StartsWith('|')).TakeWhile(line => line.StartsWith('|')).Skip(2);

    [GeneratedRegex(@"`(--[a-z-]+(?: [A-Z]+)?)`")]
    private static partial Regex ReadmeOption();

    /// <summary>
    /// Multiline lets ^ match at each line, so an option mentioned inside a description does not
    /// count. The optional prefix lets the --help line match in spite of its short forms.
    /// </summary>
    [GeneratedRegex(@"^\s+(?:-\?, -h, )?(--[a-z-]+)(?: <([A-Z]+)>)?", RegexOptions.Multiline)]
    private static partial Regex HelpOption();

    [GeneratedRegex(@"\s+")]
    private static partial Regex CodeColumn();
}
