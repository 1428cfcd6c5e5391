using System.Text.Json;
using System.Xml;

public sealed partial class UpdaterUtils
{
    private const string PatchListRoot = "patches";

    /// <summary>
    /// Parses the patch list text ("Patches.xml"). Any thread; keeps no state. Throws <see cref="XmlException"/>
    /// when the text is not well-formed, carries a document type declaration, has a root other than "patches",
    /// or has a child node of the root that is not an element; numbers that do not read give 0.
    /// </summary>
    public static RequestInfo ParseRequestInfo(string xmlstr)
    {
        ArgumentNullException.ThrowIfNull(xmlstr);
        var info = new RequestInfo();
        var root = LoadRoot(xmlstr);
        info.appversion = root.GetAttribute("appVersion");
        info.maxversion = root.GetAttributeNode("maxVersion")?.Value;
        info.packversion = GameConvert.IntConvert(info.maxversion, 0);
        info.filelist = [];
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node.NodeType is XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace) continue;
            if (node is not XmlElement entry)
                throw new XmlException($"The patch list may hold only elements inside <{PatchListRoot}>, but it holds a {node.NodeType} node.");
            info.filelist.Add(new RequestFileInfo
            {
                name = entry.GetAttribute("name"),
                crc = GameConvert.LongConvert(entry.GetAttribute("crc"), 0),
                size = GameConvert.LongConvert(entry.GetAttribute("size"), 0),
                sha256 = entry.GetAttribute("sha256"),
                fallback = entry.GetAttribute("fallback"),
                file = entry.GetAttribute("file"),
            });
        }
        return info;
    }

    /// <summary>
    /// Parses the sub-asset list ("SubAssets.json"): one object whose "name", "crc", "size", "sha256" and "file" fill
    /// the entry; other members are ignored. Any thread; keeps no state. Throws <see cref="JsonException"/>
    /// when the text is not a JSON object or a member has the wrong JSON type.
    /// </summary>
    public static RequestFileInfo ParseSubAssets(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("SubAssets.json is not a JSON object.");
        var entry = new RequestFileInfo();
        if (root.TryGetProperty("name", out var name)) entry.name = name.GetString()!;
        if (root.TryGetProperty("crc", out var crc)) entry.crc = crc.GetInt64();
        if (root.TryGetProperty("size", out var size)) entry.size = size.GetInt64();
        if (root.TryGetProperty("sha256", out var sha256)) entry.sha256 = sha256.GetString();
        if (root.TryGetProperty("file", out var file)) entry.file = file.GetString();
        return entry;
    }

    private static XmlElement LoadRoot(string xmlstr)
    {
        // The list comes from a server: no document type declarations, so no entity expansion or external fetches.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var document = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(xmlstr), settings)) document.Load(reader);
        var root = document.DocumentElement ?? throw new XmlException("The patch list has no root element.");
        if (root.Name != PatchListRoot || root.NamespaceURI.Length != 0)
            throw new XmlException($"The patch list's root element is <{root.Name}>{NamespaceNote(root)}, not <{PatchListRoot}>.");
        return root;
    }

    private static string NamespaceNote(XmlElement root) =>
        root.NamespaceURI.Length == 0 ? "" : $" in the namespace \"{root.NamespaceURI}\"";
}
