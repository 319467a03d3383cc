/*
 * Checks how window settings go to disk and come back, through Load and Save on a real folder and
 * through one run of the program on a virtual screen. A test that needs a settings file makes the
 * folder and writes the file itself, because the folder does not exist when a test begins. Load
 * and Save report trouble through a callback, and the tests collect those messages in one list to
 * tell a quiet default from a reported failure. The rule that turns focus readings into pauses is
 * tested on its own, without a window.
 */
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// This only names a path and creates nothing. xUnit makes a new instance of the class for each
    /// test case, so every case gets its own folder name and an empty warning list.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "stackfire-settings-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> warnings = new();

    public void Dispose()
    {
        // The folder may never have been made, and Directory.Delete throws on a missing one. The
        // screenshot lies beside the folder, so the recursive delete does not reach it.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        if (File.Exists(dir + "-last.png")) File.Delete(dir + "-last.png");
    }

    [Fact]
    public void SoundSettingSurvivesARestart()
    {
        // Neither folder nor file exists here: Load must give defaults without a warning, and Save
        // must make the folder.
        var s = WindowSettings.Load(dir, warnings.Add);
        Assert.True(s.SoundOn);
        s.SoundOn = false;
        s.Save(warnings.Add);
        Assert.False(WindowSettings.Load(dir, warnings.Add).SoundOn);
        Assert.Empty(warnings);
    }

    [Fact]
    public void EverySettingSurvivesARestart()
    {
        var s = WindowSettings.Load(dir, warnings.Add);
        // The defaults are pinned first, and each value set below differs from its default, so a
        // setting that Save drops cannot pass unnoticed. Place is null until a window place has
        // been stored.
        Assert.Equal((1f, 1f, 1f, false, true, null, WindowSettings.DefaultStorePage),
            (s.MasterVolume, s.EffectsVolume, s.MusicVolume, s.Fullscreen, s.PauseOnFocusLoss, s.Place, s.StorePage));
        s.MasterVolume = 0.8f;
        s.EffectsVolume = 0.35f;
        s.MusicVolume = 0f;
        s.Fullscreen = true;
        s.PauseOnFocusLoss = false;
        s.Place = new WindowPlace(-1200, 40, 600, 1000);
        s.Save(warnings.Add);

        var again = WindowSettings.Load(dir, warnings.Add);
        // The floats are compared exactly, so the text in the file must restore 0.8 and 0.35
        // without rounding drift.
        Assert.Equal((0.8f, 0.35f, 0f, true, false, new WindowPlace(-1200, 40, 600, 1000)),
            (again.MasterVolume, again.EffectsVolume, again.MusicVolume, again.Fullscreen, again.PauseOnFocusLoss, again.Place));
        // The file puts the size first and then x and y with their signs, while the constructor
        // takes x and y first. The minus before 1200 is the sign of x, as for a window left of the
        // main screen, and not a separator.
        Assert.Contains("window=600x1000-1200+40", File.ReadAllText(Path.Combine(dir, WindowSettings.FileName)));
        Assert.Empty(warnings);
    }

    [Fact]
    public void AnOlderBuildsFileInTheDataFolderIsReadUntilTheSettingsFolderHasOne()
    {
        var data = Path.Combine(dir, "data");
        var config = Path.Combine(dir, "config");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, WindowSettings.FileName), "# Stackfire window settings\nsound=off\n");

        // The first folder is the one written to, the second only a fallback for reading. The
        // first does not exist yet, so sound=off comes from the second.
        var s = WindowSettings.Load(config, data, warnings.Add);
        Assert.False(s.SoundOn);
        s.MasterVolume = 0.5f;
        s.Save(warnings.Add);
        Assert.True(File.Exists(Path.Combine(config, WindowSettings.FileName)));
        // The old file now says the opposite. Sound still loads as off because Save wrote the
        // value taken from the old file along with the new volume.
        File.WriteAllText(Path.Combine(data, WindowSettings.FileName), "sound=on\n");
        var again = WindowSettings.Load(config, data, warnings.Add);
        Assert.Equal((false, 0.5f), (again.SoundOn, again.MasterVolume));
    }

    [Theory]
    [InlineData("master-volume=101\nwindow=50x50+0+0\nstore-page=file:///etc/passwd\nfullscreen=yes\n")]
    [InlineData("master-volume=-5\nwindow=600x1000\nstore-page=market://details?id=x\npause-on-focus-loss=1\n")]
    [InlineData("master-volume=0.5\nwindow=axb+1+2\nstore-page=\n")]
    public void ABadValueLeavesItsDefault(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), content);
        // Each row breaks values in a different way: 101 and -5 lie outside the volume range,
        // 50x50+0+0 is well formed but refused for its numbers, 600x1000 lacks a position, and the
        // file: and market: addresses are not accepted as a store page.
        var s = WindowSettings.Load(dir, warnings.Add);
        Assert.Equal((1f, null, WindowSettings.DefaultStorePage, false, true), (s.MasterVolume, s.Place, s.StorePage, s.Fullscreen, s.PauseOnFocusLoss));
    }

    [Fact]
    public void TheStorePageIsTheOneTheFileNames()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, WindowSettings.FileName), "store-page=https://example.com/stackfire/reviews\n");
        Assert.Equal("https://example.com/stackfire/reviews", WindowSettings.Load(dir, warnings.Add).StorePage);
    }

    // The framebuffer the final screenshot is taken of is the window's size.
    [Theory]
    [InlineData(false, 400, 720)]
    [InlineData(true, 1280, 1024)]
    public void The_window_opens_as_it_was_left(bool fullscreen, int width, int height)
    {
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, WindowSettings.FileName);
        var on = fullscreen ? "on" : "off";
        File.WriteAllText(file, $"fullscreen={on}\nwindow=400x720+30+40\nmaster-volume=35\n");
        // Outside the data folder: no output of the program goes where the save is kept.
        var shot = dir + "-last.png";

        var run = ProgramRun.StartUnderXvfb(["--data-dir", dir, "--level", "1", "--frames", "20", "--screenshot", shot]);

        // Checked before the picture is read, so a failed start shows the program's own error
        // output instead of a missing file.
        Assert.True(run.ExitCode == 0, run.Error);
        var png = PngFile.Read(shot);
        // A windowed run gives the stored 400x720, while a fullscreen run gives the whole virtual
        // screen, whatever size is stored.
        Assert.Equal((width, height), (png.Width, png.Height));
        var kept = File.ReadAllText(file);
        // In fullscreen the window's own size and place are kept for leaving it.
        Assert.Contains("window=400x720+30+40\n", kept);
        Assert.Contains($"fullscreen={on}\n", kept);
        Assert.Contains("master-volume=35\n", kept);
    }

    [Theory]
    [InlineData("TTFT", "FFTF")]     // focused, then lost: paused once
    [InlineData("FFFF", "FFFF")]     // never focused (a virtual screen): never paused
    [InlineData("TFTF", "FTFT")]     // each loss counts
    public void Only_a_loss_of_focus_pauses(string focused, string pauses)
    {
        // One watch must see the whole string in order, since a loss is a change from the reading
        // before. For TTFT only the third reading follows a T with an F, which gives FFTF; a first
        // reading of F is no loss.
        var watch = new FocusWatch();
        Assert.Equal(pauses, string.Concat(focused.Select(f => watch.LostNow(f == 'T') ? 'T' : 'F')));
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
        // Opening a pipe that has no writer blocks, and /dev/zero never ends, so Load has to look
        // at the kind of file before reading it.
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, WindowSettings.FileName);
        if (what == "a folder") Directory.CreateDirectory(path);
        else if (what == "a pipe") System.Diagnostics.Process.Start("mkfifo", [path]).WaitForExit();
        else File.CreateSymbolicLink(path, "/dev/zero");
        Assert.True(WindowSettings.Load(dir, warnings.Add).SoundOn);
        // Only the words before the first bracket or semicolon are compared, which leaves any
        // further detail in the message free to change.
        Assert.Equal($"{path} {words}", Assert.Single(warnings).Split(" (")[0].Split(';')[0]);
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsReportedNotThrown()
    {
        Directory.CreateDirectory(dir);
        // A plain file stands where a parent folder would be needed, so the folder below it cannot
        // be created. The single warning comes from Save; Load stays quiet, and the value in
        // memory is kept.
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
