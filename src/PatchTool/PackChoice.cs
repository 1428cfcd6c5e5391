namespace PatchTool;

/// <summary>What build did with one file of pack <paramref name="Pack"/>, as told to the maker, and the bytes a delta saved (0 otherwise).</summary>
public sealed record PackChoice(int Pack, string Path, string What, long Saved);
