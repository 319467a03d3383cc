/*
 * Pins down the rules for configuration values and settings that need no server. ConfigValue is
 * given texts directly, and RemoteConfigSettings is checked both through its own problem reports
 * and through the RestRemoteConfig constructor that has to refuse bad ones. The last test walks a
 * LocalRemoteConfig through defaults, fetch and activation, in that order, because a value's
 * source changes along the way.
 */
using Stackfire.Platform.RemoteConfig;

namespace Stackfire.Platform.Tests.RemoteConfig;

/// <summary>How a delivered text reads as a boolean, the settings the REST client accepts, and the sets every source shares.</summary>
public class RemoteConfigValuesTests
{
    /// <summary>
    /// Letter case doesn't matter, and one trailing line feed is tolerated. TryGetBoolean and
    /// BooleanValue must agree on each text.
    /// </summary>
    [Theory]
    [InlineData("1", true)] [InlineData("true", true)] [InlineData("t", true)] [InlineData("yes", true)] [InlineData("y", true)] [InlineData("on", true)]
    [InlineData("TRUE", true)] [InlineData("Yes", true)] [InlineData("ON", true)] [InlineData("T", true)] [InlineData("tRuE", true)]
    [InlineData("0", false)] [InlineData("false", false)] [InlineData("f", false)] [InlineData("no", false)] [InlineData("n", false)] [InlineData("off", false)]
    [InlineData("FALSE", false)] [InlineData("No", false)] [InlineData("OFF", false)] [InlineData("", false)]
    [InlineData("true\n", true)] [InlineData("\n", false)]
    public void The_boolean_texts_of_the_service_read_as_booleans(string text, bool expected)
    {
        var value = new ConfigValue(text, ValueSource.RemoteValue);
        Assert.True(value.TryGetBoolean(out var b));
        Assert.Equal(expected, b);
        Assert.Equal(expected, value.BooleanValue);
    }

    /// <summary>
    /// Surrounding spaces, quotes, a trailing carriage return and numbers such as 2 or 10 are not
    /// trimmed or converted. TryGetBoolean answers false and sets its result to false, while
    /// BooleanValue throws, so callers that can't rule out such text need the former.
    /// </summary>
    [Theory]
    [InlineData("2")] [InlineData("maybe")] [InlineData("\"true\"")] [InlineData(" true")] [InlineData("true ")] [InlineData("yes please")] [InlineData("10")]
    [InlineData("truE\r")] [InlineData("ja")]
    public void Any_other_text_is_no_boolean_and_reads_false_without_throwing_where_asked(string text)
    {
        var value = new ConfigValue(text, ValueSource.RemoteValue);
        Assert.False(value.TryGetBoolean(out var b));
        Assert.False(b);
        Assert.Throws<FormatException>(() => value.BooleanValue);
    }

    [Theory]
    [InlineData("https://firebaseremoteconfig.googleapis.com", null)]
    [InlineData("https://config.example.org/base/", null)]
    [InlineData("http://127.0.0.1:8080", null)]
    [InlineData("http://127.8.9.10", null)]
    [InlineData("http://localhost:9000", null)]
    [InlineData("http://[::1]:9000", null)]
    [InlineData("http://example.com", "http is allowed only for a loopback address")]
    [InlineData("http://10.0.0.2:8080", "http is allowed only for a loopback address")]
    [InlineData("http://127.0.0.1.example.com", "http is allowed only for a loopback address")]
    [InlineData("ftp://127.0.0.1", "must be an absolute https address")]
    [InlineData("/relative", "must be an absolute https address")]
    [InlineData("https://user:pw@example.com", "must not hold a user name")]
    [InlineData("https://example.com/?key=1", "must not hold a user name, a query")]
    public void Plain_http_is_allowed_only_to_a_loopback_address(string url, string? problem)
    {
        var found = RemoteConfigSettings.BaseUrlProblem("remoteConfigBaseUrl", url);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
        var settings = new RemoteConfigSettings { ProjectId = "p", AppId = "1:2:web:3", ApiKey = "SECRET-KEY", RemoteConfigBaseUrl = url };
        // The constructor has to enforce the same rule as BaseUrlProblem, so a bad address fails
        // before any request is made.
        if (problem is not null) Assert.Throws<ArgumentException>(() => new RestRemoteConfig(settings, null));
        Assert.DoesNotContain("SECRET-KEY", settings.ToString());
    }

    /// <summary>
    /// One field is wrong in each row. Spaces and line breaks in the key are refused because the
    /// key is sent as a header value, which a line break would cut in two.
    /// </summary>
    [Theory]
    [InlineData("", "1:2:web:3", "k", "'projectId'")]
    [InlineData("p/../x", "1:2:web:3", "k", "'projectId'")]
    [InlineData("p", "", "k", "'appId'")]
    [InlineData("p", "1:2:web:3", "", "'apiKey'")]
    [InlineData("p", "1:2:web:3", "two words", "'apiKey'")]
    [InlineData("p", "1:2:web:3", "key\r\nX-Evil: 1", "'apiKey'")]
    public void Settings_name_the_field_that_is_wrong_and_never_show_the_key(string project, string app, string key, string named)
    {
        var problem = new RemoteConfigSettings { ProjectId = project, AppId = app, ApiKey = key }.Problem();
        Assert.Contains(named, problem);
        // Every string contains the empty one, so the check makes sense only for a key that has
        // characters.
        if (key.Length > 0) Assert.DoesNotContain(key, problem);
    }

    [Fact]
    public async Task A_local_source_delivers_its_values_and_none_never_passes_the_check()
    {
        var local = new LocalRemoteConfig(new Dictionary<string, string> { ["A"] = "true" });
        Assert.Equal(DependencyStatus.Available, await local.CheckAndFixDependenciesAsync());
        await local.SetDefaultsAsync(new Dictionary<string, string> { ["B"] = "on" });
        Assert.Equal(ValueSource.DefaultValue, local.GetValue("B").Source);
        Assert.Equal(ValueSource.StaticValue, local.GetValue("A").Source);   // fetched, not yet active
        // The local source has nothing to wait for, so its task is already complete on return. The
        // values still need ActivateAsync, which answers true once and then false, as no newer set
        // is waiting.
        var fetch = local.FetchAsync(TimeSpan.Zero);
        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.True(await local.ActivateAsync());
        Assert.False(await local.ActivateAsync());
        Assert.True(local.GetValue("A").BooleanValue);
        Assert.Equal(ValueSource.RemoteValue, local.GetValue("A").Source);
        // Fetched moments ago: a cache of an hour answers without a new fetch.
        var before = local.Info.FetchTime;
        await local.FetchAsync(TimeSpan.FromHours(1));
        Assert.Equal(before, local.Info.FetchTime);

        // Without a usable service, reading a value still works and gives false instead of
        // throwing.
        var none = new UnavailableRemoteConfig();
        Assert.Equal(DependencyStatus.UnavailableOther, await none.CheckAndFixDependenciesAsync());
        Assert.False(none.GetValue("A").BooleanValue);
    }
}
