using System.Globalization;

namespace PatchTool;

/// <summary>
/// The consecutive content folders pack-1 ... pack-N of a content folder, each a full copy of the game's
/// data folder at that pack number, and what changed between them. Runs on the calling thread.
/// </summary>
public sealed class ContentPacks
{
    private const string Prefix = "pack-";

    private readonly List<IReadOnlyDictionary<string, string>> _packs;

    private ContentPacks(List<IReadOnlyDictionary<string, string>> packs) => _packs = packs;

    /// <summary>The newest pack number N.</summary>
    public int Newest => _packs.Count;

    /// <summary>
    /// Reads the pack folders below <paramref name="contentFolder"/>. Other entries of the folder are ignored.
    /// </summary>
    /// <exception cref="ToolException">No pack-1, a gap in the numbers, or a file the client cannot be given.</exception>
    public static ContentPacks Read(string contentFolder)
    {
        if (!Directory.Exists(contentFolder)) throw new ToolException($"The content folder {contentFolder} does not exist.");
        var numbers = new SortedDictionary<int, string>();
        foreach (var dir in Directory.EnumerateDirectories(contentFolder))
        {
            var name = Path.GetFileName(dir);
            if (!name.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            if (!int.TryParse(name.AsSpan(Prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || name != Prefix + n)
                throw new ToolException($"{dir}: a pack folder is named pack-N with N a whole number from 1 on.");
            numbers[n] = dir;
        }
        if (numbers.Count == 0) throw new ToolException($"{contentFolder} holds no pack-1 folder.");
        var packs = new List<IReadOnlyDictionary<string, string>>();
        foreach (var (n, dir) in numbers)
        {
            if (n != packs.Count + 1) throw new ToolException($"{contentFolder}: pack-{packs.Count + 1} is missing; pack folders must be numbered 1, 2, 3, ... without gaps.");
            packs.Add(ListFiles(dir));
        }
        return new ContentPacks(packs);
    }

    /// <summary>Every file of pack <paramref name="n"/>: entry name ("/"-separated) to full path, in ordinal order of names.</summary>
    public IReadOnlyDictionary<string, string> Files(int n) => _packs[n - 1];

    /// <summary>The files of pack <paramref name="n"/> that pack n-1 lacks or holds with other bytes (pack 0 is empty), in name order.</summary>
    public IReadOnlyList<string> Changed(int n)
    {
        var before = n > 1 ? _packs[n - 2] : new Dictionary<string, string>();
        return [.. _packs[n - 1].Where(f => !before.TryGetValue(f.Key, out var old) || !SiteFiles.SameBytes(old, f.Value)).Select(f => f.Key)];
    }

    /// <summary>The files of pack n-1 that pack <paramref name="n"/> no longer has, in name order.</summary>
    public IReadOnlyList<string> Deleted(int n) =>
        n > 1 ? [.. _packs[n - 2].Keys.Where(name => !_packs[n - 1].ContainsKey(name))] : [];

    /// <summary>Every file below <paramref name="root"/>: entry name ("/"-separated) to full path, in ordinal order of names.</summary>
    /// <exception cref="ToolException">A symbolic link, or a name the unpacker would misread.</exception>
    public static SortedDictionary<string, string> ListFiles(string root)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var pending = new Stack<DirectoryInfo>([new DirectoryInfo(root)]);
        while (pending.TryPop(out var dir))
        {
            foreach (var item in dir.EnumerateFileSystemInfos())
            {
                // A link could bring in files from anywhere on the maker's disk; packs hold real files only.
                if (item.LinkTarget is not null) throw new ToolException($"{item.FullName} is a symbolic link; copy the file into the pack instead.");
                if (item is DirectoryInfo sub)
                {
                    pending.Push(sub);
                    continue;
                }
                var name = Path.GetRelativePath(root, item.FullName).Replace(Path.DirectorySeparatorChar, '/');
                // The unpacker reads a backslash as a folder separator, so such a name would land elsewhere.
                if (name.Contains('\\')) throw new ToolException($"{item.FullName}: file names with a backslash cannot be patched.");
                files[name] = item.FullName;
            }
        }
        return files;
    }
}
