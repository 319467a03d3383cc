/*
 * Starts the game on stores that are damaged or refuse writes, and checks that it still plays. The
 * first test fills a memory store with impossible values, lets the autoplayer throw, compares what
 * the managers loaded with the limits in StoredValues, then quits and reads back what was saved.
 * The second wraps a memory store so that its setters throw, and follows the banner and the
 * warnings while the kind of failure changes. In both, quitting matters, because it makes the game
 * write its state once more.
 */
using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.Core;
using Stackfire.Game.Content;
using Stackfire.Game.Flow;
using Stackfire.Game.Save;
using Stackfire.Game.Tests.Merge;
using Stackfire.Game.UI;
using Stackfire.Platform.Services;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Tests.Save;

/// <summary>A damaged or edited store still starts and plays; failing writes are told once and the game goes on.</summary>
public sealed class DamagedSaveTests
{
    private static MemoryPreferenceStore Damaged()
    {
        var s = new MemoryPreferenceStore();
        float nan = float.NaN, inf = float.PositiveInfinity;
        // Two million entries test the cap on length, and the huge second entry tests the cap on
        // level. It sits near the front so that it survives the cut.
        var stack = new int[2_000_000];
        Array.Fill(stack, 1);
        stack[1] = int.MaxValue;
        ArrayPrefs.SetIntArray(s, "cubeStackedLevelOrderArray", stack);
        // Eight levels meet only five positions and four rotations. The last two levels are below
        // 1 and are skipped. Of the other six, the first three have unusable positions, the fourth
        // and fifth have good ones and the sixth has none.
        ArrayPrefs.SetIntArray(s, "cubeInMergeFieldLevelOrderArray", [1, 2, 3, int.MaxValue, 2, 5, 0, -7]);
        // 3e38 is a finite float, so a check for NaN and infinity alone would let the third
        // position through.
        ArrayPrefs.SetVector3Array(s, "cubeInMergeFieldPositionArray",
            [new(nan, 1f, 5f), new(inf, 1f, 6f), new(3e38f, 1f, 7f), new(0f, 1.05f, 8f), new(2f, 1.05f, 9f)]);
        ArrayPrefs.SetVector3Array(s, "cubeInMergeFieldRotationArray",
            [new(nan, 0f, 0f), new(0f, 3e38f, 0f), new(-inf, inf, nan), new(0f, 0f, 0f)]);
        s.SetInt("rainbowCubeCount", 1_000_000);
        s.SetInt("bombCubeCount", int.MinValue);
        s.SetInt("highestOpenedCubeLevel", int.MaxValue);
        s.SetFloat("income", nan);
        s.SetInt("addHumanIndex", -40);
        s.SetFloat("minCanOpenCubeLevel2", inf);
        s.SetInt("starCapacityCount", int.MinValue);
        s.SetFloat("allMoney", float.NegativeInfinity);
        s.SetFloat("allScore", nan);
        s.SetInt("extraLevelCount", int.MaxValue);
        ArrayPrefs.SetIntArray(s, "levelIndexLast4", Enumerable.Range(0, 1000).ToArray());
        s.SetInt("LEVELID", 1);
        return s;
    }

