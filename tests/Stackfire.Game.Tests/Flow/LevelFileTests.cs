/*
 * Loads the shipped level files from the default directory, and feeds hand-written bad JSON
 * straight to Parse with a file name and level number, so those cases need no disk. Bad input must
 * surface as a LevelFileException whose message names the file and, where one is at fault, the
 * field with its full path.
 */
using Stackfire.Game.Content;

namespace Stackfire.Game.Tests.Flow;

public sealed class LevelFileTests
{
    [Fact]
    public void Every_shipped_level_file_loads()
    {
        // Numbering starts at 1 because build index 0 is the scene the game boots in, which has no
        // level file here.
        for (int i = 1; i <= LevelFile.LevelCount; i++)
            Assert.Equal(i, LevelFile.Load(LevelFile.DefaultDirectory, i).BuildIndex);
    }

    [Theory]
    [InlineData("{\"level\": 4", "level-04.json: not valid JSON")]
    [InlineData("[1,2]", "level-04.json: the file must hold one JSON object")]
    [InlineData("{\"level\": 4, \"colour\": 1}", "level-04.json: unknown field 'colour'")]
    [InlineData("{\"level\": 4, \"uiManager\": {\"isOpenRateUsPanel\": 1}}", "level-04.json: field 'uiManager.isOpenRateUsPanel' must be true or false")]
    [InlineData("{\"level\": 4, \"uiManager\": {\"isOpenRatePanel\": true}}", "level-04.json: unknown field 'uiManager.isOpenRatePanel'")]
    [InlineData("{\"level\": \"4\"}", "level-04.json: field 'level' must be a whole number")]
    [InlineData("{}", "level-04.json: field 'level' is missing")]
    [InlineData("{\"level\": 5}", "level-04.json: field 'level' is 5 but the file is for level 4")]
    [InlineData("{\"level\": 4, \"mergeField\": {\"width\": 2}}", "level-04.json: field 'mergeField.width' must be between 6 and 16")]
    public void A_bad_file_names_the_file_and_the_field(string json, string expected)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Parse(json, "level-04.json", 4));
        // Only the start is compared, so detail after it may vary.
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void A_missing_file_is_reported_with_its_path()
    {
        // A fresh GUID makes a directory name that does not exist, so Load meets a missing file.
        var dir = Path.Combine(Path.GetTempPath(), "stackfire-nolevels-" + Guid.NewGuid().ToString("N"));
        var e = Assert.Throws<LevelFileException>(() => LevelFile.Load(dir, 7));
        Assert.Contains("level-07.json: the level file is missing", e.Message);
    }
}
