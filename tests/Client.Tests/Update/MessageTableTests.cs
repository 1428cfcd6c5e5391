/*
 * Installs a message table as a package resource, loads it with LoadMessageTable and compares the
 * result as sorted key=value pairs. A table that cannot be used comes back empty and leaves an
 * error line in the log.
 */
using Engine;

namespace Client.Tests.Update;

/// <summary>The packaged message table as the controller loads it at creation.</summary>
public sealed class MessageTableTests : EngineTest
{
    /// <summary>
    /// A null expectation means the table is refused: one value that is not a string, as in the row
    /// with 5, discards the sound entries too. Of duplicate keys the last wins.
    /// </summary>
    [Theory]
    [InlineData("""{ "10000": "Checking {0}", "10001": "" }""", "10000=Checking {0};10001=")]
    [InlineData("""{ "10000": "first", "10000": "second" }""", "10000=second")]
    [InlineData("""{}""", "")]
    [InlineData("""{ "10000": "Checking", "10001": 5 }""", null)]
    [InlineData("""{ "10000": null }""", null)]
    [InlineData("""["10000", "Checking"]""", null)]
    [InlineData("""null""", null)]
    [InlineData("""{ "10000": "Checking" """, null)]
    public void The_table_holds_the_texts_by_key_and_one_that_is_not_all_texts_is_not_used(string json, string? expected)
    {
        InstallPackage(new Dictionary<string, byte[]?> { ["resources/GameUpdaterConfig.json"] = TestPackage.Utf8(json) });

        var table = GameUpdater.LoadMessageTable();

        Assert.Equal(expected ?? "", string.Join(';', table.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}")));
        if (expected is null) Assert.Contains(LogLines(LogKind.Error), l => l.StartsWith("The resource GameUpdaterConfig cannot be read: ", StringComparison.Ordinal));
        else Assert.Empty(LogLines(LogKind.Error));
    }
}
