/*
 * Declares the app's options with System.CommandLine, parses the arguments and hands the values to
 * AppRunner in one AppOptions. Run gets the root command from Create; when the line is sound, the
 * root's action starts the app and its result becomes the exit code. Besides the library's own
 * checks, faults come from the custom parsers, the folder check of --demo-site and the root's
 * check for options that exclude each other. They collect as parse errors, which keep the action
 * from running, so the 0 or null that a parser returns after adding an error never reaches the
 * app.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;
using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The app's command line: its options and their checks, the help (which lists the exit codes), and the exit
/// code of a wrong command line. Runs on the main thread, before anything else.
/// </summary>
public static class AppCommandLine
{
    /// <summary>Every exit code with its meaning, as the help lists them.</summary>
    public static IReadOnlyList<(int Code, string Meaning)> ExitCodes { get; } =
    [
        (AppExitCode.Normal, "normal end (window closed, Quit, SIGTERM, limit reached, or the game loaded with --exit-when-loaded)"),
        (AppExitCode.StartupFailure, "unusable app package or data folder, or a demo site that cannot be served on any port"),
        (AppExitCode.UpdateFailed, "the update failed and the player left through the error box"),
        (AppExitCode.DownloadCancelled, "the player declined the patch download"),
        (AppExitCode.ForceUpdate, "the app is older than the server's minimum; the store page was opened"),
        (AppExitCode.LimitReached, "with --exit-when-loaded: the frame or time limit came before the game had loaded"),
        (AppExitCode.UsageError, "wrong command line (the message says what; nothing ran)"),
    ];

    /// <summary>Parses <paramref name="args"/> and runs the app; a wrong command line is told in one line per fault on standard error.</summary>
    public static int Run(string[] args)
    {
        var root = Create();
        var parsed = root.Parse(args);
        // The library picks ParseErrorAction when the line has faults; catching it here replaces
        // its own output with the short lines below and its exit code with UsageError. Anything
        // else it picked, such as the app's action or the help, runs through Invoke.
        if (parsed.Action is not ParseErrorAction) return parsed.Invoke();
        foreach (var error in parsed.Errors) Console.Error.WriteLine($"{root.Name}: {error.Message}");
        Console.Error.WriteLine($"Run {root.Name} --help to see the options.");
        return AppExitCode.UsageError;
    }

    private static RootCommand Create()
    {
        var package = new Option<string>("--package") { HelpName = "PATH", Description = "The app package (zip) to start from.", DefaultValueFactory = _ => Path.Combine(AppContext.BaseDirectory, "app-package.zip") };
        // A factory, so the platform object is made when the default is wanted and not whenever
        // the command is built.
        var data = new Option<string>("--data") { HelpName = "DIR", Description = "The writable data folder.", DefaultValueFactory = _ => new Engine.EnginePlatform().DataFolder };
        var headless = new Option<bool>("--headless") { Description = "Run without a window." };
        var frameTime = Positive<float>("--frame-time", "S", "Seconds per frame in a headless run.", "a number of seconds above 0, such as 0.0167", NumberStyles.Float);
        // Positive yields a nullable value; this default keeps it non-null when the option is left
        // out, which the .Value in the root's action relies on. The frame and time limits have no
        // default and stay null instead.
        frameTime.DefaultValueFactory = _ => 1f / 60;
        var autoConfirm = new Option<bool>("--auto-confirm") { Description = "Press the confirming button of every message box and error box as soon as it is shown." };
        var exitWhenLoaded = new Option<bool>("--exit-when-loaded") { Description = "End with exit code 0 once the game module reports it has finished loading." };
        // NumberStyles.None takes digits alone, so "+5" and "1,000" are refused; --max-seconds
        // also takes a decimal point but no exponent, while --frame-time takes "1e-2" too.
        var maxFrames = Positive<long>("--max-frames", "N", "End after this many frames.", "a whole number of frames, 1 or more", NumberStyles.None);
        var maxSeconds = Positive<double>("--max-seconds", "S", "End after this many seconds of frame time.", "a number of seconds above 0, such as 30 or 2.5", NumberStyles.AllowDecimalPoint);
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Save the window's last frame as a PNG file (window runs only)." };
        var logFile = new Option<string?>("--log") { HelpName = "FILE", Description = "Write the log to this file (default: logs/client.log in the data folder)." };
        var logDebug = new Option<bool>("--log-debug") { Description = "Also log the debug lines (one per network read)." };
        var demoSite = new Option<string?>("--demo-site") { HelpName = "DIR", Description = "Serve this patch site on 127.0.0.1:8470 (or a free port that the app's connections to it go to) while the app runs (default: the built demo site, when the app runs its own package)." };
        demoSite.Validators.Add(result =>
        {
            // Checked while parsing, so a mistyped folder ends as a usage error before the app
            // starts. A null value skips the check.
            if (result.GetValueOrDefault<string?>() is { } site && !Directory.Exists(site)) result.AddError($"--demo-site {site}: no such folder.");
        });
        var noDemoServer = new Option<bool>("--no-demo-server") { Description = "Do not serve the demo site." };
        var demoRate = new Option<long>("--demo-rate")
        {
            HelpName = "KIB",
            Description = "How fast the demo server sends each download, in KiB per second, so that downloads can be watched; 0 sends as fast as it goes.",
            DefaultValueFactory = _ => AppOptions.DefaultDemoRate,
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                // Digits only, so "-1" fails to parse and needs no range check; a number too large
                // for a long fails the same way, and 0 passes.
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long rate)) return rate;
                result.AddError($"--demo-rate {text}: expected a whole number of KiB per second, 0 or more.");
                return 0;
            },
        };
        var demoRoundTrip = new Option<long>("--demo-rtt")
        {
            HelpName = "MS",
            Description = "Reach the demo server through a link with this round trip in milliseconds, as over a real network (a new connection pays one more for its handshake); 0, the default, reaches it directly.",
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                // The limit itself is allowed: 10000 passes and 10001 is refused. Without the
                // option the value is 0, which becomes a zero TimeSpan.
                if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long ms) && ms <= MaxDemoRoundTrip) return ms;
                result.AddError($"--demo-rtt {text}: expected a whole number of milliseconds from 0 to {MaxDemoRoundTrip}.");
                return 0;
            },
        };
        var network = new Option<NetworkReachability?>("--network")
        {
            HelpName = "NET",
            Description = "How the device reaches the internet: lan, mobile (metered: an optional download waits for the player) or none. Default: lan whenever a network is up.",
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                // The words match in lower case only, so "LAN" is an error. Null marks an unknown
                // word here, but when the option is left out this parser adds no error and null
                // goes on to AppOptions as "not given".
                NetworkReachability? reach = text switch
                {
                    "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
                    "mobile" => NetworkReachability.ReachableViaCarrierDataNetwork,
                    "none" => NetworkReachability.NotReachable,
                    _ => null,
                };
                if (reach is null) result.AddError($"--network {text}: expected lan, mobile or none.");
                return reach;
            },
        };
        // Nullable, so that a missing option can be told from a given size; the root's action then
        // fills in the default.
        var screenSize = new Option<(int Width, int Height)?>("--window-size")
        {
            HelpName = "SIZE",
            Description = "The window's size in pixels when it opens, as WIDTHxHEIGHT such as 800x600 or 720x1280 (default 1280x720); the screen size of a headless run.",
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                // "800x600" splits into two sides; "800x600x1" gives three and "800X600" one, so
                // both are refused.
                var sides = text.Split('x');
                if (sides.Length == 2 && Side(sides[0]) is { } w && Side(sides[1]) is { } h) return (w, h);
                result.AddError($"--window-size {text}: expected WIDTHxHEIGHT in whole pixels from {MinSide} to {MaxSide}, such as 800x600.");
                return null;
            },
        };

        var root = new RootCommand("Starts the game: brings it up to date from the servers, then runs it.")
        {
            package, data, headless, frameTime, autoConfirm, exitWhenLoaded, maxFrames, maxSeconds, screenshot, logFile, logDebug, demoSite, noDemoServer,
            demoRate, demoRoundTrip, network, screenSize,
        };
        // These checks need two options at once, so they sit on the root. A null GetResult means
        // "not given" because neither --screenshot nor --demo-site has a default value; for an
        // option with a default it would not tell.
        root.Validators.Add(result =>
        {
            if (result.GetResult(screenshot) is not null && result.GetValue(headless))
                result.AddError("--screenshot saves the window's last frame, and --headless opens no window: give one of them.");
            if (result.GetResult(demoSite) is not null && result.GetValue(noDemoServer))
                result.AddError("--demo-site serves a site, and --no-demo-server serves none: give one of them.");
        });
        Shared.HelpWithExitCodes.Install(root, ExitCodes);
        // The values are read only when the action is invoked, after the checks have passed.
        // --package has a default, so its result exists even when nobody typed it; Implicit: false
        // is what shows that it was typed, and typing the default path counts as given too.
        root.SetAction(parsed => AppRunner.Run(new AppOptions
        {
            PackagePath = parsed.GetValue(package)!,
            DataFolder = parsed.GetValue(data)!,
            Headless = parsed.GetValue(headless),
            FrameSeconds = parsed.GetValue(frameTime)!.Value,
            AutoConfirm = parsed.GetValue(autoConfirm),
            ExitWhenLoaded = parsed.GetValue(exitWhenLoaded),
            MaxFrames = parsed.GetValue(maxFrames),
            MaxSeconds = parsed.GetValue(maxSeconds),
            ScreenshotPath = parsed.GetValue(screenshot),
            LogPath = parsed.GetValue(logFile),
            LogDebug = parsed.GetValue(logDebug),
            DemoRate = parsed.GetValue(demoRate),
            DemoRoundTrip = TimeSpan.FromMilliseconds(parsed.GetValue(demoRoundTrip)),
            Network = parsed.GetValue(network),
            ScreenSize = parsed.GetValue(screenSize) ?? AppOptions.DefaultScreenSize,
            DemoSite = DemoServer.ChooseSite(parsed.GetValue(demoSite), parsed.GetValue(noDemoServer), packageGiven: parsed.GetResult(package) is { Implicit: false }),
        }));
        return root;
    }

    /// <summary>
    /// Both bounds are allowed values, and the error text of --window-size quotes them, so check
    /// and message change together.
    /// </summary>
    private const int MinSide = 200, MaxSide = 8192;

    // Ten seconds is more than any real network takes; beyond it the demo would look hung.
    private const long MaxDemoRoundTrip = 10_000;

    /// <summary>
    /// Null for anything but plain digits within the bounds: "200" and "8192" pass, "199", "8193"
    /// and "-800" do not. One null side refuses the whole size.
    /// </summary>
    private static int? Side(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int side) && side is >= MinSide and <= MaxSide ? side : null;

    /// <summary>An option that takes a finite number above 0, written with "." as the decimal point whatever the machine's language.</summary>
    private static Option<T?> Positive<T>(string name, string helpName, string description, string expected, NumberStyles styles)
        where T : struct, INumber<T> => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = result =>
        {
            var text = result.Tokens[0].Value;
            // Parsing alone is not enough: "1e999" parses as infinity for a floating-point type,
            // which IsFinite stops, and "1e-60" rounds to 0 as a float, which the last test stops.
            // For whole numbers only that last test matters, refusing 0.
            if (T.TryParse(text, styles, CultureInfo.InvariantCulture, out var value) && T.IsFinite(value) && value > T.Zero) return value;
            result.AddError($"{name} {text}: expected {expected}.");
            return null;
        },
    };
}
