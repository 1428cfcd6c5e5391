/*
 * Tests the index a pack archive carries about its deltas and removed files, in two stages.
 * PackIndex.Parse judges the JSON by itself: format, member types, paths, sizes and hashes.
 * CheckEntries then holds a parsed index against the names of the archive's entries. Both refuse
 * with an InvalidDataException whose message the cases match by a telling fragment.
 */
using System.Text;

namespace Client.Tests.Unpack;

public sealed class PackIndexTests
{
    private static readonly string Hash1 = new('a', 64);
    private static readonly string Hash2 = new('b', 64);
    /// <summary>
    /// The two sizes and the two hashes differ from each other, so a value read into the wrong
    /// member breaks the round trip.
    /// </summary>
    private static readonly DeltaEntry Scenery = new("media/scenery.bin", ".patch/delta/media/scenery.bin.zst", 1000, Hash1, 1200, Hash2);

    [Fact]
    public void An_index_reads_back_as_written_and_lets_unknown_members_pass()
    {
        var index = new PackIndex([Scenery], ["old/intro.txt"]);
        // The searched text must match the spacing ToJson writes, or Replace changes nothing and
        // the unknown member is never put to the test.
        var json = Encoding.UTF8.GetString(index.ToJson()).Replace("\"format\": 1,", "\"format\": 1, \"made_by\": \"a later tool\",");

        var read = PackIndex.Parse(Encoding.UTF8.GetBytes(json));

        Assert.Equal([Scenery], read.Deltas);
        Assert.Equal(["old/intro.txt"], read.Removed);
        // Passes by not throwing: the index's own entry and the delta's entry are accounted for,
        // and levels/01.txt is a whole file that is neither rebuilt nor removed.
        read.CheckEntries([PackIndex.EntryName, Scenery.Entry, "levels/01.txt"]);
    }

    /// <summary>
    /// Each row is otherwise well formed, so the fragment shows which rule refused it. The last row
    /// breaks a rule between the two lists: x.bin is rebuilt by a delta and removed as well.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 2, "deltas": [] }""", "format 2")]
    [InlineData("""[]""", "not a JSON object")]
    [InlineData("""{ "format": 1, "deltas": {} }""", "\"deltas\" is not an array")]
    [InlineData("""{ "format": 1, "removed": ["../../etc/passwd"] }""", "a removed path: \"../../etc/passwd\" is not a plain relative path")]
    [InlineData("""{ "format": 1, "removed": ["/etc/passwd"] }""", "rooted")]
    [InlineData("""{ "format": 1, "removed": ["C:/Windows/win.ini"] }""", "rooted")]
    [InlineData("""{ "format": 1, "removed": ["a\\b.txt"] }""", "backslash")]
    [InlineData("""{ "format": 1, "removed": [".patch/index.json"] }""", "pack archives keep for their own entries")]
    [InlineData("""{ "format": 1, "removed": ["a.txt", "a.txt"] }""", "a.txt is removed and rebuilt, or removed twice")]
    [InlineData("""{ "format": 1, "deltas": [{ "path": "../x.bin", "entry": ".patch/delta/x.zst", "base_size": 1, "base_sha256": "#a", "size": 1, "sha256": "#b" }] }""", "a delta's path")]
    [InlineData("""{ "format": 1, "deltas": [{ "path": "x.bin", "entry": "x.zst", "base_size": 1, "base_sha256": "#a", "size": 1, "sha256": "#b" }] }""", "is not a plain name in .patch/delta/")]
    [InlineData("""{ "format": 1, "deltas": [{ "path": "x.bin", "entry": ".patch/delta/x.zst", "base_size": 1, "base_sha256": "12", "size": 1, "sha256": "#b" }] }""", "lacks a SHA-256")]
    [InlineData("""{ "format": 1, "deltas": [{ "path": "x.bin", "entry": ".patch/delta/x.zst", "base_size": -1, "base_sha256": "#a", "size": 1, "sha256": "#b" }] }""", "negative size")]
    [InlineData("""{ "format": 1, "deltas": [{ "path": "x.bin", "entry": ".patch/delta/x.zst", "base_size": 1, "base_sha256": "#a", "sha256": "#b" }] }""", "\"size\" is missing")]
    [InlineData("""{ "format": 1, "deltas": [{ "path": "x.bin", "entry": ".patch/delta/x.zst", "base_size": 1, "base_sha256": "#a", "size": 1, "sha256": "#b" }], "removed": ["x.bin"] }""", "x.bin is removed and rebuilt")]
    public void A_bad_index_is_refused_with_what_is_wrong(string json, string expected)
    {
        // "#a" and "#b" become 64-character hashes, which keeps the rows short; the row with "12"
        // keeps its short hash and is refused for it.
        json = json.Replace("#a", Hash1).Replace("#b", Hash2);

        var e = Assert.Throws<InvalidDataException>(() => PackIndex.Parse(Encoding.UTF8.GetBytes(json)));

        Assert.StartsWith(".patch/index.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The names after the expected text are the archive's entries. The first row leaves out the
    /// delta's entry; the others have it and add one name that conflicts with the index: the
    /// delta's target, the removed file, or a .patch/ entry the index does not mention.
    /// </summary>
    [Theory]
    [InlineData("is not in the archive", ".patch/index.json", "levels/01.txt")]
    [InlineData("media/scenery.bin comes both whole and as a delta", ".patch/index.json", ".patch/delta/media/scenery.bin.zst", "media/scenery.bin")]
    [InlineData("old/intro.txt is both shipped and removed", ".patch/index.json", ".patch/delta/media/scenery.bin.zst", "old/intro.txt")]
    [InlineData("the archive's entry .patch/run.sh is in .patch/", ".patch/index.json", ".patch/delta/media/scenery.bin.zst", ".patch/run.sh")]
    public void An_index_that_disagrees_with_its_archive_is_refused(string expected, params string[] entries)
    {
        var index = new PackIndex([Scenery], ["old/intro.txt"]);

        var e = Assert.Throws<InvalidDataException>(() => index.CheckEntries(entries));

        Assert.Contains(expected, e.Message);
    }
}
