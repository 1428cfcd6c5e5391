using System.Text.Json.Nodes;

namespace Client.Tests.Config;

/// <summary>Signs a site folder the way the maker's tool publishes one, for tests that serve or change sites by hand.</summary>
public static class SignedSite
{
    public const string ConfigPath = "clientConfig.json";

    /// <summary>The documents besides the configuration that a site signs, by their path in the site.</summary>
    public static IReadOnlyList<(ReleaseDocument Kind, string Path)> Documents { get; } =
    [
        (ReleaseDocument.ServerList, "server_list.json"),
        (ReleaseDocument.PatchList, "patches/Patches.xml"),
        (ReleaseDocument.SubAssets, "patches/SubAssets.json"),
        (ReleaseDocument.Manifest, "patches/Manifest.json"),
    ];

    /// <summary>
    /// Signs every document present in <paramref name="root"/> with <paramref name="privateKey"/> and pins its
    /// SHA-256 in <paramref name="config"/>; then, when the site has a configuration, writes
    /// <paramref name="config"/> over it (if given) and signs it last. Files that are absent stay absent.
    /// </summary>
    public static void Publish(string root, string privateKey, JsonObject? config)
    {
        foreach (var (kind, relative) in Documents)
        {
            var path = Path.Combine(root, relative);
            if (!File.Exists(path)) continue;
            var bytes = File.ReadAllBytes(path);
            if (config is not null) config[DocumentTrust.HashKey(kind)] = DocumentTrust.Sha256Hex(bytes);
            Sign(root, relative, kind, privateKey);
        }
        var configFile = Path.Combine(root, ConfigPath);
        if (!File.Exists(configFile)) return;
        if (config is not null) File.WriteAllText(configFile, config.ToJsonString());
        Sign(root, ConfigPath, ReleaseDocument.ClientConfig, privateKey);
    }

    /// <summary>Writes the signature of the document at <paramref name="relative"/> as <paramref name="kind"/> beside it.</summary>
    public static void Sign(string root, string relative, ReleaseDocument kind, string privateKey)
    {
        var path = Path.Combine(root, relative);
        File.WriteAllText(path + DocumentTrust.SignatureSuffix, ReleaseSignature.Sign(privateKey, kind, File.ReadAllBytes(path)));
    }

    /// <summary>The site's configuration as an editable object.</summary>
    public static JsonObject ReadConfig(string root) => JsonNode.Parse(File.ReadAllText(Path.Combine(root, ConfigPath)))!.AsObject();
}