    [Fact]
    public void A_store_with_unplaceable_cubes_huge_counts_and_impossible_values_starts_and_plays()
    {
        using var log = DevLog.Capture();
        using var h = new GameHarness(level: 1, store: Damaged(), autoplay: true, seed: 3);
        // Three throws show that the game really plays on the repaired values and does not merely
        // load them. On failure the last events are printed.
        Assert.True(h.RunUntil(() => h.Events.Count(e => e.Contains(" throw ", StringComparison.Ordinal)) >= 3, 30f), string.Join("\n", h.Events.TakeLast(20)));
        Assert.Empty(h.Errors);

        var data = DataManager.Instance!;
        var control = GeneralControl.Instance!;
        // Values that are too large come down to their limit, while NaN, infinite or negative ones
        // fall back to a usable value: income NaN becomes 1, addHumanIndex -40 becomes 1 and the
        // star capacity becomes 3.
        Assert.Equal(StoredValues.MaxStackedCubes, data.cubeStackedLevelOrderArray.Length);
        Assert.Equal(StoredValues.MaxCubeLevel, data.cubeStackedLevelOrderArray[1]);
        Assert.Equal(StoredValues.MaxSpecialCubes, control.cubeListRainbow.Count);
        Assert.Empty(control.cubeListBomb);
        Assert.Equal(StoredValues.MaxCubeLevel, data.highestOpenedCubeLevel);
        Assert.Equal(1f, data.income);
        Assert.Equal(1, data.addHumanIndex);
        Assert.Equal(1f, data.minCanOpenCubeLevel2);
        Assert.Equal(3, data.starCapacityCount);
        Assert.Equal(0f, GameManager.Instance!.allMoney);
        Assert.Equal(0f, GameManager.Instance!.allScore);
        Assert.Equal(StoredValues.MaxCounter, LevelManager.Instance!.extraLevelCount);
        // A thousand stored entries are reduced to the four this array is meant to hold.
        Assert.Equal(4, LevelManager.Instance!.levelIndexLast4.Length);

        // Six field entries can be placed (levels below 1 are skipped): two on their stored places, four put down
        // on free places of the board (three unusable places, one missing); none turned by a damaged angle.
        var board = control.MergeBoard()!;
        Assert.All(control.cubeListInMergeField, c =>
        {
            var p = c.Transform.Position;
            Assert.True(StoredValues.IsPlaceable(p) && p.X >= board.MinX && p.X <= board.MaxX, $"cube at {p}");
            // A NaN angle spreads through sine and cosine into the quaternion, so a finite W shows
            // that the damaged rotation was not used.
            Assert.True(float.IsFinite(c.Transform.Rotation.W));
        });
        Assert.Contains(log.Lines, l => l.Contains("Stored rainbowCubeCount = 1000000 is out of range", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("Stored income = NaN", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("cubeStackedLevelOrderArray holds 2000000 entries", StringComparison.Ordinal));
        // Three unusable positions plus the missing one give four lines.
        Assert.Equal(4, log.Lines.Count(l => l.Contains("is unusable; put down at", StringComparison.Ordinal)));

        // What the game stores back is sound.
        h.Engine.Quit();
        // Quitting has written the field back, so these reads see the game's own output and not
        // the damaged input.
        Assert.All(ArrayPrefs.GetVector3Array(h.Store, "cubeInMergeFieldPositionArray"), p => Assert.True(StoredValues.IsPlaceable(p)));
        Assert.Equal(StoredValues.MaxSpecialCubes, h.Store.GetInt("rainbowCubeCount"));
    }

    [Fact]
    public void Failing_writes_show_one_banner_and_one_line_per_kind_and_the_game_plays_on()
    {
        var store = new BreakingStore();
        using var h = new GameHarness(level: 1, autoplay: true, seed: 7, backing: store);
        h.Frames(2);
        var banner = SaveProblemBanner.Instance!;
        Assert.True(banner.panelObj!.ActiveSelf);
        Assert.Equal("Progress can't be saved: the disk is full.", banner.messageText!.Text);

        // Playing as far as the upgrade section gives the game time for more failing writes, which
        // must not bring up further warnings.
        Assert.True(h.RunUntil(() => h.HasEvent("section name=UpgradeSection"), 40f), string.Join("\n", h.Events.Concat(h.Errors).TakeLast(30)));
        h.Seconds(SaveProblemBanner.ShowSeconds);
        Assert.False(banner.panelObj.ActiveSelf);   // told once, then out of the way
        Assert.Single(h.Warnings);
        Assert.Empty(h.Errors);

        // A different kind of problem is reported again, so the writes made on quitting add a
        // second warning and change the banner text.
        store.Problem = StoreProblem.ReadOnly;
        h.Engine.Quit();
        Assert.Equal(2, h.Warnings.Count);
        Assert.Contains("the disk is full", h.Warnings[0]);
        Assert.Contains("read-only", h.Warnings[1]);
        // At least three writes failed but only two warnings exist, which shows that warnings are
        // counted per kind and not per write.
        Assert.True(h.Engine.Services.Find<GameContext>()!.SaveGuard!.FailedWrites >= 3);
        Assert.Equal("Progress can't be saved: the save file is read-only.", banner.messageText.Text);
    }

    /// <summary>Reads work; every write fails with the current problem.</summary>
    private sealed class BreakingStore : IPreferenceStore
    {
        /// <summary>
        /// The setters throw before they reach this store, so it stays empty and the getters return
        /// the caller's defaults, as on a first launch.
        /// </summary>
        private readonly MemoryPreferenceStore inner = new();
        public StoreProblem Problem { get; set; } = StoreProblem.DiskFull;

        /// <summary>
        /// The exception carries the problem as a value as well as in its text. Any problem other
        /// than DiskFull gets the read-only wording, so a new kind needs its own text here.
        /// </summary>
        private void Fail() => throw new PreferenceStoreException("progress.db",
            Problem == StoreProblem.DiskFull ? "Could not write to progress.db: the disk is full" : "Could not write to progress.db: it is read-only",
            problem: Problem);

        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => Fail();
        public void SetFloat(string key, float value) => Fail();
        public void SetString(string key, string value) => Fail();
        public void DeleteKey(string key) => Fail();
        public void RunInTransaction(Action writes) => inner.RunInTransaction(writes);
        public IReadOnlyList<StoredEntry> Entries() => inner.Entries();
    }
}
