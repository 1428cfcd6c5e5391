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
        info.packversion = GameConvert.IntConvert(root.GetAttribute("maxVersion"), 0);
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
            });
        }
        return info;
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
