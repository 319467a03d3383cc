/*
 * Feeds small level files to LevelFile.Parse and checks both the errors and the values read. Level
 * wraps track objects in a level 4 file, and End supplies the finish line that a valid track
 * closes with. The last test loads level 1 of the test levels from disk instead and checks that it
 * shows the full range of kinds.
 */
using Stackfire.Game.Content;
using Stackfire.Game.Track;

namespace Stackfire.Game.Tests.Track;

public class TrackFileTests
{
    private static string Level(string track) => "{\"level\": 4, \"track\": [" + track + "]}";
    /// <summary>
    /// Appended to most of the bad tracks, so that the mistake under test is the only one; the row
    /// about the missing finish line leaves it out.
    /// </summary>
    private const string End = "{\"kind\": \"finishLine\", \"z\": 100}";

    /// <summary>
    /// Each row breaks one rule, and the expected text names the object by its index from 0. Gate
    /// type "3" is refused although .NET's enum parsing accepts numbers as text. The row "7" has no
    /// finish line either, yet the complaint about the object comes first.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\": \"gate\", \"z\": 10, \"gateType\": \"Laser\"}," + End, "field 'track[0].gateType' must be one of FireRate, Damage")]
    [InlineData("{\"kind\": \"gate\", \"z\": 10, \"gateType\": \"3\"}," + End, "field 'track[0].gateType' must be one of")]
    [InlineData("{\"kind\": \"gate\", \"z\": 10}, {\"kind\": \"door\", \"z\": 12}," + End, "field 'track[1].kind' must be one of gate")]
    [InlineData("{\"kind\": \"gate\", \"z\": 10, \"hasCube\": true}," + End, "unknown field 'track[0].hasCube' for a gate")]
    [InlineData("{\"kind\": \"cubeSpawner\", \"z\": 10, \"certainLevelRatio\": 2}," + End, "field 'track[0].certainLevelRatio' must be between 0 and 1")]
    [InlineData("{\"kind\": \"obstacle\", \"z\": 10, \"startRatio\": \"big\"}," + End, "field 'track[0].startRatio' must be a number")]
    [InlineData("{\"kind\": \"man\", \"z\": 10, \"isTextClosed\": 1}," + End, "field 'track[0].isTextClosed' must be true or false")]
    [InlineData("{\"kind\": \"man\"}," + End, "field 'track[0].z' is missing")]
    [InlineData("{\"kind\": \"man\", \"z\": 30}, {\"kind\": \"man\", \"z\": 20}," + End, "field 'track[1].z' is 20, before the object ahead of it")]
    [InlineData("{\"kind\": \"man\", \"z\": 30, \"x\": 9}," + End, "field 'track[0].x' must be between -4 and 4")]
    [InlineData("{\"kind\": \"bulletShooter\", \"z\": 30, \"ports\": [0, 90]}," + End, "field 'track[0].ports[1]' must be an angle")]
    [InlineData("{\"kind\": \"speedRay\", \"z\": 30, \"color\": \"blue\"}," + End, "field 'track[0].color' must be \"green\" or \"red\"")]
    [InlineData("{\"kind\": \"man\", \"z\": 30}", "field 'track' must end with its one finishLine")]
    [InlineData("7", "field 'track[0]' must be an object")]
    public void A_bad_track_names_the_file_the_object_and_the_field(string track, string expected)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(Level(track), "level-04.json", 4));
        Assert.StartsWith("level-04.json: ", e.Message);
        // The rows for lists of allowed values give only the start of the message, so a longer
        // list does not break them.
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_track_reads_in_order_with_the_fields_of_each_kind()
    {
        // The gate has x before z: the order of fields within an object is free, while the objects
        // themselves must come in order of z.
        var data = LevelFile.Parse(Level("{\"kind\": \"gate\", \"x\": -1.6, \"z\": 10, \"gateType\": \"PentaShoot\", \"hasWall\": true, \"wallStartRatio\": 0.4}," +
            "{\"kind\": \"bulletShooter\", \"z\": 20, \"ports\": [-10, 10]}," + End), "level-04.json", 4);
        Assert.Equal([TrackKind.Gate, TrackKind.BulletShooter, TrackKind.FinishLine], data.Track.Select(o => o.Kind));
        Assert.Equal(GateType.PentaShoot, data.Track[0].GateType);
        Assert.True(data.Track[0].HasWall);
        Assert.Equal(0.4f, data.Track[0].WallStartRatio);
        Assert.Equal([-10f, 10f], data.Track[1].Ports);
    }

    [Fact]
    public void The_test_levels_track_1_shows_every_kind_of_object_and_gate()
    {
        var first = LevelFile.Load(GameHarness.FixtureLevels, 1).Track;
        // Goes through the enum's own values, so a newly added kind fails here until the test
        // level contains one; the next line does the same for gate types.
        Assert.All(Enum.GetValues<TrackKind>(), k => Assert.Contains(first, o => o.Kind == k));
        Assert.All(Enum.GetValues<GateType>(), g => Assert.Contains(first, o => o.Kind == TrackKind.Gate && o.GateType == g));
    }
}
