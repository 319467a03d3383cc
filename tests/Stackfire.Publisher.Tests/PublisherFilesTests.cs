/*
 * Checks what the publisher code reads from and writes to disk: settings found through
 * KVResources, the analytics log with its size budget, and the JSON lines that DesktopFlurrySdk
 * puts in it. It also checks how single values and log lines become text. The test framework makes
 * a new instance for each test case, so each one gets its own temporary folder from the
 * constructor and loses it in Dispose. Messages are collected in lists, which lets a test assert
 * both what was reported and what was kept out of a report.
 */
using System.Globalization;
using Korvane;
using Korvane.Modules;
using Stackfire.Platform.Mathematics;

namespace Stackfire.Publisher.Tests;

/// <summary>The settings files, the analytics log file, and the texts values become.</summary>
public sealed class PublisherFilesTests : IDisposable
{
    /// <summary>
    /// The random part keeps test cases that run at the same time out of each other's files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stackfire-kv-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = [];

    public PublisherFilesTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Files must be closed by now, since an open one can make the delete fail on Windows.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Creates missing parent folders, so a test can lay out a nested path such as config/Korvane
    /// in one call, and returns the full path.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_shipped_settings_hold_no_keys()
    {
        // With null as the config folder, a developer's own settings cannot slip into this check.
        var shipped = new KVResources(KVResources.ShippedDirectory, null, warnings.Add);
        // Both files must be found first, so that the empty keys below are known to belong to
        // files that exist.
        Assert.NotNull(shipped.Locate(KVFlurrySettings.ResourcePath));
        Assert.NotNull(shipped.Locate(KVAmazonSettings.ResourcePath));
        var flurry = KVFlurrySettings.Load(shipped);
        var amazon = KVAmazonSettings.Load(shipped);
        Assert.Equal(("", ""), (flurry.androidApiKey, flurry.iosApiKey));
        // The slot accessors choose a field by platform, so each platform is set in turn to reach
        // its own fields.
        foreach (var p in new[] { KVDevicePlatform.Android, KVDevicePlatform.FireOS, KVDevicePlatform.IOS })
        {
            amazon.platform = p;
            Assert.All(new[] { amazon.AppID, amazon.BannerSlotId, amazon.InterSlotId, amazon.InterVideoSlotId, amazon.RewardedVideoSlotId, amazon.MrecSlotId }, Assert.Empty);
        }
        Assert.Empty(warnings);
    }

