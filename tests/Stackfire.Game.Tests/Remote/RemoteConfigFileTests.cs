/*
 * Checks how the settings file for remote flags is located, parsed and refused, and how
 * FlagSource.Choose picks between a flags file, remote settings and nothing. The tests write real
 * files into a temporary folder; xUnit builds a new instance for each test case, so each case has
 * its own folder and Dispose removes it. Load throws on a broken file, while Choose turns the same
 * kind of fault into one warning and a service that is unavailable.
 */
using Stackfire.Game.Boot;
using Stackfire.Game.Remote;
using Stackfire.Platform.RemoteConfig;

namespace Stackfire.Game.Tests.Remote;

/// <summary>remote-config.json: where it is looked for, what it must hold, and which source a launch takes.</summary>
public sealed class RemoteConfigFileTests : IDisposable
{
    /// <summary>
    /// The middle word is also searched for on its own, so a message that shows only part of the
    /// key fails the test too.
    /// </summary>
    private const string Key = "AIza-SECRET-never-shown";
    private readonly string dir = Directory.CreateTempSubdirectory("stackfire-rcfile-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string json, string name = RemoteConfigFile.FileName)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void The_file_is_looked_for_in_the_config_folder_of_the_user()
    {
        // The first argument is the configured folder and the second the home folder. A relative
        // configured folder is ignored in favour of .config under home, and with neither folder
        // there is no path at all.
        Assert.Equal("/x/config/stackfire/remote-config.json", RemoteConfigFile.DefaultPath("/x/config", "/home/p"));
        Assert.Equal("/home/p/.config/stackfire/remote-config.json", RemoteConfigFile.DefaultPath(null, "/home/p"));
        Assert.Equal("/home/p/.config/stackfire/remote-config.json", RemoteConfigFile.DefaultPath("relative/dir", "/home/p"));
        Assert.Null(RemoteConfigFile.DefaultPath(null, null));
    }

    [Fact]
    public void A_complete_file_gives_the_settings_with_the_public_services_by_default()
    {
        // The comment line and the trailing comma are deliberate: the loader has to accept both.
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert the
        // key.
        var s = RemoteConfigFile.Load(Write($$"""
            // the project of the game
            {"projectId": "stackfire-prod", "appId": "1:99:web:ab12", "apiKey": "{{Key}}",}
            """));
        Assert.Equal("stackfire-prod", s.ProjectId);
        Assert.Equal(RemoteConfigSettings.DefaultInstallationsBaseUrl, s.InstallationsBaseUrl);
        Assert.Equal(RemoteConfigSettings.DefaultRemoteConfigBaseUrl, s.RemoteConfigBaseUrl);
        Assert.Equal(TimeSpan.FromSeconds(30), s.Timeout);
        // Plain http is accepted here because both hosts are loopback addresses, one IPv4 and one
        // IPv6; the theory below shows another http host being refused. The timeout may be a
        // fraction of a second.
        var local = RemoteConfigFile.Load(Write($$"""
            {"projectId": "p", "appId": "a", "apiKey": "k", "installationsBaseUrl": "http://127.0.0.1:9", "remoteConfigBaseUrl": "http://[::1]:9", "timeoutSeconds": 0.5}
            """));
        Assert.Equal(TimeSpan.FromSeconds(0.5), local.Timeout);
        Assert.Equal("http://[::1]:9", local.RemoteConfigBaseUrl);
    }

    [Theory]
    [InlineData("""{"appId": "a", "apiKey": "KEY"}""", "'projectId' is missing")]
    [InlineData("""{"projectId": "p", "apiKey": "KEY"}""", "'appId' is missing")]
    [InlineData("""{"projectId": "p", "appId": "a"}""", "'apiKey' is missing")]
    [InlineData("""{"projectId": "p", "appId": "a", "apiKey": "KEY", "apikey": "KEY"}""", "unknown key 'apikey'")]
    [InlineData("""{"projectId": "p", "appId": "a", "apiKey": "KEY", "apiKey": "KEY"}""", "key 'apiKey' is given twice")]
    [InlineData("""{"projectId": "p", "appId": "a", "apiKey": 12}""", "'apiKey' must be a text")]
    [InlineData("""{"projectId": "p", "appId": "a", "apiKey": "KEY", "timeoutSeconds": 0}""", "'timeoutSeconds' must be a number above 0")]
    [InlineData("""{"projectId": "p", "appId": "a", "apiKey": "KEY", "remoteConfigBaseUrl": "http://192.168.1.5"}""", "http is allowed only for a loopback address")]
    [InlineData("""{"projectId": "p/../../x", "appId": "a", "apiKey": "KEY"}""", "'projectId' must be")]
    [InlineData("""{"projectId": "p", "appId": "a", "apiKey": KEY}""", "remote-config.json: not valid JSON (line 1) (")]
    [InlineData("""["KEY"]""", "it must hold one JSON object")]
    [InlineData("", "not valid JSON")]
    public void A_broken_file_is_named_with_its_fault_and_never_shows_the_key(string json, string fault)
    {
        // Replace is case-sensitive, so the property names apiKey and apikey stay as they are and
        // only the value changes. In the unquoted case the key itself becomes the JSON syntax
        // error, where a parser's own message could easily quote it.
        var path = Write(json.Replace("KEY", Key));
        var message = Assert.Throws<InvalidDataException>(() => RemoteConfigFile.Load(path)).Message;
        Assert.Contains(fault, message);
        Assert.Contains(path, message);
        Assert.DoesNotContain(Key, message);
        Assert.DoesNotContain("SECRET", message);
    }

    [Fact]
    public void A_flags_file_wins_over_remote_settings_a_broken_settings_file_gives_none_with_one_line()
    {
        var settings = Write($$"""{"projectId": "p", "appId": "a", "apiKey": "{{Key}}"}""");
        var flags = Write("""{"MoreCubeJumpField": true}""", "flags.json");
        var warnings = new List<string>();

        // Both files are given and both are valid, so the result shows precedence and not a
        // fallback.
        var both = FlagSource.Choose(new LaunchOptions { FlagsFile = flags, RemoteConfigFile = settings }.Flags, dir, warnings.Add);
        Assert.Equal(FlagSource.File, both.Name);
        Assert.IsType<LocalRemoteConfig>(both.Service);

        var remote = FlagSource.Choose(new LaunchOptions { RemoteConfigFile = settings }.Flags, dir, warnings.Add);
        Assert.Equal(FlagSource.Remote, remote.Name);
        Assert.IsType<RestRemoteConfig>(remote.Service);
        ((IDisposable)remote.Service).Dispose();

        // Nothing given and no looking: tests and replays never reach the user's settings.
        Assert.Equal(FlagSource.None, FlagSource.Choose(new LaunchOptions().Flags, dir, warnings.Add).Name);
        // Checked before the broken file is used, so the single warning below can only come from
        // that file.
        Assert.Empty(warnings);

        var broken = Write("""{"projectId": "p"}""", "broken.json");
        var none = FlagSource.Choose(new LaunchOptions { RemoteConfigFile = broken }.Flags, dir, warnings.Add);
        Assert.Equal(FlagSource.None, none.Name);
        Assert.IsType<UnavailableRemoteConfig>(none.Service);
        // The message starts with the name of the file actually given, not the default name, and
        // carries the full path in brackets.
        Assert.Equal($"broken.json: 'appId' is missing ({broken}); the remote flags stay off", Assert.Single(warnings));
    }
}
