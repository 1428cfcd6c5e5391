namespace TestSupport;

/// <summary>Paths inside the source tree, found from the test binary's folder.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>The app's package source folder (manifest, assets, resources).</summary>
    public static string AppPackageSource => Path.Combine(Root, "src", "App", "package");

    /// <summary>The built app's folder (the integration tests have the app built before they run).</summary>
    public static string AppOutput => Path.Combine(Root, "src", "App", "bin", BuildConfiguration, "net10.0");

    private static string BuildConfiguration =>
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "GameClient.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("The repository root (GameClient.slnx) was not found.");
    }
}
