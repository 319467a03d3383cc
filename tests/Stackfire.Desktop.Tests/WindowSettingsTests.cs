using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stackfire-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = new();

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void SoundSettingSurvivesARestart()
    {
        var s = WindowSettings.Load(dir, warnings.Add);
        Assert.True(s.SoundOn);
        s.SoundOn = false;
        s.Save(warnings.Add);
        Assert.False(WindowSettings.Load(dir, warnings.Add).SoundOn);
        Assert.Empty(warnings);
    }

    [Theory]
    [InlineData("sound=loud\n")]
    [InlineData("garbage without equals\n\0\0")]
    [InlineData("")]
    public void AnUnreadableValueGivesTheDefault(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), content);
        Assert.True(WindowSettings.Load(dir, warnings.Add).SoundOn);
    }

    [Theory]
    [InlineData("a folder", "is a folder, not a file")]
    [InlineData("a pipe", "is not a regular file")]
    [InlineData("a link to /dev/zero", "is not a regular file")]
    public void AnOddFileWhereTheSettingsShouldBeIsNamedWithoutWaiting(string what, string words)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, WindowSettings.FileName);
        if (what == "a folder") Directory.CreateDirectory(path);
        else if (what == "a pipe") System.Diagnostics.Process.Start("mkfifo", [path]).WaitForExit();
        else File.CreateSymbolicLink(path, "/dev/zero");
        Assert.True(WindowSettings.Load(dir, warnings.Add).SoundOn);
        Assert.Equal($"{path} {words}", Assert.Single(warnings).Split(" (")[0].Split(';')[0]);
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsReportedNotThrown()
    {
        Directory.CreateDirectory(dir);
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        var s = WindowSettings.Load(Path.Combine(blocker, "sub"), warnings.Add);
        s.SoundOn = false;
        s.Save(warnings.Add);
        Assert.Single(warnings);
        Assert.Contains("cannot save", warnings[0]);
        Assert.False(s.SoundOn);
    }
}
