/*
 * Checks how SystemBrowser turns an address into a process start, without starting one. The tests
 * pass a delegate in place of the real start: started.Add records the ProcessStartInfo, and a
 * throwing lambda plays a program that is missing. An accepted address must leave exactly one
 * record, while a refused one must leave none and one line in the captured developer log. xUnit
 * builds a new instance of the class for each case, so the list starts empty.
 */
using System.ComponentModel;
using System.Diagnostics;
using Stackfire.Platform.Services;

namespace Stackfire.Platform.Tests.Services;

public sealed class SystemBrowserTests
{
    private readonly List<ProcessStartInfo> started = [];

    /// <summary>
    /// The second value is the address in canonical form: a blank becomes %20, a bare host gains a
    /// final slash, and scheme and host go to lower case while the path keeps its capitals.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/a b?x=1", "https://example.com/a%20b?x=1")]
    [InlineData("http://stackfire.example", "http://stackfire.example/")]
    [InlineData("HTTPS://Example.com/Page", "https://example.com/Page")]
    [InlineData("market://details?id=com.stackfire.game", "market://details?id=com.stackfire.game")]
    [InlineData("http://example.com/$(reboot);`id`", "http://example.com/$(reboot);%60id%60")]
    public void Web_and_store_addresses_go_to_the_opener_as_one_argument(string address, string passed)
    {
        new SystemBrowser("xdg-open", started.Add).Open(address);

        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        // With no shell in between, characters such as $( and ; reach the opener as plain text.
        Assert.False(info.UseShellExecute);
        Assert.Equal([passed], info.ArgumentList);
        // ProcessStartInfo takes either Arguments or ArgumentList; Process.Start throws when both
        // are filled.
        Assert.Equal("", info.Arguments);
    }

    [Theory]
    [InlineData(Stackfire.Platform.Storage.DesktopSystem.Linux, "xdg-open", "")]
    [InlineData(Stackfire.Platform.Storage.DesktopSystem.MacOS, "open", "")]
    [InlineData(Stackfire.Platform.Storage.DesktopSystem.Windows, "rundll32.exe", "url.dll,FileProtocolHandler")]
    public void Each_system_opens_a_web_page_with_its_own_opener(Stackfire.Platform.Storage.DesktopSystem system, string program, string before)
    {
        new SystemBrowser(system, started.Add).Open("https://stackfire.game/rate");

        var info = Assert.Single(started);
        Assert.Equal(program, info.FileName);
        Assert.False(info.UseShellExecute);
        // On Windows the handler's name must come first, as a list entry of its own, so
        // rundll32.exe gets two arguments where the other openers get one.
        Assert.Equal(before.Length == 0 ? ["https://stackfire.game/rate"] : [before, "https://stackfire.game/rate"], info.ArgumentList);
    }

    /// <summary>
    /// This test is narrower than what Open accepts: a market address is no web address, yet Open
    /// passes it on.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/rate", true)]
    [InlineData("http://example.com", true)]
    [InlineData("market://details?id=com.stackfire.game", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("example.com", false)]
    public void Only_http_and_https_are_web_addresses(string address, bool web) => Assert.Equal(web, SystemBrowser.IsWebAddress(address));

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("http://")]
    [InlineData("market://details?id=a b")]
    public void Other_addresses_are_refused_with_a_developer_log_line(string address)
    {
        using var log = DevLog.Capture();
        new SystemBrowser("xdg-open", started.Add).Open(address);

        Assert.Empty(started);
        Assert.StartsWith("Refused to open address", Assert.Single(log.Lines));
    }

    [Fact]
    public void An_opener_that_cannot_start_is_logged_not_thrown()
    {
        using var log = DevLog.Capture();
        new SystemBrowser("xdg-open", _ => throw new Win32Exception(2, "No such file or directory")).Open("https://example.com/");
        // The null can only bind to the constructor that takes a program name, since DesktopSystem
        // is an enum. It means that there is no opener, so the delegate is not called.
        new SystemBrowser(null, started.Add).Open("https://example.com/");

        Assert.Empty(started);
        Assert.Collection(log.Lines,
            line => Assert.StartsWith("Could not start xdg-open to open https://example.com/", line),
            line => Assert.StartsWith("No browser opener on this system", line));
    }
}
