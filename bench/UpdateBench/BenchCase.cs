using System.Globalization;

namespace UpdateBench;

/// <summary>
/// One measured situation: "idle" (the device is up to date), a data patch of <see cref="Bytes"/> bytes
/// in <see cref="Files"/> new files, written as "SIZE/FILES" with binary units ("10M/100", "1G/100"), or, written
/// "edit:SIZE/FILES", a device that already has those files, updated by a pack that changes <see cref="EditBytes"/>
/// in the middle of the first of them (<see cref="IsEdit"/>): the case binary deltas are for.
/// </summary>
internal sealed record BenchCase(string Name, long Bytes, int Files, bool IsEdit = false)
{
    /// <summary>The bytes an edit case changes.</summary>
    public const int EditBytes = 4096;

    /// <summary>The cases measured when none are named: the idle start, then patches from small to many files.</summary>
    public const string Defaults = "idle,10M/100,100M/100,1G/100,200M/20000";

    public bool IsIdle => Files == 0;

    /// <summary>Reads "idle" or "SIZE/FILES"; SIZE is a number with an optional K, M or G suffix (1024-based).</summary>
    /// <exception cref="FormatException">Neither form.</exception>
    public static BenchCase Parse(string text)
    {
        if (text == "idle") return new BenchCase("idle", 0, 0);
        if (text.StartsWith("edit:", StringComparison.Ordinal))
        {
            var written = Parse(text["edit:".Length..]);
            if (written.Bytes / written.Files < EditBytes) throw new FormatException($"\"{text}\": an edit case needs files of at least {EditBytes} bytes.");
            return written with { Name = "edit-" + written.Name, IsEdit = true };
        }
        var parts = text.Split('/');
        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int files) || files < 1)
            throw new FormatException($"\"{text}\" is neither \"idle\" nor SIZE/FILES (e.g. 10M/100).");
        var size = parts[0];
        long unit = char.ToUpperInvariant(size[^1]) switch { 'K' => 1L << 10, 'M' => 1L << 20, 'G' => 1L << 30, _ => 1 };
        if (unit > 1) size = size[..^1];
        if (!double.TryParse(size, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double number) || number * unit < files)
            throw new FormatException($"\"{text}\": the size must be a number of at least one byte per file.");
        return new BenchCase(text.Replace('/', '-'), (long)(number * unit), files);
    }

    public override string ToString() => IsIdle
        ? "nothing to update"
        : string.Format(CultureInfo.InvariantCulture, IsEdit ? "{2} bytes changed in the middle of a {3:F1} MiB file of {0:F1} MiB in {1} files" : "{0:F1} MiB in {1} files",
            Bytes / (double)(1 << 20), Files, EditBytes, Bytes / Files / (double)(1 << 20));
}
