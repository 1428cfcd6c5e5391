using System.IO.Compression;

namespace UpdateBench;

/// <summary>
/// One build or setting of the app to measure: its executable, extra environment variables (runtime
/// knobs such as DOTNET_TieredPGO) and extra command-line arguments.
/// </summary>
internal sealed record AppVariant(string Name, string Program, IReadOnlyDictionary<string, string> Environment, IReadOnlyList<string> Arguments)
{
    /// <summary>
    /// Runs the app headless on <paramref name="package"/> with the data folder <paramref name="data"/>, confirming
    /// every box, until the game has loaded, watching its memory; the engine log goes to <paramref name="log"/>.
    /// </summary>
    public ChildProcess.Result Run(string package, string data, string log) =>
        ChildProcess.Run(Program,
            ["--package", package, "--data", data, "--log", log, "--headless", "--no-demo-server", "--auto-confirm", "--exit-when-loaded", "--max-seconds", "600", .. Arguments],
            Environment, watchMemory: true);

    /// <summary>The game module that the app package beside <see cref="Program"/> carries: what its build made of the game.</summary>
    public byte[] ReadModule()
    {
        var package = Path.Combine(Path.GetDirectoryName(Program)!, "app-package.zip");
        using var zip = ZipFile.OpenRead(package);
        var entry = zip.GetEntry("assets/Windows/" + GameLauncher.HotUpdateDll)
            ?? throw new InvalidDataException($"{package} carries no game module.");
        using var stream = entry.Open();
        var module = new MemoryStream();
        stream.CopyTo(module);
        return module.ToArray();
    }
}