    [Fact]
    public void The_config_folder_overrides_the_shipped_file_and_the_accessors_pick_the_platform()
    {
        Write("shipped/Korvane/KVAmazonSettings.json", """{ "androidAppID": "shipped" }""");
        // The text holds a comment and a trailing comma on purpose: the reader must accept both
        // without a warning.
        Write("config/Korvane/KVAmazonSettings.json", """
            // the player's own ids
            { "androidAppID": "mine", "fireOSAppID": "fire", "androidMrecSlotId": "m", "enableLogging": true, }
            """);
        var settings = KVAmazonSettings.Load(new KVResources(Path.Combine(dir, "shipped"), Path.Combine(dir, "config"), warnings.Add));
        Assert.Equal(("mine", "m", true), (settings.AppID, settings.MrecSlotId, settings.enableLogging));
        // The platform is looked up when an accessor is read, so changing it after loading
        // switches AppID from "mine" to "fire".
        settings.platform = KVDevicePlatform.FireOS;
        Assert.Equal("fire", settings.AppID);
        Assert.Empty(warnings);
        Assert.DoesNotContain("mine", settings.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are an object cut off before its closing brace, a number where a text belongs, an
    /// unknown field beside a valid one, and an array at the top level.
    /// </summary>
    [Theory]
    [InlineData("""{ "androidApiKey": "SECRET-1" """, "cannot be read at line 1")]
    [InlineData("""{ "androidApiKey": 12345 }""", "androidApiKey must be a text")]
    [InlineData("""{ "androidApiKey": "SECRET-1", "apiKey": "SECRET-2" }""", "unknown field apiKey")]
    [InlineData("""[ "SECRET-1" ]""", "expected one JSON object")]
    public void A_broken_settings_file_is_reported_by_file_and_field_never_by_its_values(string text, string expected)
    {
        var file = Write("config/Korvane/KVFlurrySettings.json", text);
        var settings = KVFlurrySettings.Load(new KVResources(null, Path.Combine(dir, "config"), warnings.Add));
        var warning = Assert.Single(warnings);
        Assert.StartsWith(file + ": ", warning, StringComparison.Ordinal);
        Assert.Contains(expected, warning, StringComparison.Ordinal);
        // A warning may name the file, line or field but must not quote the content, because the
        // content may be a key.
        Assert.DoesNotContain("SECRET", warning, StringComparison.Ordinal);
        // In the case with the unknown field apiKey, its value must not be taken over as the
        // Android key.
        Assert.NotEqual("SECRET-2", settings.androidApiKey);
    }

    [Fact]
    public void The_analytics_log_only_appends_closes_a_cut_line_and_reports_a_failed_write()
    {
        // The second line has no line end, as when a process dies in the middle of a write. The
        // next append has to end that line first, or the new event would be glued to the broken
        // one and both would be unreadable.
        var path = Write("data/analytics.jsonl", "{\"event\":\"old\"}\n{\"event\":\"cut");
        var errors = new List<string>();
        var log = new AnalyticsLogFile(path, errors.Add);
        Assert.True(log.Append("{\"event\":\"new\"}"));
        Assert.True(log.Append("{\"event\":\"next\"}"));
        Assert.Equal(["{\"event\":\"old\"}", "{\"event\":\"cut", "{\"event\":\"new\"}", "{\"event\":\"next\"}"], File.ReadAllLines(path));

        var blocked = new AnalyticsLogFile(Path.Combine(dir, "data"), errors.Add);   // a folder stands where the file would be
        Assert.False(blocked.Append("{}"));
        // The two good appends shared this list, so a single entry shows that they reported
        // nothing.
        Assert.Single(errors);
        Assert.StartsWith("analytics: cannot write ", errors[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// 2 * 1024 * 1024 is 2,097,152 bytes. The first size gives 20,961 lines or 2,096,100 bytes,
    /// still below that after the 16 bytes of the new line; the second gives 20,981 lines or
    /// 2,098,100 bytes, just above it. The third checks a file many times too large.
    /// </summary>
    [Theory]
    [InlineData(2 * 1024 * 1024 - 1000, false)]
    [InlineData(2 * 1024 * 1024 + 1000, true)]
    [InlineData(40 * 1024 * 1024, true)]
    public void The_analytics_log_past_its_budget_keeps_its_newest_whole_lines(int size, bool trimmed)
    {
        // Numbered lines of 100 bytes, so what is kept shows which lines they were.
        var path = Path.Combine(dir, "analytics.jsonl");
        var count = size / 100;
        // The number is padded to ten places and the line to 99 characters, so with its line end
        // each takes exactly 100 bytes. The writer is closed before the log opens the same file.
        using (var w = new StreamWriter(path))
            for (var i = 0; i < count; i++) w.Write($"{{\"n\":{i,10}}}".PadRight(99, ' ') + "\n");
        var errors = new List<string>();
        Assert.True(new AnalyticsLogFile(path, errors.Add).Append("{\"event\":\"new\"}"));

        Assert.Empty(errors);
        var lines = File.ReadAllLines(path);
        Assert.Equal("{\"event\":\"new\"}", lines[^1]);
        // The line before the new one must be the last numbered one, which shows that trimming
        // drops lines from the front.
        Assert.Equal($"{{\"n\":{count - 1,10}}}".PadRight(99, ' '), lines[^2]);
        // A cut in the middle of a line would leave a first line shorter than 99 characters.
        Assert.All(lines[..^1], l => Assert.Equal(99, l.Length));
        var length = new FileInfo(path).Length;
        // The range leaves room for dropping a partial line of up to 100 bytes at the cut and for
        // adding the new one.
        if (trimmed) Assert.InRange(length, AnalyticsLogFile.KeptBytes - 200, AnalyticsLogFile.KeptBytes + 100);
        else Assert.Equal(count + 1, lines.Length);
        // No temporary file may be left in the folder, whether or not the log was trimmed.
        Assert.Empty(Directory.GetFiles(dir, ".*.tmp"));
    }

    [Fact]
    public void Every_line_names_its_session_installation_version_and_platform_and_numbers_are_numbers()
    {
        var path = Path.Combine(dir, "analytics.jsonl");
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 24, 4, 0, 0, TimeSpan.Zero));
        // Each call builds a new context and SDK over the same folder, as two starts of the
        // program would, and returns the last line written.
        string Launch()
        {
            var sdk = new DesktopFlurrySdk(new AnalyticsLogFile(path, _ => { }), _ => { }, clock, AnalyticsContext.ForThisLaunch(dir, _ => { }));
            sdk.Build(new FlurryAgentBuilder(), "");
            sdk.LogEvent("ad_impression", new Dictionary<string, string?> { ["ad_unit_name"] = "12", ["value"] = "0.0000001", ["count"] = "-3", ["currency"] = "USD", ["code"] = "007" });
            return File.ReadAllLines(path)[^1];
        }
        var first = System.Text.Json.JsonDocument.Parse(Launch()).RootElement;
        var second = System.Text.Json.JsonDocument.Parse(Launch()).RootElement;

        var ps = first.GetProperty("params");
        Assert.Equal(System.Text.Json.JsonValueKind.String, ps.GetProperty("ad_unit_name").ValueKind);   // a name, though digits
        // The raw text would include quotes if the value had been written as a string, so this
        // proves a JSON number without an exponent.
        Assert.Equal("0.0000001", ps.GetProperty("value").GetRawText());
        Assert.Equal(-3, ps.GetProperty("count").GetInt32());
        Assert.Equal("USD", ps.GetProperty("currency").GetString());
        Assert.Equal("007", ps.GetProperty("code").GetString());   // not a number's own form
        Assert.Matches("^[0-9a-f]{32}$", first.GetProperty("session").GetString());
        // The session id is new for each launch, while the installation id is read back from its
        // file and so stays the same.
        Assert.NotEqual(first.GetProperty("session").GetString(), second.GetProperty("session").GetString());
        Assert.Equal(first.GetProperty("installation").GetString(), second.GetProperty("installation").GetString());
        Assert.Equal(first.GetProperty("installation").GetString(), File.ReadAllText(Path.Combine(dir, AnalyticsContext.InstallationFileName)).Trim());
        Assert.Matches(@"^\d+\.\d+", first.GetProperty("app").GetString());
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, first.GetProperty("platform").GetString());
    }

    [Fact]
    public void The_stand_in_writes_one_JSON_line_per_event_and_warns_past_Flurrys_limits()
    {
        var path = Path.Combine(dir, "analytics.jsonl");
        var lines = new List<string>();
        var clock = new FixedClock(new DateTimeOffset(2026, 12, 24, 4, 0, 0, TimeSpan.Zero));
        // No context is passed here, so the lines hold just time, event and params, without
        // session or installation.
        var sdk = new DesktopFlurrySdk(new AnalyticsLogFile(path, lines.Add), lines.Add, clock);
        sdk.Build(new FlurryAgentBuilder(), "KEY-NOT-LOGGED");
        sdk.LogEvent(FlurryEvent.LevelStarted, new FlurryParameters().Put(FlurryParam.LevelName, "1"));
        // Makes eleven parameters, k0 to k10, with one character each except k3, whose 256
        // characters are one over the limit of 255. One event thus breaks both limits.
        var many = Enumerable.Range(0, 11).ToDictionary(i => "k" + i, i => (string?)new string('v', i == 3 ? 256 : 1));
        Assert.Equal(FlurryEventRecordStatus.FlurryEventParamsCountExceeded, sdk.LogEvent("DESIGN_EVENT", many));
        var written = File.ReadAllLines(path);
        // The event over the limits is still written: the status and the warnings report the
        // problem but do not drop it.
        Assert.Equal(2, written.Length);
        Assert.Equal("""{"time":"2026-12-24T04:00:00.000Z","event":"Flurry.LevelStarted","params":{"fl.level.name":"1"}}""", written[0]);
        Assert.Contains(lines, l => l.Contains("11 parameters", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("value of k3 is longer than 255", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.StartsWith("Flurry (desktop stand-in): ", l, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("KEY-NOT-LOGGED", StringComparison.Ordinal));
    }

    /// <summary>
    /// The double cases need the shortest digits that read back to the same value, so 0.1 + 0.2
    /// keeps its trailing 4. The float 1.5e-7f must be formatted as a float, since widening it to
    /// double first would bring in extra digits.
    /// </summary>
    public static TheoryData<object?, string?> TextCases => new()
    {
        { null, null }, { true, "true" }, { false, "false" }, { 1e-7, "0.0000001" }, { 2.5e-12, "0.0000000000025" }, { 0.0, "0" },
        { -0.25, "-0.25" }, { 0.1 + 0.2, "0.30000000000000004" }, { 1e21, "1000000000000000000000" }, { 1.5e-7f, "0.00000015" },
        { 12, "12" }, { -3L, "-3" }, { 1.25m, "1.25" }, { "text", "text" }, { AdType.MREC, "MREC" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Values_become_invariant_plain_decimal_text(object? value, string? expected)
    {
        var before = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal(expected, KVText.Of(value));
            // Parsing the text back must give exactly the same double, so writing out the exponent
            // may not lose precision.
            if (value is double d) Assert.Equal(d, double.Parse(expected!, CultureInfo.InvariantCulture));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void A_module_line_carries_its_name_and_colour()
    {
        // The hex colour FF9900 splits into 255, 153 and 0, the three numbers in the escape
        // sequence below. Without ansi the colour leaves no trace in the text.
        var line = new KVLogLine("Amazon", Color.FromHex("#FF9900"), KVLogLevel.Warning, "Initialize Ads");
        Assert.Equal("warning: [Amazon] Initialize Ads", line.Format());
        Assert.Equal("warning: \u001b[38;2;255;153;0m[Amazon]\u001b[0m Initialize Ads", line.Format(ansi: true));
    }

    /// <summary>
    /// Returns the same moment at each call, so the time in a written line can be compared as exact
    /// text.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
