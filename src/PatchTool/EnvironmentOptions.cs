using System.CommandLine;

namespace PatchTool;

/// <summary>
/// Lets every option of the tool's commands come from an environment variable too, as release pipelines
/// prefer: PATCHTOOL_{COMMAND}_{OPTION} (build --dll-version: PATCHTOOL_BUILD_DLL_VERSION), named per
/// command because the same option can mean different things (keygen --out is the key folder, build --out
/// the site). The command line wins. A variable's text is taken as the option's value on the command line
/// would be, so it is checked the same way: a flag takes true or false (or 1 or 0), a repeatable option one
/// value per line. Runs on the calling thread.
/// </summary>
public static class EnvironmentOptions
{
    private const string Prefix = "PATCHTOOL_";

    // Variables that had their own names before every option had one.
    private static readonly Dictionary<(string Command, string Option), string> Established = new()
    {
        [("build", "--key")] = SigningKeys.KeyFileVariable,
    };

    /// <summary>The variable that gives <paramref name="option"/> of <paramref name="command"/>.</summary>
    public static string VariableName(Command command, Option option) =>
        Established.TryGetValue((command.Name, option.Name), out var name)
            ? name
            : Prefix + $"{command.Name}_{option.Name.TrimStart('-')}".ToUpperInvariant().Replace('-', '_');

    /// <summary>Ends the description of each option of <paramref name="root"/>'s commands with the name of its variable, for the help.</summary>
    public static void Describe(RootCommand root)
    {
        foreach (var command in root.Subcommands)
            foreach (var option in command.Options)
                option.Description = $"{option.Description} [env: {VariableName(command, option)}]";
    }

    /// <summary>
    /// <paramref name="args"/> with, at its end, each option of the chosen command that it leaves out and
    /// <paramref name="environment"/> gives.
    /// </summary>
    public static string[] Complete(RootCommand root, string[] args, Func<string, string?> environment)
    {
        var parsed = root.Parse(args);
        var command = parsed.CommandResult.Command;
        if (command == root) return args;
        var added = new List<string>();
        foreach (var option in command.Options)
        {
            if (parsed.GetResult(option) is { Implicit: false }) continue;
            if (environment(VariableName(command, option)) is not { Length: > 0 } text) continue;
            if (option.ValueType == typeof(bool)) added.AddRange([option.Name, text switch { "1" => "true", "0" => "false", _ => text }]);
            else if (option.ValueType.IsArray)
                foreach (var line in text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) added.AddRange([option.Name, line]);
            else added.AddRange([option.Name, text]);
        }
        return [.. args, .. added];
    }
}
