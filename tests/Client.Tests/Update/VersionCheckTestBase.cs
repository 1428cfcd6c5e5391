using System.IO.Hashing;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Client.Tests.Config;
using Client.Tests.Unpack;
using Engine;

namespace Client.Tests.Update;

/// <summary>
/// The start-up scene on a headless host against a loopback server that plays the demo site: the app
/// package carries the real packaged configuration, pointed at the server and given the test's key. As the
/// maker's tool would, the site is published signed when the start-up is built: the remote configuration
/// gets release 1 (unless a test sets another) and the SHA-256 of each document served, and every document
/// its signature.
/// </summary>
public abstract class VersionCheckTestBase : EngineTest, IAsyncLifetime
{
    protected const string ModulePath = "code/Windows/BrickGame.dll.bytes";

    private readonly TempFolder _site = new();
    private StartupScene.Parts? _scene;
    private JsonObject? _remoteConfig;
    private bool _published;

    /// <summary>
    /// The start-up's documents retry without their pauses, so a test of ten failures takes no seconds; the
    /// pauses themselves are checked where they are the point.
    /// </summary>
    protected VersionCheckTestBase() =>
        (ClientServices.Installed with { DocumentRetries = new DocumentRetries { Delay = _ => Task.CompletedTask } }).Install();

    protected LoopbackServer Server { get; private set; } = null!;

    /// <summary>Where the app package and the remote configuration send the device: the server, unless a test puts something in front of it.</summary>
    protected string SiteUrl { get; set; } = "";

    protected (string PublicKey, string PrivateKey) Keys { get; } = ReleaseSignature.CreateKeyPair();

    protected StartupScene.Parts App => _scene ?? throw new InvalidOperationException("The start-up has not been built.");

    protected string SavedConfigPath => Data["clientConfig.json"];

    protected string ModuleTarget => Data[ModulePath];

    public async Task InitializeAsync()
    {
        Server = await LoopbackServer.StartAsync(_site.Path);
        SiteUrl = Server.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        _site.Dispose();
    }

    /// <summary>
    /// The app's packaged configuration as shipped, aimed at the loopback server, with <paramref name="changes"/>
    /// (null removes); <paramref name="files"/> replaces further entries of the package.
    /// </summary>
    protected void InstallApp(IReadOnlyDictionary<string, string?>? changes = null, string? versionName = null, IReadOnlyDictionary<string, byte[]?>? files = null)
    {
        var overrides = new Dictionary<string, byte[]?> { ["assets/clientConfig.json"] = TestPackage.ClientConfigAimedAt(SiteUrl, Keys.PublicKey, changes) };
        if (versionName is not null) overrides["manifest.json"] = TestPackage.Utf8($$"""{ "packageName": "com.example.brickgame", "versionName": "{{versionName}}" }""");
        foreach (var (name, content) in files ?? new Dictionary<string, byte[]?>()) overrides[name] = content;
        InstallPackage(overrides);
    }

    /// <summary>Serves a remote configuration with the packaged versions and release 1, changed by <paramref name="members"/> (null removes).</summary>
    protected void ServeRemoteConfig(IReadOnlyDictionary<string, string?>? members = null)
    {
        var config = new JsonObject
        {
            [DocumentTrust.ReleaseKey] = "1",
            ["server_list_version"] = "1",
            ["patch_version"] = "0",
            ["app_version"] = "1.0.0",
            ["min_app_version"] = "1.0.0",
            ["dll_version"] = "1",
            ["patch_url"] = SiteUrl + "/patches",
        };
        foreach (var (name, value) in members ?? new Dictionary<string, string?>())
        {
            if (value is null) config.Remove(name);
            else config[name] = value;
        }
        Server.Put("clientConfig.json", config.ToJsonString());
        _remoteConfig = config;
        _published = false;
    }

    /// <summary>
    /// Signs the site as it stands: each document served gets its signature and its SHA-256 in the remote
    /// configuration, which is then signed last. Files deleted by the test stay deleted; a configuration
    /// the test wrote by hand is signed as it is. <see cref="Start"/> does this unless the test did.
    /// </summary>
    protected void Publish()
    {
        SignedSite.Publish(Server.Root, Keys.PrivateKey, _remoteConfig);
        _published = true;
    }

    /// <summary>Serves <paramref name="module"/> as the newer game module; returns its signature for <paramref name="version"/>.</summary>
    protected string ServeModule(byte[] module, long version)
    {
        Server.Put(ModulePath, module);
        return ReleaseSignature.SignModule(Keys.PrivateKey, module, version);
    }

    /// <summary>Writes a saved configuration into the data folder, as an earlier run would have left it.</summary>
    protected void WriteSavedConfig(IReadOnlyDictionary<string, string?> members)
    {
        var config = new JsonObject { ["client_config_local"] = "{0:persistent_path}/clientConfig.json" };
        foreach (var (name, value) in members) config[name] = value;
        File.WriteAllText(SavedConfigPath, config.ToJsonString());
    }

