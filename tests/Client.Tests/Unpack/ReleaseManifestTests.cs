/*
 * Tests the release manifest, which lists a pack number and the path, size and SHA-256 of each
 * file. One test writes a manifest, parses it back and looks files up; the others feed Parse
 * hand-written JSON with a bad path or another fault and expect an InvalidDataException that says
 * what is wrong.
 */
using System.Text;

namespace Client.Tests.Unpack;

public sealed class ReleaseManifestTests
{
    private static readonly string Hash = new('c', 64);

    [Fact]
    public void A_manifest_reads_back_as_written_and_finds_files_by_exact_path()
    {
        // The second file covers a path outside ASCII and a size of 0, which is valid where -1 is
        // not.
        var manifest = new ReleaseManifest(2, [new("levels/01.txt", 120, Hash), new("ünïcode/é.txt", 0, Hash)]);

        var read = ReleaseManifest.Parse(manifest.ToJson());

        Assert.Equal(2, read.Pack);
        Assert.Equal(manifest.Files, read.Files);
        Assert.Equal(120, read.Find("levels/01.txt")?.Size);
        // Find neither ignores case nor normalizes: "Levels/" and a leading "./" both miss, even
        // where a file system would reach the same file.
        Assert.Null(read.Find("Levels/01.txt"));
        Assert.Null(read.Find("./levels/01.txt"));
    }

    /// <summary>
    /// "levels//01.txt" and "./01.txt" would stay inside the folder, yet are refused, so a file has
    /// one spelling only.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt", "not a plain relative path inside the game data folder")]
    [InlineData("levels/../../outside.txt", "not a plain relative path")]
    [InlineData("/etc/passwd", "rooted, outside the game data folder")]
    [InlineData("D:/game/x.txt", "rooted")]
    [InlineData("levels\\01.txt", "backslash")]
    [InlineData("levels//01.txt", "not a plain relative path")]
    [InlineData("./01.txt", "not a plain relative path")]
    [InlineData("", "an empty path")]
    [InlineData("a\nb.txt", "control character")]
    [InlineData(".patch/delta/x.zst", "which pack archives keep for their own entries")]
    public void A_manifest_path_outside_the_game_data_folder_is_refused(string path, string expected)
    {
        // Serialize adds the quotes and escapes the backslash and the newline, so the JSON stays
        // valid and the refusal is about the path, not the syntax.
        var json = $$"""{ "format": 1, "pack": 3, "files": [{ "path": {{System.Text.Json.JsonSerializer.Serialize(path)}}, "size": 1, "sha256": "{{Hash}}" }] }""";

        var e = Assert.Throws<InvalidDataException>(() => ReleaseManifest.Parse(Encoding.UTF8.GetBytes(json)));

        Assert.StartsWith("Manifest.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("""{ "format": 1, "pack": 3, "files": [{ "path": "a", "size": 1, "sha256": "#" }, { "path": "a", "size": 2, "sha256": "#" }] }""", "a is listed twice")]
    [InlineData("""{ "format": 1, "pack": 3, "files": [{ "path": "a", "size": -1, "sha256": "#" }] }""", "negative size")]
    [InlineData("""{ "format": 1, "pack": 3, "files": [{ "path": "a", "size": 1, "sha256": "abc" }] }""", "no SHA-256")]
    [InlineData("""{ "format": 1, "pack": 0, "files": [] }""", "not a pack number")]
    [InlineData("""{ "format": 7, "pack": 3, "files": [] }""", "format is not 1")]
    [InlineData("""{ "format": 1, "pack": 3 }""", "\"files\" is missing")]
    [InlineData("""{ "format": 1, "pack": 3, "files": [{ "path": "a", "size": "1", "sha256": "#" }] }""", "\"size\" is missing or not a whole number")]
    [InlineData("""{ "format": 1, "pack": 3, "files": [ """, "cannot be read")]
    public void A_bad_manifest_is_refused_with_what_is_wrong(string json, string expected)
    {
        // Assert.Throws wants exactly this type, so for the truncated last row a JsonException let
        // through by Parse would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => ReleaseManifest.Parse(Encoding.UTF8.GetBytes(json.Replace("#", Hash))));

        Assert.Contains(expected, e.Message);
    }
}
