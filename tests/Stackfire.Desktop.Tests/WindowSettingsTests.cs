/*
 * Exercises loading and saving of the sound setting against real files in a folder unique to each
 * test instance. Load and Save report trouble through a callback, here the shared warnings list,
 * so a test can tell a silent default from a reported failure. The folder is not created up front,
 * which lets the first test cover a start with nothing stored.
 */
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

    [Fact]
    public void AFolderThatCannotBeMadeIsReportedNotThrown()
    {
        Directory.CreateDirectory(dir);
        // A plain file used as a parent folder makes creating the subfolder fail whatever rights
        // the user has.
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
