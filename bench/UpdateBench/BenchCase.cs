using System.Globalization;

namespace UpdateBench;

/// <summary>
/// One measured situation: "idle" (the device is up to date) or a data patch of <see cref="Bytes"/> bytes
/// in <see cref="Files"/> new files, written as "SIZE/FILES" with binary units ("10M/100", "1G/100").
/// </summary>
internal sealed record BenchCase(string Name, long Bytes, int Files)
{
    /// <summary>The cases measured when none are named: the idle start, then patches from small to many files.</summary>
    public const string Defaults = "idle,10M/100,100M/100,1G/100,200M/20000";

    public bool IsIdle => Files == 0;

    /// <summary>Reads "idle" or "SIZE/FILES"; SIZE is a number with an optional K, M or G suffix (1024-based).</summary>
    /// <exception cref="FormatException">Neither form.</exception>
    public static BenchCase Parse(string text)
    {
        if (text == "idle") return new BenchCase("idle", 0, 0);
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
        : string.Format(CultureInfo.InvariantCulture, "{0:F1} MiB in {1} files", Bytes / (double)(1 << 20), Files);
}
