using System.Globalization;

namespace UpdateBench;

/// <summary>
/// The floor: a hello-world console app on the same runtime, built by the bench into its work folder, so
/// the app's own work is its time less this one's.
/// </summary>
internal sealed class FloorContestant : IContestant
{
    private readonly string _program;

    private FloorContestant(string program) => _program = program;

    public string Name => "hello world";

    /// <summary>Builds the hello-world app in <paramref name="folder"/> (needs only the SDK, no package download).</summary>
    public static FloorContestant Build(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Hello.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
              </PropertyGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(folder, "Program.cs"), "System.Console.WriteLine(\"Hello, World!\");\n");
        var output = Path.Combine(folder, "out");
        ChildProcess.Run("dotnet", ["build", folder, "-c", "Release", "-o", output, "--nologo", "-v", "q"]);
        return new FloorContestant(Path.Combine(output, "Hello"));
    }

    public Sample Run()
    {
        var run = ChildProcess.Run(_program, []);
        if (!run.Output.StartsWith("Hello", StringComparison.Ordinal))
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "The hello-world app wrote \"{0}\".", run.Output));
        return new Sample(run.Wall.TotalMilliseconds, new Dictionary<string, double>());
    }
}
