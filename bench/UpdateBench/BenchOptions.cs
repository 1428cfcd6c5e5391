/*
 * Turns the bench's command-line arguments into one immutable record of settings. Parse first
 * walks the arguments once and gathers raw values into locals and lists, then checks that the
 * names used by --env and --arg exist, and last joins those settings to their apps, so the options
 * may come in any order. Split and Keyed cut the NAME=VALUE and NAME:REST forms for it. A zero
 * RoundTrip and a zero LinkRate together mean that no slow link is used, which ThroughLink tells
 * the callers.
 */
using System.Globalization;

namespace UpdateBench;

/// <summary>The bench's command line.</summary>
internal sealed record BenchOptions(IReadOnlyList<BenchCase> Cases, int Rounds, ContentKind Content, IReadOnlyList<AppVariant> Apps, TimeSpan RoundTrip, long LinkRate,
    bool Mirrors = false)
{
    /// <summary>
    /// The default cases and rounds are written out here by hand; keep them in step with
    /// BenchCase.Defaults and the starting values in Parse.
    /// </summary>
    public const string Usage = """
        Usage: UpdateBench [--cases LIST] [--rounds N] [--content mixed|random|text] [--rtt MS] [--rate MBIT] [--mirrors]
                           [--app NAME[=PROGRAM]]... [--env NAME:VAR=VALUE]... [--arg NAME:ARGUMENT]...
          --cases    comma-separated: "idle" and SIZE/FILES with K, M, G in 1024s (default: idle,10M/100,100M/100,1G/100,200M/20000);
                     edit:SIZE/FILES starts from a device that has those files, updated by 4 KiB changed in the middle of the
                     first one, its site built with binary deltas (edit:500M/10 changes one 50 MiB file of 500 MiB)
          --rounds   timed runs of each contestant per case, after one untimed warm-up run (default 5)
          --content  how compressible the generated files are (default mixed: every other file incompressible)
          --rtt      serve through a slow link with this round trip in milliseconds (a new connection pays one more
                     for its handshake); the report then counts each contestant's sequential round trips
          --rate     the link's rate in each direction, in megabits per second (such as 100); alone: a link of no round trip
          --mirrors  each patch case also runs the app ("mirrors") against a release that lists a dead copy of the patch
                     site, one at 50 KB/s, a stale one and last the healthy site, each with the link's round trip
          --app      one more app variant: another build of GameClient (its folder holds its app-package.zip, whose
                     game module the variant runs), or (without =PROGRAM) the published one, set apart by --env
                     (runtime knobs such as DOTNET_TieredPGO=0) and --arg (app options)
        The app as published from this checkout ("app") always runs; each case adds its reference (curl + unzip of
        the archive, in an edit case of the pack's archive of whole files, the one a build without deltas writes, or for
        idle curl of the configuration and its signature) and a hello-world floor.
        """;

    /// <summary>Reads the command line; <paramref name="publishedProgram"/> is where the app will be published.</summary>
    /// <exception cref="FormatException">Something the usage does not allow.</exception>
    public static BenchOptions Parse(string[] args, string publishedProgram)
    {
        var cases = BenchCase.Defaults;
        int rounds = 5;
        var content = ContentKind.Mixed;
        var roundTrip = TimeSpan.Zero;
        // Zero stands for no --rate given, as the option itself refuses 0.
        double megabits = 0;
        // The published app is entered first, so --env app:... works without any --app, while a
        // further --app called "app" is refused as named twice.
        var programs = new List<(string Name, string Program)> { ("app", publishedProgram) };
        var environments = new List<(string Name, string Setting)>();
        var arguments = new List<(string Name, string Argument)>();
        bool mirrors = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the loop goes on after the value. With "--rounds"
            // as the only argument i goes from 0 to 1, past the end, and args[i - 1] names the
            // option in the message.
            string Value() => ++i < args.Length ? args[i] : throw new FormatException($"{args[i - 1]} needs a value.");
            switch (args[i])
            {
                case "--cases": cases = Value(); break;
                case "--rounds":
                    // NumberStyles.None lets only digits through: a sign, a space or a thousands
                    // separator fails.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out rounds) || rounds < 1)
                        throw new FormatException("--rounds needs a whole number of at least 1.");
                    break;
                case "--content":
                    if (!Enum.TryParse(Value(), ignoreCase: true, out content)) throw new FormatException("--content is mixed, random or text.");
                    break;
                case "--rtt":
                    // Here 0 is allowed and leaves the round trip as if the option were absent.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int ms))
                        throw new FormatException("--rtt needs a whole number of milliseconds.");
                    roundTrip = TimeSpan.FromMilliseconds(ms);
                    break;
                case "--rate":
                    if (!double.TryParse(Value(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out megabits) || megabits <= 0)
                        throw new FormatException("--rate needs a number of megabits per second above 0.");
                    break;
                case "--app":
                    // Without "=" the program is null and the variant shares the published
                    // executable; a given path is made absolute against the current directory.
                    var (name, program) = Split(Value(), '=', optional: true);
                    if (programs.Any(p => p.Name == name)) throw new FormatException($"--app {name} is named twice.");
                    programs.Add((name, program is null ? publishedProgram : Path.GetFullPath(program)));
                    break;
                case "--mirrors": mirrors = true; break;
                case "--env": environments.Add(Keyed(Value())); break;
                case "--arg": arguments.Add(Keyed(Value())); break;
                default: throw new FormatException($"Unknown option {args[i]}.");
            }
        }
        // This has to wait until the loop ends, because an --env or --arg may stand before the
        // --app it names.
        foreach (var name in environments.Select(e => e.Name).Concat(arguments.Select(a => a.Name)))
            if (programs.All(p => p.Name != name)) throw new FormatException($"No --app is named {name}.");

        // Variants keep the order of the programs list, and each one's arguments keep their
        // command-line order. The VAR=VALUE part is cut only here, so a malformed one is reported
        // after unknown names are.
        var apps = programs.Select(p => new AppVariant(
            p.Name,
            p.Program,
            environments.Where(e => e.Name == p.Name).Select(e => Split(e.Setting, '=', optional: false)).ToDictionary(e => e.Key, e => e.Value!),
            [.. arguments.Where(a => a.Name == p.Name).Select(a => a.Argument)])).ToList();
        // The rate changes from megabits to bytes per second: 100 becomes 12,500,000, which
        // LinkText turns back into 100.
        return new BenchOptions([.. cases.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(BenchCase.Parse)], rounds, content, apps,
            roundTrip, (long)(megabits * 1_000_000 / 8), mirrors);
    }

    /// <summary>Whether the sites are served through a slow link.</summary>
    public bool ThroughLink => RoundTrip > TimeSpan.Zero || LinkRate > 0;

    /// <summary>The link in words, such as "50 ms round trip, 100 Mbit/s each way".</summary>
    public string LinkText => string.Format(CultureInfo.InvariantCulture, "{0:0} ms round trip{1}", RoundTrip.TotalMilliseconds,
        LinkRate > 0 ? string.Format(CultureInfo.InvariantCulture, ", {0:0.#} Mbit/s each way", LinkRate * 8 / 1e6) : "");

    // "NAME:REST" of --env and --arg.
    private static (string Name, string Value) Keyed(string text)
    {
        // With optional false, Split either throws or returns a value, so rest is not null here.
        var (name, rest) = Split(text, ':', optional: false);
        return (name, rest!);
    }

    /// <summary>
    /// Cuts at the first separator only, so later ones stay in the value: "app:DOTNET_X=a:b" at ':'
    /// gives "app" and "DOTNET_X=a:b".
    /// </summary>
    private static (string Key, string? Value) Split(string text, char separator, bool optional)
    {
        int at = text.IndexOf(separator);
        if (at < 0 && optional && text.Length > 0) return (text, null);
        // Catches both a missing separator (-1) and a leading one (0), so a returned name has at
        // least one character. The value may be empty: "A=" gives "A" and "".
        if (at < 1) throw new FormatException($"\"{text}\" should read NAME{separator}VALUE.");
        return (text[..at], text[(at + 1)..]);
    }
}
