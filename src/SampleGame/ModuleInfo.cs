using System.Reflection;

namespace SampleGame;

/// <summary>The module's own version, stamped in at build time.</summary>
internal static class ModuleInfo
{
    public static string Version { get; } =
        typeof(ModuleInfo).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "ModuleVersion")?.Value ?? "?";
}
