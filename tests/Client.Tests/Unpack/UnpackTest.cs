using System.Text;

namespace Client.Tests.Unpack;

/// <summary>Base of the unpacking tests: a temp folder with the destination in it, and a recorder of the callbacks.</summary>
public abstract class UnpackTest : EngineTest
{
    protected const int Block = 262144;

    /// <summary>The test's folder: archives go below "in", files are unpacked to <see cref="Dest"/>.</summary>
    protected TempFolder Root { get; } = new();

    protected UnzipRecorder Calls { get; } = new();

    protected string Dest => Root["dest"];

    public override void Dispose()
    {
        base.Dispose();
        Root.Dispose();
    }

    /// <summary>Every file below <paramref name="folder"/> by its "/"-separated relative path, with its text.</summary>
    protected static Dictionary<string, string> Files(string folder, Encoding? encoding = null) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
                f => Path.GetRelativePath(folder, f).Replace('\\', '/'),
                f => (encoding ?? Encoding.UTF8).GetString(File.ReadAllBytes(f)))
            : [];
}
