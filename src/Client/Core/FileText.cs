using System.Text;

/// <summary>How this system writes text files. Immutable; any thread.</summary>
public static class FileText
{
    /// <summary>
    /// UTF-8 without a byte-order mark, the encoding of every text file written here: a mark would become part
    /// of the first value that other readers see. Shared, so it is never to be changed (its fallbacks stay).
    /// </summary>
    public static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
}
