using System.Reflection;
using System.Text.Json;
using Engine;

namespace Client.Tests.Config;

public sealed class GameInfoManagerTests : EngineTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so Init has run before every test body. The
    /// templates below depend on it, because it stores the persistent_path and os values they name.
    /// </summary>
    public GameInfoManagerTests() => GameInfoManager.Init();

    /// <summary>
    /// The same file that "{0:persistent_path}/clientConfig.json" expands to, so a test that loads
    /// this template as client_config_local finds its saved copy here.
    /// </summary>
    private string SavedPath => Data["clientConfig.json"];

    /// <summary>
    /// Returns the members in file order, so comparing with a list checks their order as well as
    /// their texts.
    /// </summary>
    private static List<(string Name, string? Value)> SavedMembers(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return [.. doc.RootElement.EnumerateObject().Select(m =>
        {
            // A value saved as a JSON number or boolean fails the test here, before GetString
            // could throw on it.
            Assert.True(m.Value.ValueKind is JsonValueKind.String or JsonValueKind.Null, $"{m.Name} is saved as {m.Value.ValueKind}");
            return (m.Name, m.Value.GetString());
        })];
    }

    [Fact]
    public void Init_puts_the_platform_folders_into_the_table_only_and_a_second_call_fails()
    {
        Assert.Equal("jar:file://" + Engine.Application.Package.Path + "!/assets", GameInfoManager.GetAttibute("app_asset_path"));
        Assert.Equal(Data.Path, GameInfoManager.GetAttibute("persistent_path"));
        Assert.Equal("Windows", GameInfoManager.GetAttibute("os"));
        Assert.Empty(GameInfoManager.m_dicLocalConfig);
        // The platform changes before the second call so that an overwritten entry would show: os
        // must still read "Windows" after the exception.
        Host.Platform = Host.Platform with { RuntimePlatform = RuntimePlatform.Android };
        Assert.Throws<ArgumentException>(GameInfoManager.Init);
        Assert.Equal("Windows", GameInfoManager.GetAttibute("os"));
    }

    [Fact]
    public void A_local_document_stores_expanded_values_and_saves_the_templates_as_written()
    {
        // Doubled braces stand for literal ones. "a{{b}}c" therefore reads as "a{b}c" from the
        // table, but is saved with its braces still doubled.
        var text = """{ "client_config_local": "{0:persistent_path}/clientConfig.json", "code_local": "{0:persistent_path}/code/{0:os}/m.bytes", "braces": "a{{b}}c" }""";
        Assert.True(GameInfoManager.LoadClientConfigLocal(text));
        Assert.Equal(SavedPath, GameInfoManager.GetAttibute("client_config_local"));
        Assert.Equal(Data.Path + "/code/Windows/m.bytes", GameInfoManager.GetAttibute("code_local"));
        Assert.Equal("a{b}c", GameInfoManager.GetAttibute("braces"));

        GameInfoManager.SaveClientConfig();
        Assert.Equal(
            [("client_config_local", "{0:persistent_path}/clientConfig.json"), ("code_local", "{0:persistent_path}/code/{0:os}/m.bytes"), ("braces", "a{{b}}c")],
            SavedMembers(SavedPath));
        Assert.Contains("save client config:" + SavedPath, LogLines(LogKind.Info));
        // The line break and two spaces before the name show that the file is written indented;
        // line endings are normalised first because they differ between systems.
        Assert.Contains("\n  \"code_local\"", File.ReadAllText(SavedPath).ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// JSON booleans turn into the .NET texts "True" and "False", while numbers keep their
    /// spelling, so 1.50 stays "1.50". Only the exact text "1" counts as switched on: neither "01"
    /// nor "true" does.
    /// </summary>
    [Theory]
    [InlineData("true", "True", false)]
    [InlineData("false", "False", false)]
    [InlineData("1", "1", true)]
    [InlineData("\"1\"", "1", true)]
    [InlineData("\"01\"", "01", false)]
    [InlineData("\"true\"", "true", false)]
    [InlineData("1.50", "1.50", false)]
    [InlineData("-3", "-3", false)]
    public void Member_values_are_used_as_texts(string json, string text, bool switchedOn)
    {
        // With two dollar signs only the doubled braces interpolate; the single ones are the JSON
        // object's own.
        Assert.True(GameInfoManager.LoadClientConfigLocal($$"""{ "use_update": {{json}} }"""));
        Assert.Equal(text, GameInfoManager.GetAttibute("use_update"));
        Assert.Equal(switchedOn, GameInfoManager.GetAttibuteBool("use_update"));
    }

    /// <summary>
    /// The bad member is in turn a null, an array, a placeholder without an index and a stray
    /// closing brace. Members are applied in document order with no rollback, so "first" stays and
    /// "after" is never reached.
    /// </summary>
    [Theory]
    [InlineData("""{ "first": "1", "bad": null, "after": "3" }""")]
    [InlineData("""{ "first": "1", "bad": [1, 2], "after": "3" }""")]
    [InlineData("""{ "first": "1", "bad": "http://host/{path}", "after": "3" }""")]
    [InlineData("""{ "first": "1", "bad": "x}", "after": "3" }""")]
    public void A_failing_member_fails_the_load_after_the_earlier_members_were_applied(string text)
    {
        Assert.False(GameInfoManager.LoadClientConfigLocal(text));
        Assert.Equal("1", GameInfoManager.GetAttibute("first"));
        Assert.Null(GameInfoManager.GetAttibute("bad"));
        Assert.Null(GameInfoManager.GetAttibute("after"));
        Assert.Single(LogLines(LogKind.Exception));
    }

    [Fact]
    public void A_malformed_template_is_already_in_the_local_document_when_it_fails()
    {
        Assert.False(GameInfoManager.LoadClientConfigLocal("""{ "url": "http://host/{path}" }"""));
        // The raw text enters the local document before it is expanded, so a malformed template
        // remains there although the table never receives a value.
        Assert.Equal("http://host/{path}", GameInfoManager.m_dicLocalConfig["url"]!.GetValue<string>());
        Assert.Null(GameInfoManager.GetAttibute("url"));
    }

    [Theory]
    [InlineData("[1, 2]", true)]
    [InlineData("\"text\"", true)]
    [InlineData("{ \"a\": ", true)]
    [InlineData("not json", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_document_that_is_no_object_changes_nothing(string? text, bool logged)
    {
        Assert.False(GameInfoManager.LoadClientConfigLocal(text));
        Assert.Null(GameInfoManager.LoadClientConfigRemote(text));
        Assert.Empty(GameInfoManager.m_dicLocalConfig);
        // Each of the two loads logs one exception for unusable text, which makes 2; empty and
        // null texts are turned away without a log entry.
        Assert.Equal(logged ? 2 : 0, LogLines(LogKind.Exception).Count());
    }

    [Fact]
    public void A_template_sees_only_what_was_stored_before_it()
    {
        GameInfoManager.SetAttibute("later", "old");
        // "a" is expanded while later is still "old", and "c" after it became "new". A name not
        // stored yet expands to nothing: "b" gives "[]", and "self2" finds "x" for self but
        // nothing for itself, giving "x-".
        Assert.True(GameInfoManager.LoadClientConfigLocal("""{ "a": "[{0:later}]", "b": "[{0:never}]", "later": "new", "c": "[{0:later}]", "self": "x", "self2": "{0:self}-{0:self2}" }"""));
        Assert.Equal("[old]", GameInfoManager.GetAttibute("a"));
        Assert.Equal("[]", GameInfoManager.GetAttibute("b"));
        Assert.Equal("[new]", GameInfoManager.GetAttibute("c"));
        Assert.Equal("x-", GameInfoManager.GetAttibute("self2"));
    }

    [Fact]
    public void A_second_document_replaces_shared_members_in_place_and_appends_new_ones()
    {
        GameInfoManager.LoadClientConfigLocal("""{ "client_config_local": "{0:persistent_path}/clientConfig.json", "a": "1", "b": "2" }""");
        GameInfoManager.LoadClientConfigLocal("""{ "c": "3", "a": "10" }""");
        GameInfoManager.PatchVersion = 7;
        GameInfoManager.SetAttibuteForSave("b", null);
        GameInfoManager.SaveClientConfig();
        // "a" keeps its place from the first document although the second lists it after "c". The
        // null set for "b" is saved as a JSON null, and the property setter appends patch_version
        // at the end.
        Assert.Equal([("client_config_local", "{0:persistent_path}/clientConfig.json"), ("a", "10"), ("b", null), ("c", "3"), ("patch_version", "7")], SavedMembers(SavedPath));

        // Read back, the texts come out the same; a saved null stops the load there, as any null member does.
        var saved = File.ReadAllText(SavedPath);
        // Init throws when its entries are already stored, so the state is cleared before it runs
        // again.
        Scene.Reset();
        GameInfoManager.Init();
        Assert.False(GameInfoManager.LoadClientConfigLocal(saved));
        // Loading stops at the null "b", so "a" before it is applied and "c" after it is missing.
        Assert.Equal((SavedPath, "10", null), (GameInfoManager.GetAttibute("client_config_local"), GameInfoManager.GetAttibute("a"), GameInfoManager.GetAttibute("c")));
    }

    [Fact]
    public void The_remote_document_fills_the_record_and_applies_everything_else_as_a_local_load_does()
    {
        GameInfoManager.LoadClientConfigLocal("""{ "client_config_local": "{0:persistent_path}/clientConfig.json", "patch_version": "3" }""");
        var remote = GameInfoManager.LoadClientConfigRemote("""
            { "small_client": "1", "server_list_version": 5, "patch_version": "9", "pack_version": " 4 ",
              "app_version": "1.2.0", "min_app_version": "1.1", "dll_version": "bad",
              "patch_url": "http://127.0.0.1/{0:os}", "Patch_Version": "11" }
            """);
        Assert.NotNull(remote);
        Assert.Equal((1, 5L, 9L, 4, "1.2.0", "1.1", 0L),
            (remote.small_client, remote.server_list_version, remote.patch_version, remote.pack_version, remote.app_version, remote.min_app_version, remote.dll_version));
        Assert.Equal(3, GameInfoManager.PatchVersion);
        Assert.Equal("http://127.0.0.1/" + UpdaterUtils.OS, GameInfoManager.GetAttibute("patch_url"));
        Assert.Equal("11", GameInfoManager.GetAttibute("Patch_Version"));
        Assert.Equal([("client_config_local", "{0:persistent_path}/clientConfig.json"), ("patch_version", "3"), ("patch_url", "http://127.0.0.1/{0:os}"), ("Patch_Version", "11")],
            SavedMembers(SavedPath));
    }

    [Fact]
    public void Without_a_path_for_the_saved_copy_the_remote_load_fails_at_the_save_with_its_members_applied()
    {
        // No client_config_local was loaded, so there is no path to save to. The result is null
        // even though patch_url has already been stored, so null does not mean that nothing
        // changed.
        Assert.Null(GameInfoManager.LoadClientConfigRemote("""{ "patch_version": "9", "patch_url": "http://127.0.0.1/p" }"""));
        Assert.Equal("http://127.0.0.1/p", GameInfoManager.GetAttibute("patch_url"));
        Assert.Contains(LogLines(LogKind.Exception), e => e.Contains("client_config_local"));
        Assert.False(File.Exists(SavedPath));
    }

    [Fact]
    public void A_save_that_cannot_be_written_fails_and_keeps_the_previous_file()
    {
        GameInfoManager.LoadClientConfigLocal("""{ "client_config_local": "{0:persistent_path}/clientConfig.json", "a": "1" }""");
        GameInfoManager.SaveClientConfig();
        // This changes the path in the table only. The save now aims at a folder that does not
        // exist, while the document keeps its template.
        GameInfoManager.SetAttibute("client_config_local", Data["missing/clientConfig.json"]);
        Assert.Throws<DirectoryNotFoundException>(GameInfoManager.SaveClientConfig);
        Assert.Equal([("client_config_local", "{0:persistent_path}/clientConfig.json"), ("a", "1")], SavedMembers(SavedPath));
        // The earlier copy is the only file in the folder, so the failed save left no partial or
        // temporary file behind.
        Assert.Single(Directory.GetFiles(Data.Path));
    }

    [Fact]
    public void Version_properties_read_leniently_and_write_their_texts_for_the_next_save()
    {
        // With nothing stored, a numeric version reads as 0 and a text version as null.
        Assert.Equal(0, GameInfoManager.DllVersion);
        Assert.Null(GameInfoManager.AppVersion);
        // Nine billion is beyond the int range, so this value survives only if it is handled as a
        // long throughout.
        GameInfoManager.PatchVersion = 9_000_000_000;
        GameInfoManager.ServerListVersion = -2;
        GameInfoManager.DllVersion = 3;
        GameInfoManager.PackVersion = 4;
        // A template assigned through the property reads back as written, not as the platform's
        // name.
        GameInfoManager.AppVersion = "{0:os}";
        GameInfoManager.MinAppVersion = "1.0";
        GameInfoManager.IsSmallClient = false;
        Assert.Equal((9_000_000_000L, -2L, 3L, 4, "{0:os}", "1.0", false),
            (GameInfoManager.PatchVersion, GameInfoManager.ServerListVersion, GameInfoManager.DllVersion, GameInfoManager.PackVersion,
             GameInfoManager.AppVersion, GameInfoManager.MinAppVersion, GameInfoManager.IsSmallClient));
        Assert.Equal("0", GameInfoManager.GetAttibute("small_client"));
        // The setter writes the local document too, as a text, which is how the version reaches
        // the next save.
        Assert.Equal("9000000000", GameInfoManager.m_dicLocalConfig["patch_version"]!.GetValue<string>());
        GameInfoManager.IsSmallClient = true;
        Assert.True(GameInfoManager.IsSmallClient);
        GameInfoManager.SetAttibute("pack_version", "x");
        Assert.Equal(0, GameInfoManager.PackVersion);
    }

    [Fact]
    public void SetAttibute_touches_the_table_only_and_GetAttibute_tells_missing_from_empty()
    {
        // The value is stored literally, without expansion, and the lookup of "K" below shows that
        // names are case-sensitive.
        GameInfoManager.SetAttibute("k", "{0:os}");
        GameInfoManager.SetAttibute("empty", "");
        Assert.Equal("{0:os}", GameInfoManager.GetAttibute("k"));
        Assert.Equal("", GameInfoManager.GetAttibute("empty"));
        Assert.Null(GameInfoManager.GetAttibute("K"));
        Assert.False(GameInfoManager.m_dicLocalConfig.ContainsKey("k"));
        // The typed getters fall back to 0 or false for a missing name, so only GetAttibute can
        // tell it from a stored zero.
        Assert.Equal((0, 0L, false), (GameInfoManager.GetAttibuteInt("none"), GameInfoManager.GetAttibuteLong("none"), GameInfoManager.GetAttibuteBool("none")));
    }

    [Fact]
    public void SetAttibutes_expands_in_order_and_stops_at_a_malformed_template()
    {
        // "child" refers to "root", so it comes out right only because root was stored first; the
        // order of the entries matters.
        GameInfoManager.SetAttibutes(new Dictionary<string, string> { ["root"] = "{0:persistent_path}/r", ["child"] = "{0:root}/c" });
        Assert.Equal(Data.Path + "/r/c", GameInfoManager.GetAttibute("child"));
        // Here the exception reaches the caller. "ok" comes before the lone brace and stays
        // stored, while "never" comes after it and is not.
        Assert.Throws<FormatException>(() => GameInfoManager.SetAttibutes(new Dictionary<string, string> { ["ok"] = "1", ["bad"] = "{", ["never"] = "2" }));
        Assert.Equal("1", GameInfoManager.GetAttibute("ok"));
        Assert.Null(GameInfoManager.GetAttibute("never"));
        Assert.Empty(GameInfoManager.m_dicLocalConfig);
    }

    [Fact]
    public void GetFormatString_expands_without_storing()
    {
        Assert.Equal("{x}", GameInfoManager.GetFormatString("{{x}}"));
        Assert.Equal("code/Windows", GameInfoManager.GetFormatString("code/{0:os}"));
        // Only index 0 exists; the name to look up follows the colon, so index 1 fails even with a
        // known name.
        Assert.Throws<FormatException>(() => GameInfoManager.GetFormatString("{1:os}"));
    }

    /// <summary>
    /// Has a public field for each kind that SetField can read, and a decimal that it cannot. The
    /// decimal starts at 5 so that a field left alone can be told from one reset to 0.
    /// </summary>
    public sealed class AllKinds
    {
        public string? text;
        public int i32;
        public long i64;
        public float f32;
        public double f64;
        public uint u32;
        public ulong u64;
        public bool flag;
        public decimal money = 5m;
    }

    /// <summary>
    /// Blanks around numbers and booleans are ignored, but a text field keeps them. Unreadable
    /// input gives 0: 2147483648 is one above the int maximum, "1.5" is no integer, and -1 does not
    /// fit a uint. A bool field accepts "true" in any case but not "1", the opposite of
    /// GetAttibuteBool. The suffixes on the expected numbers matter, because they are boxed and
    /// compared with the field's own type.
    /// </summary>
    [Theory]
    [InlineData("text", " a b ", " a b ")]
    [InlineData("i32", " -12 ", -12)]
    [InlineData("i32", "2147483648", 0)]
    [InlineData("i32", "1.5", 0)]
    [InlineData("i64", "+9000000000", 9_000_000_000L)]
    [InlineData("f32", "-1.5e2", -150f)]
    [InlineData("f32", "x", 0f)]
    [InlineData("f64", " .25 ", 0.25)]
    [InlineData("u32", "-1", 0u)]
    [InlineData("u32", "4294967295", 4294967295u)]
    [InlineData("u64", "18446744073709551615", 18446744073709551615ul)]
    [InlineData("flag", " tRuE ", true)]
    [InlineData("flag", "1", false)]
    public void SetField_reads_the_text_as_the_fields_kind(string name, string text, object expected)
    {
        var record = new AllKinds();
        var field = typeof(AllKinds).GetField(name)!;
        GameInfoManager.SetField(field, record, text);
        Assert.Equal(expected, field.GetValue(record));
    }

    [Fact]
    public void SetField_leaves_a_field_of_another_kind_and_logs_it()
    {
        var record = new AllKinds();
        // An unsupported type is logged as an error without throwing, and the field keeps its
        // earlier value.
        GameInfoManager.SetField(typeof(AllKinds).GetField("money", BindingFlags.Public | BindingFlags.Instance)!, record, "7");
        Assert.Equal(5m, record.money);
        Assert.Contains("Unsupported config type System.Decimal", LogLines(LogKind.Error));
    }

    /// <summary>
    /// Only status 1 with a recorded version below the app's 1.0.0 gives false: 0.9 is below it,
    /// and so is 1.0, since a missing third part ranks lower than a 0. An equal 1.0.0 gives true,
    /// and status 0 gives true even for 0.9.
    /// </summary>
    [Theory]
    [InlineData("1", "0.9", false)]
    [InlineData("1", "1.0.0", true)]
    [InlineData("0", "0.9", true)]
    [InlineData("1", "1.0", false)]
    public void ReviewStatus_is_false_only_for_a_reviewed_app_newer_than_the_recorded_version(string status, string recorded, bool expected)
    {
        // The test package's app is 1.0.0, and 1.0 < 1.0.0.
        GameInfoManager.SetAttibute("review_status", status);
        GameInfoManager.SetAttibute("app_version", recorded);
        Assert.Equal(expected, GameInfoManager.ReviewStatus());
    }

    [Fact]
    public void ReviewStatus_without_a_status_logs_and_counts_it_as_0_but_an_unreadable_version_fails()
    {
        GameInfoManager.SetAttibute("app_version", "0.1");
        // With status 1 the recorded 0.1 would give false, so true shows that the missing status
        // was counted as 0.
        Assert.True(GameInfoManager.ReviewStatus());
        Assert.Contains(LogLines(LogKind.Error), l => l.StartsWith("review_status NO INT :System.FormatException", StringComparison.Ordinal));
        GameInfoManager.SetAttibute("app_version", "one");
        // The status is still missing, so the recorded version is read whatever the status says,
        // and an unreadable one throws instead of being logged.
        Assert.ThrowsAny<Exception>(() => GameInfoManager.ReviewStatus());
    }
}