    /// <summary>The saved configuration's members (every value a text or null).</summary>
    protected Dictionary<string, string?> SavedConfig()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(SavedConfigPath));
        return doc.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetString());
    }

    /// <summary>Publishes the site unless the test did, then builds the start-up scene; its first frame starts the version check.</summary>
    protected StartupScene.Parts Start()
    {
        if (!_published) Publish();
        return _scene = StartupScene.Build();
    }

    protected bool RunUntil(Func<bool> done) => Host.RunUntil(done);

    /// <summary>Runs until the launcher's object is active (the hand-off) or the error box shows.</summary>
    protected void RunToHandOff()
    {
        Start();
        Assert.True(RunUntil(() => App.LauncherObject.ActiveSelf || App.Panels.errorboxtrans.ActiveSelf), "the start-up neither handed off nor failed");
        Assert.False(App.Panels.errorboxtrans.ActiveSelf, "error box: " + App.Panels.m_errorText.Value);
    }

    /// <summary>
    /// Runs until the error box shows; returns the failure as its phase reported it. The box begins with that
    /// text when it is one of the message table's, else with the table's sentence for its kind; the log has it
    /// either way.
    /// </summary>
    protected string RunToErrorBox()
    {
        Start();
        Assert.True(RunUntil(() => App.Panels.errorboxtrans.ActiveSelf || App.LauncherObject.ActiveSelf), "the start-up neither failed nor handed off");
        Assert.False(App.LauncherObject.ActiveSelf, "the start-up handed off instead of failing");
        var failure = App.Updater.LastFailure;
        string[] sentences = [Text(MessageKeys.ServerUnreachable), Text(MessageKeys.ServerTrouble), Text(MessageKeys.ServerBeingUpdated), Text(MessageKeys.NoDiskSpace), Text(MessageKeys.AlreadyRunning), Text(MessageKeys.UpdateFailed)];
        var shown = App.Panels.m_errorText.Value;
        Assert.True(shown.StartsWith(failure, StringComparison.Ordinal) || sentences.Any(s => shown.StartsWith(s, StringComparison.Ordinal)), "error box: " + shown);
        Assert.Contains(LogLines(LogKind.Error), l => l.StartsWith("error box after ", StringComparison.Ordinal) && l.EndsWith(": " + failure, StringComparison.Ordinal));
        return failure;
    }

    /// <summary>Members for <see cref="ServeRemoteConfig"/>, <see cref="WriteSavedConfig"/> and <see cref="InstallApp"/>.</summary>
    protected static Dictionary<string, string?> Members(params (string Name, string? Value)[] members) =>
        members.ToDictionary(m => m.Name, m => m.Value);

    /// <summary>A patch list entry for <paramref name="archive"/>: its size and both its checksums.</summary>
    protected static RequestFileInfo Entry(string name, byte[] archive) =>
        new() { name = name, crc = Crc32.HashToUInt32(archive), size = archive.Length, sha256 = DocumentTrust.Sha256Hex(archive) };

    /// <summary>Serves a patch archive with <paramref name="files"/> in it; returns its entry.</summary>
    protected RequestFileInfo ServeArchive(string name, params (string Name, string Text)[] files)
    {
        var archive = ZipBytes.Build([.. files.Select(f => ZipItem.Text(f.Name, f.Text))]);
        Server.Put("patches/" + name, archive);
        return Entry(name, archive);
    }

    /// <summary>Serves the patch list of pack <paramref name="packVersion"/> with <paramref name="entries"/> (and the immutable name of those that give one).</summary>
    protected void ServePatchList(int packVersion, params RequestFileInfo[] entries)
    {
        var list = new XElement("patches",
            new XAttribute("appVersion", "1.0.0"),
            new XAttribute("maxVersion", packVersion),
            entries.Select(e => new XElement("patch", new XAttribute("name", e.name!), new XAttribute("crc", e.crc), new XAttribute("size", e.size), new XAttribute("sha256", e.sha256 ?? ""),
                string.IsNullOrEmpty(e.file) ? null : new XAttribute("file", e.file))));
        Server.Put("patches/Patches.xml", list.ToString());
    }

    /// <summary>Runs the start-up until the confirmation box shows; returns its text.</summary>
    protected string RunToMessageBox()
    {
        Start();
        Assert.True(RunUntil(() => App.Panels.msgboxtrans.ActiveSelf || App.Panels.errorboxtrans.ActiveSelf || App.LauncherObject.ActiveSelf), "the start-up never asked");
        Assert.False(App.Panels.errorboxtrans.ActiveSelf, "error box: " + App.Panels.m_errorText.Value);
        Assert.True(App.Panels.msgboxtrans.ActiveSelf, "the start-up handed off without asking");
        return App.Panels.m_msgBoxLabel.Value;
    }

    /// <summary>Presses the box's confirming button and runs through the downloads and the unpacking to the hand-off.</summary>
    protected void ConfirmToHandOff()
    {
        App.Confirm.Click();
        Assert.True(RunUntil(() => App.LauncherObject.ActiveSelf || App.Panels.errorboxtrans.ActiveSelf), "the update never ended");
        Assert.False(App.Panels.errorboxtrans.ActiveSelf, "error box: " + App.Panels.m_errorText.Value);
    }

    /// <summary>The app's display text of a message key, from its packaged message table.</summary>
    protected static string Text(string key) => MessageTable.Value[key];

    private static readonly Lazy<Dictionary<string, string>> MessageTable = new(TestPackage.MessageTable);

    /// <summary>The paths of the documents and files asked for, in order, without the requests for their signatures.</summary>
    protected IReadOnlyList<string> RequestedPaths =>
        [.. Server.Requests.Select(r => r.Path).Where(p => !p.EndsWith(DocumentTrust.SignatureSuffix, StringComparison.Ordinal))];

    /// <summary>
    /// <see cref="RequestedPaths"/> without the patch list, which a start asks for beside the remote configuration,
    /// before it knows whether it needs it: the requests of the version check itself.
    /// </summary>
    protected IReadOnlyList<string> VersionCheckPaths => [.. RequestedPaths.Where(p => p != "/patches/Patches.xml")];
}
