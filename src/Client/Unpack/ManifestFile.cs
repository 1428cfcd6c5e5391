/// <summary>One file of a release as its manifest lists it: game data path, size in bytes, SHA-256 (lowercase hex). Immutable; any thread.</summary>
public sealed record ManifestFile(string Path, long Size, string Sha256);
