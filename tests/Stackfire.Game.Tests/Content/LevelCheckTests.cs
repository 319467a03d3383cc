/*
 * Runs the level check over the designed levels, over small faulty levels written inline, and over
 * a copied folder with one broken file. CheckAll hands one line per checked file to a callback and
 * returns whether the folder passed, while Problem takes one parsed level and returns the reason
 * as text.
 */
using Stackfire.Game.Content;

namespace Stackfire.Game.Tests.Content;

public sealed class LevelCheckTests
{
    [Fact]
    public void Every_designed_level_passes_the_check_with_one_line_each()
    {
        var lines = new List<string>();
        Assert.True(LevelCheck.CheckAll(LevelFile.DefaultDirectory, lines.Add), string.Join("\n", lines));
        Assert.Equal(LevelFile.LevelCount, lines.Count);
        Assert.All(lines, l => Assert.Matches(@"^level-\d\d\.json: ok, \d+ objects", l));
    }

    private const string Gate = """{ "kind": "gate", "x": -1.6, "z": 30, "gateType": "FireRate" }""";
    private const string Finish = """{ "kind": "finishLine", "z": 80 }""";

    [Theory]
    [InlineData("no note", "", $"[{Gate}, {Finish}]", "field 'note' is missing")]
    [InlineData("only the finish", "\"note\": \"n\",", $"[{Finish}]", "holds only the finishLine")]
    [InlineData("no track", "\"note\": \"n\",", "[]", "is empty")]
    [InlineData("two in one place", "\"note\": \"n\",", """[{ "kind": "cubeSpawner", "x": 0, "z": 30 }, { "kind": "obstacle", "x": 0.5, "z": 30.5 }, { "kind": "finishLine", "z": 80 }]""", "stand in one another")]
    [InlineData("finish on the last object", "\"note\": \"n\",", """[{ "kind": "cubeSpawner", "x": 0, "z": 78 }, { "kind": "finishLine", "z": 80 }]""", "less than 4 behind")]
    public void A_level_that_cannot_be_played_as_laid_out_is_named_with_its_reason(string name, string note, string track, string reason)
    {
        // With two dollar signs only double braces are filled in, so single ones stay JSON. The
        // note brings its own comma, so an empty note leaves valid JSON. In the last row the
        // object at 78 is 2 before the finish at 80, under the required 4.
        var data = LevelFile.Parse($$"""{ "level": 7, {{note}} "track": {{track}} }""", "level-07.json", 7);
        var problem = LevelCheck.Problem(data);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
        // The name only labels the case in the test results; this line keeps the parameter in use.
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void The_check_stops_at_the_first_broken_file_and_names_it()
    {
        string dir = Directory.CreateTempSubdirectory("stackfire-levels-").FullName;
        try
        {
            foreach (var f in Directory.GetFiles(LevelFile.DefaultDirectory, "level-*.json")) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            File.WriteAllText(LevelFile.PathFor(dir, 3), """{ "level": 3, "note": "n", "track": [{ "kind": "gate", "z": 30, "gateType": "Nope" }, { "kind": "finishLine", "z": 80 }] }""");
            var lines = new List<string>();
            Assert.False(LevelCheck.CheckAll(dir, lines.Add));
            // Levels 1 and 2 give their ok lines and level 3 its error, so a fourth line would
            // mean the check went on.
            Assert.Equal(3, lines.Count);
            Assert.StartsWith("level-03.json: field 'track[0].gateType'", lines[^1], StringComparison.Ordinal);
        }
        finally { Directory.Delete(dir, true); }
    }
}
