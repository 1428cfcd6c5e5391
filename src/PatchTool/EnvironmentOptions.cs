using System.CommandLine;

namespace PatchTool;

/// <summary>
/// Lets every option of the tool's commands come from an environment variable too, as release pipelines
/// prefer: PATCHTOOL_{COMMAND}_{OPTION} (build --dll-version: PATCHTOOL_BUILD_DLL_VERSION), named per
/// command because the same option can mean different things (keygen --out is the key folder, build --out
/// the site). The command line wins. A variable's text is taken as the option's value on the command line
/// would be, so it is checked the same way, and an error about it names the variable, since the maker would
/// look for the option on the command line in vain; a flag takes true or false (or 1 or 0), a repeatable
/// option one value per line. Runs on the calling thread.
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
    /// <paramref name="environment"/> gives; a flag's variable that holds neither true nor false is an error of the result.
    /// </summary>
    public static Completed Complete(RootCommand root, string[] args, Func<string, string?> environment)
    {
        var parsed = root.Parse(args);
        var command = parsed.CommandResult.Command;
        if (command == root) return new(args, new Dictionary<Option, string>(), []);
        var added = new List<string>();
        var variables = new Dictionary<Option, string>();
        var errors = new List<string>();
        foreach (var option in command.Options)
        {
            if (parsed.GetResult(option) is { Implicit: false }) continue;
            var variable = VariableName(command, option);
            if (environment(variable) is not { Length: > 0 } text) continue;
            variables[option] = variable;
            if (option.ValueType == typeof(bool))
            {
                if (Flag(text) is { } flag) added.AddRange([option.Name, flag]);
                else errors.Add($"{variable}={text} (for {option.Name}): a flag's variable takes true or false, or 1 or 0.");
            }
            else if (option.ValueType.IsArray)
                foreach (var line in text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) added.AddRange([option.Name, line]);
            else added.AddRange([option.Name, text]);
        }
        return new([.. args, .. added], variables, errors);
    }

    private static string? Flag(string text) => text.ToLowerInvariant() switch
    {
        "1" or "true" => "true",
        "0" or "false" => "false",
        _ => null,
    };

    /// <summary>A command line completed from the environment: the arguments, the variable that gave each option it added, and the variables whose text no option takes.</summary>
    public sealed record Completed(string[] Args, IReadOnlyDictionary<Option, string> Variables, IReadOnlyList<string> Errors)
    {
        /// <summary>
        /// <paramref name="message"/>, naming the variable when the option it is about came from the environment. The
        /// option is <paramref name="about"/>, or else the one the message starts with, as the tool's messages about one
        /// option's value do.
        /// </summary>
        public string Explain(string message, Option? about = null)
        {
            about ??= Variables.Keys.FirstOrDefault(o => message.StartsWith(o.Name + " ", StringComparison.Ordinal) || message.StartsWith(o.Name + ":", StringComparison.Ordinal));
            return about is not null && Variables.TryGetValue(about, out var variable) ? $"{message} (from the environment variable {variable})" : message;
        }
    }
}
