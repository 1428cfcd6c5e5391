using TestSupport;

namespace UpdateBench;

/// <summary>Where this checkout's builds are, in the configuration the bench itself was built in, and the app as players get it.</summary>
internal static class Built
{
#if DEBUG
    public const string Configuration = "Debug";
#else
    public const string Configuration = "Release";
#endif

    /// <summary>The project folder of the maker's tool, for "dotnet run --no-build".</summary>
    public static string PatchToolProject => Path.Combine(RepoPaths.Root, "src", "PatchTool");

    /// <summary>The executable in a folder that <see cref="PublishApp"/> wrote.</summary>
    public static string PublishedApp(string folder) => Path.Combine(folder, "GameClient");

    /// <summary>A demo data pack's folder.</summary>
    public static string DemoPack(int pack) => Path.Combine(RepoPaths.Root, "demo", "content", $"pack-{pack}");

    /// <summary>
    /// Publishes this checkout's app into <paramref name="folder"/> the way it ships to players (the project's own
    /// publish settings, without the demo site) and returns its executable. Its own package carries no key: every run
    /// gives the package of its case, which carries the bench's key.
    /// </summary>
    public static string PublishApp(string folder)
    {
        ChildProcess.Run("dotnet", ["publish", Path.Combine(RepoPaths.Root, "src", "App"), "-c", Configuration, "-o", folder, "-p:BuildDemoSite=false", "-p:KeylessPackage=true", "--nologo", "-v", "q"]);
        return PublishedApp(folder);
    }
}
