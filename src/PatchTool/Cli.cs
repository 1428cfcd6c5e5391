/*
 * Turns a command line into one run of the patch-site tool and an exit code. Run has
 * EnvironmentOptions fill in what the arguments leave out, parses the result against the command
 * tree from Create, and invokes the chosen command's action. Each command method declares its
 * options next to the action that reads them, and that action hands the real work to classes such
 * as SiteBuilder, SiteVerifier or SiteServer. Actions and the small checking methods at the end
 * report failure by throwing ToolException, which Run turns into an error line and a code. Nothing
 * is kept between runs, so the order that matters is within one: environment, parse, checks, work.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using PatchServer;
using Shared;

namespace PatchTool;

/// <summary>The maker's command line: keygen, build, verify, prune, stamp-key and serve. Runs on the calling thread.</summary>
public static class Cli
{
    /// <summary>Every exit code with its meaning, as the help lists them.</summary>
    public static IReadOnlyList<(int Code, string Meaning)> ExitCodes { get; } =
    [
        (ToolExitCode.Done, "done (verify: devices would take the site)"),
        (ToolExitCode.Refused, "refused or failed: the input, the site or a file (the message says why)"),
        (ToolExitCode.UsageError, "wrong command line: an unknown or missing option, a value not of its option's form, or options that contradict each other (nothing ran)"),
    ];

    /// <summary>
    /// Runs the command that <paramref name="args"/> give, with the options they leave out taken from
    /// <paramref name="environment"/> (by default the process's environment) where it gives them. Errors reach
    /// the invocation's error writer, one line each, and end with <see cref="ToolExitCode.Refused"/> or, for a
    /// wrong command line, <see cref="ToolExitCode.UsageError"/>.
    /// </summary>
    public static int Run(string[] args, Func<string, string?>? environment = null, InvocationConfiguration? invocation = null)
    {
        invocation ??= new InvocationConfiguration();
        // The library's own handler would catch exceptions from the actions and choose the output
        // and exit code itself. With it off they reach the catch clauses below. This changes the
        // object the caller passed in.
        invocation.EnableDefaultExceptionHandler = false;
        var root = Create();
        // The root must exist first, because its options decide what can be taken from the
        // environment. The parse then sees only the completed arguments, so a value from a
        // variable goes through the same parsers as a typed one.
        var given = EnvironmentOptions.Complete(root, args, environment ?? Environment.GetEnvironmentVariable);
        var parsed = root.Parse(given.Args);
        var error = invocation.Error;
        // A command line that does not parse ends here, before any action has run. Errors found in
        // the environment count too, except when help was asked for: help must still show while a
        // variable holds a bad value. Environment errors are listed first, then the parser's, each
        // explained with the option it belongs to, if any.
        if (parsed.Action is ParseErrorAction || (given.Errors.Count > 0 && parsed.Action is not HelpWithExitCodes))
            return Usage(error, parsed, [.. given.Errors, .. parsed.Errors.Select(e => given.Explain(e.Message, OptionOf(e.SymbolResult)))]);
        try
        {
            return parsed.Invoke(invocation);
        }
        catch (ToolException e) when (e.ExitCode == ToolExitCode.UsageError)
        {
            // This clause has to stand before the general ToolException one, which would otherwise
            // take usage errors as well and leave out the hint to run --help. It serves the checks
            // an action makes after parsing, such as two options that exclude each other.
            return Usage(error, parsed, [given.Explain(e.Message)]);
        }
        catch (ToolException e)
        {
            error.WriteLine($"error: {given.Explain(e.Message)}");
            // The exception brings its own exit code, so code that throws decides how the run
            // ends.
            return e.ExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File and permission failures from any action become one line instead of a stack
            // trace. Other exception types are not caught here and reach the caller of Run, since
            // they point to a mistake in the program rather than in the input.
            error.WriteLine($"error: {e.Message}");
            return ToolExitCode.Refused;
        }
    }

    /// <summary>
    /// Prints each message, then one hint naming the command that was being parsed, and returns the
    /// usage code for Run to pass on.
    /// </summary>
    private static int Usage(TextWriter error, ParseResult parsed, IEnumerable<string> messages)
    {
        foreach (var message in messages) error.WriteLine($"error: {message}");
        // Parents run from the nearest outwards, so they are reversed to read from the root down,
        // and the command itself is added last. For build this gives the root's name followed by
        // build; when no subcommand was recognised it gives the root's name alone.
        var command = string.Join(' ', parsed.CommandResult.Command.Parents.OfType<Command>().Reverse().Append(parsed.CommandResult.Command).Select(c => c.Name));
        error.WriteLine($"Run {command} --help to see the options.");
        return ToolExitCode.UsageError;
    }

    /// <summary>
    /// Finds the option a parse error is about. The error may sit on the option itself or on the
    /// value below it, whose parent is then the option. Errors on a command, or on a plain argument
    /// such as SITE, have no option and give null.
    /// </summary>
    private static Option? OptionOf(SymbolResult? symbol) => symbol switch
    {
        OptionResult option => option.Option,
        ArgumentResult { Parent: OptionResult option } => option.Option,
        _ => null,
    };

    /// <summary>The root command with every subcommand; its help, and each command's, ends with the exit codes.</summary>
    private static RootCommand Create()
    {
        var root = new RootCommand("Makes, checks and serves the patch site of the game: patch archives, Patches.xml, the remote clientConfig.json, the signed game module and the signatures of every document.")
        {
            Keygen(), Build(), Verify(), Prune(), StampKey(), Serve(),
        };
        // Both calls take the finished root, so the subcommands have to be attached before them. A
        // new command belongs in the list above, not after these lines.
        EnvironmentOptions.Describe(root);
        HelpWithExitCodes.Install(root, ExitCodes);
        return root;
    }

    /// <summary>
    /// Creates the key pair and tells the maker where it is. Only the public key is printed as
    /// text, ready to paste into the packaged configuration; for the private key the output gives
    /// just the path.
    /// </summary>
    private static Command Keygen()
    {
        var outFolder = new Option<string>("--out") { Description = "The folder for module-signing.key (owner-only) and module-signing.pub.", Required = true };
        var force = new Option<bool>("--force") { Description = "Replace an existing key pair (modules signed with it stop verifying)." };
        var command = new Command("keygen", "Creates the signing key pair for the module and the site's documents. The private key is written to a file only you can read and is never printed.") { outFolder, force };
        command.SetAction(parsed =>
        {
            var output = parsed.InvocationConfiguration.Output;
            var folder = parsed.GetValue(outFolder)!;
            var publicKey = SigningKeys.Create(folder, parsed.GetValue(force));
            output.WriteLine($"private key: {Path.Combine(folder, SigningKeys.PrivateKeyFileName)}");
            output.WriteLine($"public key:  {Path.Combine(folder, SigningKeys.PublicKeyFileName)}");
            output.WriteLine($"put this into the packaged clientConfig.json as \"{ConfigStamp.PublicKeyMember}\": {publicKey}");
        });
        return command;
    }

    /// <summary>
    /// Declares the options of build and turns them into one SiteSettings. Numeric options without
    /// a default stay null when left out, so the action can tell "not given" from 0 and choose what
    /// that means for each: null is passed on for the patch version, 0 stands in for the module and
    /// server list versions, and the delta threshold falls back to its constant.
    /// </summary>
    private static Command Build()
    {
        var content = new Option<string>("--content") { Description = "The folder holding pack-1, pack-2, ... (each a full copy of the game's data folder).", Required = true };
        var outFolder = new Option<string>("--out") { Description = "The site folder to write.", Required = true };
        var patchVersion = WholeNumber<long>("--patch-version", "\"patch_version\" offered to devices (default: the newest pack number).");
        var appVersion = new Option<string>("--app-version") { Description = "\"app_version\" and the patch list's appVersion.", DefaultValueFactory = _ => "1.0.0" };
        var minAppVersion = new Option<string>("--min-app-version") { Description = "\"min_app_version\": older apps are sent to the store.", DefaultValueFactory = _ => "1.0.0" };
        var serverList = new Option<string?>("--server-list") { Description = "The server list document to publish as server_list.json." };
        var noServerList = new Option<bool>("--no-server-list") { Description = "Publish no server list: the site offers server_list_version 0, so devices keep the list they have (needed without --server-list)." };
        var serverListVersion = WholeNumber<long>("--server-list-version", "\"server_list_version\" of that document (needed with --server-list).");
        var module = new Option<string?>("--module") { Description = "The game module to publish at code/{platform}/{module name} and sign." };
        var noModule = new Option<bool>("--no-module") { Description = "Publish no module: the site offers dll_version 0, so devices keep the module they have (needed without --module)." };
        var dllVersion = WholeNumber<long>("--dll-version", "\"dll_version\" of the module (needed with --module); the signature binds it.");
        var key = new Option<string?>("--key") { Description = "The private key file that signs the module and every document; without one the site is unsigned." };
        var moduleName = new Option<string>("--module-name") { Description = "The module's file name on the server.", DefaultValueFactory = _ => "BrickGame.dll.bytes" };
        var platform = new Option<string>("--platform") { Description = "The platform folder below code/.", DefaultValueFactory = _ => "Windows" };
        var subAssets = new Option<string?>("--subassets") { Description = "A folder of optional assets, published as patches/SubAssets.zip with SubAssets.json." };
        var set = new Option<string[]>("--set") { Description = "NAME=VALUE: one more text member of the remote clientConfig.json (repeatable; its variable takes one per line)." };
        var noDeltas = new Option<bool>("--no-deltas") { Description = "Ship every changed file whole: no binary deltas and no fallback archives." };
        var deltaThreshold = WholeNumber<long>("--delta-threshold", $"The size in bytes from which a changed file is tried as a binary delta (default {PackArchives.DefaultDeltaThreshold}).");
        var release = WholeNumber<long>("--release", "The release number (default: one above the site's current one); devices refuse a lower one than they accepted.");
        var firstRelease = new Option<bool>("--first-release") { Description = "This is the site's first release: without it (or --release N) a build into a folder with no clientConfig.json is refused, because devices that accepted a release of this site would refuse release 1." };
        var unreleasedPack = new Option<int[]>("--unreleased-pack") { Description = "N: pack N, as the site published it, never reached players, so its files may change or it may be left out (repeatable; its variable takes one per line). A released pack keeps its files: devices that hold it never fetch it again." };
        var unreleasedModule = new Option<bool>("--unreleased-module") { Description = "The module the site offers never reached players, so another may replace it under the same or a lower --dll-version (devices take only a higher one)." };
        var removeSubAssets = new Option<bool>("--remove-subassets") { Description = "Stop publishing the optional download the site has (needed when it has one and --subassets is not given)." };
        // Both expiry options are kept as text and read in Expiry, which can then compare them and
        // word its own error for each.
        var expires = new Option<string?>("--expires") { Description = "When devices stop accepting this release: a UTC time such as 2030-01-31T12:00:00Z." };
        var expiresIn = new Option<string?>("--expires-in") { Description = "As --expires, counted from now: 30d, 12h, 90m or d.hh:mm:ss." };
        var command = new Command("build", "Builds the patch site from consecutive content packs; with a key every document is signed and the release number raised.")
        {
            content, outFolder, patchVersion, appVersion, minAppVersion, serverList, noServerList, serverListVersion,
            module, noModule, dllVersion, key, moduleName, platform, subAssets, removeSubAssets, set, noDeltas, deltaThreshold, release, firstRelease,
            unreleasedPack, unreleasedModule, expires, expiresIn,
        };
        command.SetAction(parsed =>
        {
            var error = parsed.InvocationConfiguration.Error;
            var moduleFile = parsed.GetValue(module);
            var keyFile = parsed.GetValue(key);
            // These checks look only at which options were given, so they come before the key file
            // is read and before anything is built. A module and a server list must each be either
            // given or declined.
            Offered("--module FILE --dll-version N", "--no-module", "dll_version", "module", moduleFile is not null, parsed.GetValue(noModule));
            Offered("--server-list FILE --server-list-version N", "--no-server-list", "server_list_version", "server list", parsed.GetValue(serverList) is not null, parsed.GetValue(noServerList));
            if (parsed.GetValue(subAssets) is not null && parsed.GetValue(removeSubAssets))
                throw ToolException.Usage("--remove-subassets stops publishing the optional download, and --subassets publishes one: give one of them.");
            // Filling in the settings is also the last round of checks: Member, ReleaseOf and
            // Expiry throw on bad values, so a malformed --set or --expires-in stops the command
            // before SiteBuilder runs. The private key is null, meaning unsigned, only when there
            // is no module and the key option is missing or blank. With a module the key is read
            // in any case, because a module is published with a signature.
            var settings = new SiteSettings
            {
                ContentFolder = parsed.GetValue(content)!,
                OutFolder = parsed.GetValue(outFolder)!,
                PatchVersion = parsed.GetValue(patchVersion),
                AppVersion = parsed.GetValue(appVersion)!,
                MinAppVersion = parsed.GetValue(minAppVersion)!,
                ServerListFile = parsed.GetValue(serverList),
                ServerListVersion = parsed.GetValue(serverListVersion) ?? 0,
                ModuleFile = moduleFile,
                DllVersion = parsed.GetValue(dllVersion) ?? 0,
                PrivateKey = moduleFile is null && string.IsNullOrWhiteSpace(keyFile) ? null : SigningKeys.ReadPrivateKey(keyFile, error.WriteLine),
                ModuleName = parsed.GetValue(moduleName)!,
                Platform = parsed.GetValue(platform)!,
                SubAssetsFolder = parsed.GetValue(subAssets),
                ExtraMembers = [.. (parsed.GetValue(set) ?? []).Select(Member)],
                Deltas = !parsed.GetValue(noDeltas),
                DeltaThreshold = parsed.GetValue(deltaThreshold) ?? PackArchives.DefaultDeltaThreshold,
                Release = ReleaseOf(parsed.GetValue(firstRelease), parsed.GetValue(release), parsed.GetValue(outFolder)!),
                UnreleasedPacks = parsed.GetValue(unreleasedPack) ?? [],
                UnreleasedModule = parsed.GetValue(unreleasedModule),
                RemoveSubAssets = parsed.GetValue(removeSubAssets),
                Expires = Expiry(parsed.GetValue(expires), parsed.GetValue(expiresIn)),
            };
            // The build is an argument of the call, so it finishes before the report starts. The
            // report depends on that, since it reads the written configuration back from the site
            // folder.
            BuildReport.Write(parsed.InvocationConfiguration.Output, settings, SiteBuilder.Build(settings, error.WriteLine));
        });
        return command;
    }

    private static Command Verify()
    {
        var site = new Argument<string>("SITE") { Description = "The site folder to check." };
        var publicKey = new Option<string>("--public-key") { Description = "The public key file the app package carries (module-signing.pub).", Required = true };
        var moduleName = new Option<string>("--module-name") { Description = "The module's file name on the server.", DefaultValueFactory = _ => "BrickGame.dll.bytes" };
        var platform = new Option<string>("--platform") { Description = "The platform folder below code/.", DefaultValueFactory = _ => "Windows" };
        var command = new Command("verify", "Checks a site as a device with the public key would: signatures, release number and expiry, hashes and sizes, and that devices at every earlier pack find their archives.")
        {
            site, publicKey, moduleName, platform,
        };
        command.SetAction(parsed =>
        {
            var output = parsed.InvocationConfiguration.Output;
            var root = parsed.GetValue(site)!;
            // Checked before the public key is read, so a mistyped site path is named as such and
            // not reported as a list of missing documents.
            if (!Directory.Exists(root)) throw new ToolException($"The site folder {root} does not exist.");
            var report = SiteVerifier.Verify(root, SigningKeys.ReadPublicKey(parsed.GetValue(publicKey)!), parsed.GetValue(platform)!, parsed.GetValue(moduleName)!);
            foreach (var line in report.Passed) output.WriteLine($"ok: {line}");
            foreach (var line in report.Problems) parsed.InvocationConfiguration.Error.WriteLine($"error: {line}");
            // Thrown only after both lists have been written, so the maker sees each problem and
            // not just the first. Passed checks go to the output and problems to the error writer;
            // the exception adds the count and makes the run end with a failing code.
            if (!report.Ok) throw new ToolException($"{report.Problems.Count} problem(s): devices would refuse this site.");
            output.WriteLine("the site is good");
        });
        return command;
    }

    private static Command Prune()
    {
        var site = new Argument<string>("SITE") { Description = "The site folder to prune." };
        var dryRun = new Option<bool>("--dry-run") { Description = "Only list what would be removed." };
        var command = new Command("prune", "Removes the immutable names (the files below sha256/ folders) that no release still in force names: "
            + "the current one and every earlier one that has not expired (build with --expires-in to let releases expire). Fixed names stay.")
        {
            site, dryRun,
        };
        command.SetAction(parsed =>
        {
            var output = parsed.InvocationConfiguration.Output;
            var root = parsed.GetValue(site)!;
            if (!Directory.Exists(root)) throw new ToolException($"The site folder {root} does not exist.");
            bool trying = parsed.GetValue(dryRun);
            // The time is taken once and handed in, so every release is judged against the same
            // moment. A dry run goes the same way with the flag set, and the lines below differ
            // only in wording.
            var result = SitePruner.Prune(root, DateTimeOffset.UtcNow, trying);
            foreach (var (path, bytes) in result.Removed) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(trying ? "would remove" : "removed")} {path} ({bytes} bytes)"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{result.Removed.Count} file(s), {result.Removed.Sum(r => r.Bytes)} bytes{(trying ? " would go" : " removed")}; releases in force: {string.Join(", ", result.InForce)}"));
        });
        return command;
    }

    private static Command StampKey()
    {
        var config = new Option<string>("--config") { Description = "The packaged clientConfig.json to put the public key into.", Required = true };
        var publicKey = new Option<string>("--public-key") { Description = "The public key file (module-signing.pub).", Required = true };
        var command = new Command("stamp-key", $"Sets \"{ConfigStamp.PublicKeyMember}\" of a packaged clientConfig.json to the module-signing public key.") { config, publicKey };
        command.SetAction(parsed =>
        {
            var path = parsed.GetValue(config)!;
            // The result says whether the file had to change, and it only picks the message:
            // stamping a key that is already there also ends as success.
            bool changed = ConfigStamp.Stamp(path, SigningKeys.ReadPublicKey(parsed.GetValue(publicKey)!));
            parsed.InvocationConfiguration.Output.WriteLine(changed ? $"{path}: {ConfigStamp.PublicKeyMember} set" : $"{path}: {ConfigStamp.PublicKeyMember} already set");
        });
        return command;
    }

    /// <summary>
    /// Starts the server, then holds the command open until it is cancelled. It is the one command
    /// whose action is asynchronous and returns its exit code itself.
    /// </summary>
    private static Command Serve()
    {
        var root = new Option<string>("--root") { Description = "The site folder to serve.", Required = true };
        var port = WholeNumber<int>("--port", "The port on 127.0.0.1.");
        // The option's type is nullable like the other whole numbers. This default is what lets
        // the action take the port's Value when the option was left out; a value that does not
        // parse never gets as far as the action.
        port.DefaultValueFactory = _ => SiteServer.DefaultPort;
        var command = new Command("serve", "Serves a site folder on 127.0.0.1 with byte ranges until Ctrl+C.") { root, port };
        command.SetAction(async (parsed, cancel) =>
        {
            var output = parsed.InvocationConfiguration.Output;
            SiteServer server;
            // Covers the start alone, so server is assigned whenever the code goes on past it. A
            // failure here prints the same form of line, with the same code, as Run gives for file
            // errors.
            try
            {
                server = await SiteServer.StartAsync(parsed.GetValue(root)!, parsed.GetValue(port)!.Value, output.WriteLine, cancel);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                await parsed.InvocationConfiguration.Error.WriteLineAsync($"error: {e.Message}");
                return ToolExitCode.Refused;
            }
            // The server is disposed when this block is left, whether by cancellation or by an
            // exception, and the command returns only after that.
            await using (server)
            {
                await output.WriteLineAsync($"serving {server.Root} at {server.BaseUrl} (Ctrl+C stops)");
                try
                {
                    // The delay has no end of its own, so cancellation is the only way out of it.
                    // Ctrl+C cancels the token and the delay throws; the empty catch takes that as
                    // the normal end, and the command reports Done.
                    await Task.Delay(Timeout.Infinite, cancel);
                }
                catch (OperationCanceledException)
                {
                }
            }
            return ToolExitCode.Done;
        });
        return command;
    }

    /// <summary>
    /// Refuses a build that would offer version 0 of a document without being told to: a maker who forgot the
    /// option would silently stop offering the module (or server list) the site published before.
    /// </summary>
    private static void Offered(string give, string flag, string version, string what, bool given, bool declined)
    {
        // Of the four combinations only two pass: given without the flag, or the flag alone. The
        // first word of the advice text is the option's name, so "--module FILE --dll-version N"
        // is shortened to --module in this message, while the next one prints it whole.
        if (given && declined) throw ToolException.Usage($"{flag} publishes no {what}, and {give.Split(' ')[0]} publishes one: give one of them.");
        if (!given && !declined)
            throw ToolException.Usage($"No {what} was given, so the site would offer {version} 0: devices keep the {what} they have, and one published there before is removed. Give {give}, or pass {flag} to publish without one.");
    }

    /// <summary>
    /// The release number to build, refusing to guess one for a folder without a configuration: a site rebuilt from
    /// scratch would start again at release 1, which every device that accepted a later release of it refuses.
    /// </summary>
    private static long? ReleaseOf(bool first, long? release, string site)
    {
        // Two release options at once are wrong whatever the folder holds, so this is a usage
        // error and is checked before the disk is looked at. The refusals below depend on the
        // folder's state and are therefore not usage errors.
        if (first && release is not null) throw ToolException.Usage("--first-release is release 1, and --release gives a number of its own: give one of them.");
        var config = Path.Combine(site, SiteBuilder.RemoteConfigName);
        // The remote configuration's presence is the only sign used for "published before". Other
        // files in the folder do not count.
        bool published = File.Exists(config);
        if (first && published)
            throw new ToolException($"--first-release: {config} exists, so the site was published before; leave the option out, and the build raises the site's release number.");
        // An explicit --release passes in an empty folder: --release 7 gives 7 there. Only the
        // case with neither option and no configuration is refused.
        if (!first && release is null && !published)
        {
            throw new ToolException(
                $"{config} does not exist, so this build would be release 1, and devices that accepted a later release of this site would refuse it " +
                "as an old one served again. If the site was published before, copy its clientConfig.json into the folder or give --release N above " +
                "its last release; if this is its first release, pass --first-release.");
        }
        // Null leaves the number to the builder, and after the checks above it can only mean that
        // a configuration exists to count on from. --first-release gives 1, and a given number is
        // passed on unchanged.
        return first ? 1 : release;
    }

    /// <summary>
    /// Gives the moment the release expires from whichever of the two options was used, or null for
    /// a release without an expiry when neither was.
    /// </summary>
    private static DateTimeOffset? Expiry(string? at, string? within)
    {
        if (at is not null && within is not null) throw ToolException.Usage("--expires and --expires-in say the same thing; give one.");
        if (at is not null)
        {
            // A time written without an offset is read as UTC and not as the maker's local time,
            // so the same command means the same on every machine. An offset in the text is
            // respected: 12:00:00+02:00 is 10:00 UTC.
            return DateTimeOffset.TryParse(at, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)
                ? time : throw ToolException.Usage($"--expires {at}: expected a UTC time such as 2030-01-31T12:00:00Z.");
        }
        // The span is counted from the moment the command runs, so repeating the same build
        // command later moves the expiry on.
        return within is null ? null : DateTimeOffset.UtcNow + Duration(within);
    }

    private static TimeSpan Duration(string text)
    {
        // The letters are matched exactly and in lower case: 30D finds no unit here, is no
        // TimeSpan either, and ends as a usage error.
        var units = new Dictionary<char, Func<double, TimeSpan>> { ['d'] = TimeSpan.FromDays, ['h'] = TimeSpan.FromHours, ['m'] = TimeSpan.FromMinutes };
        // Tries a number with a unit letter first, then the TimeSpan form. "1.5h" splits into 1.5
        // and h and gives 90 minutes; "7.00:00:00" ends in no unit letter and is parsed as seven
        // days. A bare "30" also goes the second way, where a lone number counts days. Zero and
        // negative amounts fail both ways. The limit of a million keeps the largest unit, days,
        // within what TimeSpan holds and the resulting date below the year 9999.
        TimeSpan? span = text.Length > 1 && units.TryGetValue(text[^1], out var unit)
            && double.TryParse(text.AsSpan(0, text.Length - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double amount) && amount > 0 && amount < 1e6
            ? unit(amount)
            : TimeSpan.TryParse(text, CultureInfo.InvariantCulture, out var parsed) && parsed > TimeSpan.Zero ? parsed : null;
        return span ?? throw ToolException.Usage($"--expires-in {text}: expected a positive time such as 30d, 12h, 90m or 7.00:00:00.");
    }

    /// <summary>An option that takes a whole number; anything else is told plainly, naming the option.</summary>
    private static Option<T?> WholeNumber<T>(string name, string description) where T : struct, IBinaryInteger<T> => new(name)
    {
        Description = description,
        CustomParser = result =>
        {
            // The library's own conversion is replaced so that the message names the option and
            // repeats what was typed.
            var text = result.Tokens[0].Value;
            // Only digits with an optional sign pass: "1,000", "0x10" and "5.0" are refused. So is
            // a number too large for T, which means 3000000000 fails for an int option such as
            // --port but passes for a long one.
            if (T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
            result.AddError($"{name} {text}: expected a whole number.");
            // The null is never used as a value: the error added above makes the whole parse fail,
            // so Run reports it and no action starts.
            return null;
        },
    };

    /// <summary>
    /// Splits one --set text into the name and value of an extra configuration member.
    /// </summary>
    private static KeyValuePair<string, string> Member(string text)
    {
        // The first equals sign divides, so the value may hold more of them: "a=b=c" gives the
        // name a and the value "b=c". "NAME=" is accepted with an empty value. An index below 1
        // means there is no sign at all (-1) or no name before it (0), and both are refused.
        int eq = text.IndexOf('=');
        if (eq < 1) throw ToolException.Usage($"--set {text}: expected NAME=VALUE.");
        return new(text[..eq], text[(eq + 1)..]);
    }
}
