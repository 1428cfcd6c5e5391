namespace UpdateBench;

/// <summary>
/// One build or setting of the app to measure: its executable, extra environment variables (runtime
/// knobs such as DOTNET_TieredPGO) and extra command-line arguments.
/// </summary>
internal sealed record AppVariant(string Name, string Program, IReadOnlyDictionary<string, string> Environment, IReadOnlyList<string> Arguments)
{
    /// <summary>
    /// Runs the app headless on <paramref name="package"/> with the data folder <paramref name="data"/>, confirming
    /// every box, until the game has loaded; the engine log goes to <paramref name="log"/>.
    /// </summary>
    public ChildProcess.Result Run(string package, string data, string log) =>
        ChildProcess.Run(Program,
            ["--package", package, "--data", data, "--log", log, "--headless", "--no-demo-server", "--auto-confirm", "--exit-when-loaded", "--max-seconds", "600", .. Arguments],
            Environment);
}
