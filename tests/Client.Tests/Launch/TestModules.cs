using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Client.Tests.Launch;

/// <summary>
/// Small game modules compiled from C# source at test time, against the real engine layer and client,
/// as a module author would build them. Each source is compiled once per test run.
/// </summary>
public static class TestModules
{
    private static readonly ConcurrentDictionary<string, byte[]> s_built = new();
    private static readonly Lazy<MetadataReference[]> s_references = new(References);

    /// <summary>
    /// A module whose "HotUpdateMain" logs "module: {call}" for every call the launcher makes (the
    /// property "progress" included), calls itself <paramref name="name"/> on entry, reports
    /// progress 0.25 per Update and "isAllDone" from its <paramref name="doneAt"/>th Update on.
    /// </summary>
    public static byte[] Recorder(string name = "recorder", int doneAt = 3) => Compile($$"""
        using Engine;
        public static class HotUpdateMain
        {
            private static int s_updates;
            public static bool isAllDone;
            public static bool launcherFinish;
            public static float progress { get { Log.Info("module: progress"); return s_updates * 0.25f; } }
            public static void LoadMetadataForAOTAssemblies() => Log.Info("module: LoadMetadataForAOTAssemblies {{name}}");
            public static void Update()
            {
                s_updates++;
                Log.Info("module: Update");
                isAllDone = s_updates >= {{doneAt}};
                launcherFinish = isAllDone;
            }
            public static void Reset() => Log.Info("module: Reset");
        }
        """);

    /// <summary>A module whose only "HotUpdateMain" sits in a namespace, so it has no entry type.</summary>
    public static byte[] WithoutEntryType() => Compile("""
        using Engine;
        namespace Game
        {
            public static class HotUpdateMain
            {
                public static bool isAllDone;
                public static float progress => 0.5f;
                public static void LoadMetadataForAOTAssemblies() => Log.Info("module: LoadMetadataForAOTAssemblies");
                public static void Update() => Log.Info("module: Update");
                public static void Reset() => Log.Info("module: Reset");
            }
        }
        """);

    /// <summary>A module with every entry point but the flag "isAllDone".</summary>
    public static byte[] WithoutIsAllDone() => Compile("""
        using Engine;
        public static class HotUpdateMain
        {
            public static float progress => 0.5f;
            public static void LoadMetadataForAOTAssemblies() => Log.Info("module: LoadMetadataForAOTAssemblies");
            public static void Update() => Log.Info("module: Update");
            public static void Reset() => Log.Info("module: Reset");
        }
        """);

    /// <summary>Compiles <paramref name="source"/> into the bytes of a module assembly.</summary>
    public static byte[] Compile(string source) => s_built.GetOrAdd(source, Build);

    private static byte[] Build(string source)
    {
        var compilation = CSharpCompilation.Create(
            $"TestModule{Guid.NewGuid():N}",
            [CSharpSyntaxTree.ParseText(source)],
            s_references.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        if (!result.Success)
            throw new InvalidOperationException("The test module does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return image.ToArray();
    }

    private static MetadataReference[] References()
    {
        var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var framework = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(path => Path.GetDirectoryName(path) == runtime);
        return [.. framework.Append(typeof(Engine.Log).Assembly.Location).Append(typeof(GameInfoManager).Assembly.Location)
            .Select(path => MetadataReference.CreateFromFile(path))];
    }
}
