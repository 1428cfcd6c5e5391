using TestSupport;

namespace UpdateBench;

/// <summary>Where this checkout's builds are, in the configuration the bench itself was built in.</summary>
internal static class Built
{
#if DEBUG
    public const string Configuration = "Debug";
#else
    public const string Configuration = "Release";
#endif

    /// <summary>The project folder of the maker's tool, for "dotnet run --no-build".</summary>
    public static string PatchToolProject => Path.Combine(RepoPaths.Root, "src", "PatchTool");

    /// <summary>The brick game module as the app's build packages it.</summary>
    public static string GameModule => Path.Combine(RepoPaths.Root, "src", "SampleGame", "bin", Configuration, "module-v1", GameLauncher.HotUpdateDll);

    /// <summary>The app's executable.</summary>
    public static string App => Path.Combine(RepoPaths.AppOutput, "GameClient");

    /// <summary>A demo data pack's folder.</summary>
    public static string DemoPack(int pack) => Path.Combine(RepoPaths.Root, "demo", "content", $"pack-{pack}");
}
