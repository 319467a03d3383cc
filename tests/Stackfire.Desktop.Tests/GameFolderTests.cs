using System.Text.RegularExpressions;

namespace Stackfire.Desktop.Tests;

/// <summary>The game's folders, from the bottom up, and which of the others each may use. Read from the sources:
/// a folder uses another when one of its files names that folder's namespace (a using, or a name qualified with
/// it). A new folder needs a line here before it builds green.</summary>
public sealed partial class GameFolderTests
{
    // The parts a level scene is made of. They reach one another through each manager's Instance and the
    // colliders' tags, as the game's design has it, so among themselves they are free.
    private static readonly string[] LevelParts = ["Flow", "Merge", "Guns", "Track", "Final", "UI", "Save"];

    /// <summary>Each folder of Stackfire.Game and the folders it may use; files at the project's root count as Core.</summary>
    private static readonly (string Folder, string[] MayUse)[] Folders =
    [
        // The shared game types: the event lines, the engine's game context, the game's identity, JSON input.
        ("Core", []),
        // The remote flags, read by any part whenever its rule asks.
        ("Remote", ["Core"]),
        // The level's parts, each in its subsystem's folder; Content's templates make their objects at runtime.
        .. LevelParts.Select(p => (p, (string[])["Core", "Remote", "Content", .. LevelParts.Where(o => o != p)])),
        // Builds the scenes and their templates out of the parts.
        ("Content", ["Core", "Remote", .. LevelParts]),
        // Starts the game: opens the store, chooses the flags, builds the boot scene. Nothing uses it.
        ("Boot", ["Core", "Remote", "Content", .. LevelParts]),
    ];

    // The interface shows and asks; paying a reward, saving and changing the level are the flow's.
    private static readonly (string Folder, Regex Call, string Why)[] Forbidden =
    [
        ("UI", SaveOrLevelChange(), "the interface saves or changes the level: ask Flow/LevelRewards (or the owner) to"),
    ];

    [Fact]
    public void Each_game_folder_uses_only_the_folders_below_it_or_beside_it()
    {
        var found = new List<string>();
        foreach (var (file, folder, text) in GameSources())
            found.AddRange(Violations(file, folder, text));
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void The_interface_leaves_saving_and_level_changes_to_the_flow()
    {
        var found = new List<string>();
        foreach (var (file, folder, text) in GameSources())
            foreach (var (f, call, why) in Forbidden)
                if (f == folder && call.Match(text) is { Success: true } m) found.Add($"{file}: {m.Value.Trim()}: {why}");
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    // The checks above find nothing today; these cases show they would.
    [Theory]
    [InlineData("Core", "using Stackfire.Game.Flow;", "Core uses Flow")]
    [InlineData("Remote", "var d = Save.DataManager.Instance;", "Remote uses Save")]
    [InlineData("Flow", "Stackfire.Game.Boot.GameBootstrap.Start();", "Flow uses Boot")]
    [InlineData("Tools", "using Stackfire.Game.Core;", "Tools has no rule")]
    public void A_wrong_way_use_between_game_folders_is_reported(string folder, string code, string expected)
    {
        Assert.Contains(Violations($"{folder}/X.cs", folder, code), v => v.Contains(expected, StringComparison.Ordinal));
        Assert.Empty(Violations("Boot/X.cs", "Boot", "using Stackfire.Game.Flow; Core.GameEvents.Emit(\"x\", (\"a\", 1));"));
        Assert.Empty(Violations("UI/X.cs", "UI", "var p = Platform.UI.Button.Find(); data.Save.Ok();"));
    }

    [Theory]
    [InlineData("DataManager.Instance?.Save();")]
    [InlineData("data.SaveStarCapacity();")]
    [InlineData("LevelManager.Instance?.NextLevel();")]
    public void A_save_or_level_change_from_the_interface_is_caught(string code) =>
        Assert.Matches(SaveOrLevelChange(), code);

    private static IEnumerable<string> Violations(string file, string folder, string text)
    {
        var rule = Folders.FirstOrDefault(f => f.Folder == folder);
        if (rule.Folder is null)
        {
            yield return $"{file}: {folder} has no rule: add it to {nameof(GameFolderTests)}.{nameof(Folders)}";
            yield break;
        }
        foreach (var used in UsedFolders(text))
            if (used != folder && !rule.MayUse.Contains(used))
                yield return $"{file}: {folder} uses {used}: it may use only {(rule.MayUse.Length == 0 ? "none of the game's folders" : string.Join(", ", rule.MayUse))}";
    }

    // "using Stackfire.Game.Flow;", "Stackfire.Game.Flow.X", and "Flow.X" (which a file in any game namespace
    // resolves to Stackfire.Game.Flow.X); "Platform.UI.X" and "data.Save" are not uses of a game folder.
    private static IEnumerable<string> UsedFolders(string text)
    {
        var folders = Folders.Select(f => f.Folder).ToHashSet();
        foreach (Match m in QualifiedName().Matches(text)) yield return m.Groups[1].Value;
        foreach (Match m in RelativeName().Matches(text))
            if (folders.Contains(m.Groups[1].Value)) yield return m.Groups[1].Value;
    }

    private static IEnumerable<(string File, string Folder, string Text)> GameSources()
    {
        foreach (var (path, relative) in ArchitectureTests.SourceFiles(Path.Combine(RepoPaths.Root, "src", "Stackfire.Game")))
        {
            int slash = relative.IndexOf('/');
            var folder = slash < 0 ? "Core" : relative[..slash];
            // What the code names, not what its comments and messages say.
            yield return (relative, folder, ArchitectureTests.CommentOrText().Replace(File.ReadAllText(path), " "));
        }
    }

    [GeneratedRegex(@"\bStackfire\.Game\.(\w+)")]
    private static partial Regex QualifiedName();

    [GeneratedRegex(@"(?<![\w.])(\w+)\.[A-Z]")]
    private static partial Regex RelativeName();

    [GeneratedRegex(@"\.(Save\w*|NextLevel|RestartLevel|LoadLevel)\s*\(")]
    private static partial Regex SaveOrLevelChange();
}
