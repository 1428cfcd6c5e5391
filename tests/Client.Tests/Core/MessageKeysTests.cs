using System.Globalization;
using System.Text.RegularExpressions;
using TestSupport;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Client.Tests.Core;

/// <summary>
/// The message keys against the packaged message table. The placeholders are read from the keys' own doc
/// comments in the source, so the comment a developer reads is the one that is checked.
/// </summary>
public sealed partial class MessageKeysTests
{
    private static string SourcePath => Path.Combine(RepoPaths.Root, "src", "Client", "Core", "MessageKeys.cs");

    [Fact]
    public void Every_key_is_in_the_packaged_table_with_exactly_the_placeholders_its_comment_lists()
    {
        var keys = DocumentedKeys();
        var table = TestPackage.MessageTable();

        Assert.NotEmpty(keys);
        Assert.All(keys, key =>
        {
            Assert.True(table.TryGetValue(key.Value, out var text), $"the message table has no text for {key.Name} ({key.Value})");
            Assert.True(key.Placeholders.SetEquals(UsedPlaceholders(text)),
                $"{key.Name} ({key.Value}) documents {{{string.Join("}, {", key.Placeholders.Order())}}} but its text \"{text}\" uses {{{string.Join("}, {", UsedPlaceholders(text).Order())}}}");
            if (key.Placeholders.Count > 0)
                _ = string.Format(CultureInfo.InvariantCulture, text, new object[key.Placeholders.Max() + 1]);
        });
        // Every text is reachable through a key, so none is left behind when a key goes.
        Assert.Equal(table.Keys.Order(StringComparer.Ordinal), keys.Select(k => k.Value).Order(StringComparer.Ordinal));
    }

    private sealed record Key(string Name, string Value, HashSet<int> Placeholders);

    private static List<Key> DocumentedKeys()
    {
        var root = CSharpSyntaxTree.ParseText(File.ReadAllText(SourcePath)).GetRoot();
        return [.. root.DescendantNodes().OfType<FieldDeclarationSyntax>()
            .Where(f => f.Modifiers.Any(SyntaxKind.ConstKeyword))
            .SelectMany(f => f.Declaration.Variables.Select(v => new Key(
                v.Identifier.ValueText,
                ((LiteralExpressionSyntax)v.Initializer!.Value).Token.ValueText,
                Indexes(DocumentedPlaceholder(), DocComment(f)))))];
    }

    private static string DocComment(FieldDeclarationSyntax field) =>
        string.Concat(field.GetLeadingTrivia().Where(t => t.IsKind(SyntaxKind.SingleLineDocumentationCommentTrivia)).Select(t => t.ToString()));

    private static HashSet<int> UsedPlaceholders(string? text) =>
        Indexes(FormatItem(), (text ?? "").Replace("{{", "").Replace("}}", ""));

    private static HashSet<int> Indexes(Regex pattern, string text) =>
        [.. pattern.Matches(text).Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))];

    // "{0}: the archive's name" in a doc comment.
    [GeneratedRegex(@"\{(\d+)\}:")]
    private static partial Regex DocumentedPlaceholder();

    // A composite format item: index, optional alignment, optional format part.
    [GeneratedRegex(@"\{(\d+)\s*(?:,\s*-?\d+\s*)?(?::[^}]*)?\}")]
    private static partial Regex FormatItem();
}
