/*
 * Plays the merge section with the autoplayer, saves at chosen moments and checks what the store
 * then holds. Cubes are weighed by powers of two, so the stored sum must stay at its starting 10
 * however many merges have happened. The frame-by-frame test also copies some of the saved states
 * and hands each to RestoreAndCheck, which starts a new level from it. The failing-write test puts
 * FailingStore in front of a SQLite store and repeats one save, with the failure one write later
 * each time, until a save gets through.
 */
using System.Numerics;
using Stackfire.Game.Boot;
using Stackfire.Game.Content;
using Stackfire.Game.Flow;
using Stackfire.Game.Merge;
using Stackfire.Game.Save;
using Stackfire.Game.Tests.Merge;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Tests.Save;

/// <summary>Quits, crashes and failing writes during the merge section lose no cube and never mix two saves.</summary>
public sealed class SaveFaultTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests that run at the same time do not
    /// open the same database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "stackfire-savefault-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Only the SQLite test creates the folder, so for the others there is nothing to delete.
        // That test's using locals close the database before this runs.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// A cube of level n counts as 2^n, so merging two equal cubes into one a level higher keeps
    /// the sum: two of level 1 give 2 + 2 = 4, and one of level 2 gives 4. A lost or doubled cube
    /// changes it.
    /// </summary>
    private static long CubeSum(IPreferenceStore store)
    {
        long sum = 0;
        foreach (var key in new[] { "cubeStackedLevelOrderArray", "cubeInMergeFieldLevelOrderArray" })
            foreach (int level in ArrayPrefs.GetIntArray(store, key, 1, key.StartsWith("cubeStacked", StringComparison.Ordinal) ? 5 : 0))
                sum += 1L << level;
        return sum;
    }

    /// <summary>
    /// A snapshot needs its own store, because the level goes on saving into the one it was taken
    /// from.
    /// </summary>
    private static MemoryPreferenceStore Copy(IPreferenceStore from)
    {
        var to = new MemoryPreferenceStore();
        foreach (var e in from.Entries())
        {
            // The setter follows the entry's kind, so a key keeps its kind in the copy; what is
            // neither Int nor Float is taken as text.
            if (e.Kind == StoredKind.Int) to.SetInt(e.Key, e.IntValue);
            else if (e.Kind == StoredKind.Float) to.SetFloat(e.Key, e.FloatValue);
            else to.SetString(e.Key, e.TextValue);
        }
        return to;
    }

    /// <summary>Every stored field cube rests on the board top, and no two stored cubes take the same room.</summary>
    private static string? StoredFieldProblem(IPreferenceStore store)
    {
        var levels = ArrayPrefs.GetIntArray(store, "cubeInMergeFieldLevelOrderArray");
        var places = ArrayPrefs.GetVector3Array(store, "cubeInMergeFieldPositionArray");
        // The two arrays are parallel, with index i in both meaning the same cube. Returning here
        // on unequal lengths keeps the loop below from indexing past the end of places.
        if (levels.Length != places.Length) return $"{levels.Length} levels but {places.Length} places";
        for (int i = 0; i < levels.Length; i++)
        {
            float size = CubeTemplates.LevelSize(levels[i]);
            // A position is the cube's centre, so a resting cube lies half its size above the
            // board top. One saved in mid-flight at its live height would miss this by more than
            // the 0.1 allowed.
            float rest = MergeSideBuilder.BoardTop + size / 2f;
            if (MathF.Abs(places[i].Y - rest) > 0.1f) return $"cube {i} (level {levels[i]}) stored at y = {places[i].Y}, rests at {rest}";
            for (int j = 0; j < i; j++)
            {
                // Cubes are compared as upright boxes: they overlap only if their centres are
                // closer than half the summed sizes on all three axes. Sizes 1 and 2 give a reach
                // of 1.5, so centres exactly 1.5 apart on one axis merely touch and pass.
                float reach = (size + CubeTemplates.LevelSize(levels[j])) / 2f;
                var d = places[i] - places[j];
                if (MathF.Abs(d.X) < reach && MathF.Abs(d.Z) < reach && MathF.Abs(d.Y) < reach)
                    return $"cubes {j} and {i} stored overlapping at {places[j]} and {places[i]}";
            }
        }
        return null;
    }

    [Fact]
    public void A_quit_at_any_frame_of_the_merge_section_keeps_every_cube_resting_on_the_board()
    {
        // The copies outlive the using block, so each is restored after the played level is
        // disposed and no two levels run side by side.
        var snapshots = new List<(int Frame, MemoryPreferenceStore Saved)>();
        long start;
        using (var h = new MergeHarness(seed: 7))
        {
            _ = new Stackfire.Autoplay.Autoplayer(h.Engine) { QuitAtLevelEnd = false };
            start = CubeSum(h.Store);
            Assert.Equal(10, start);   // five cubes of level 1

            // Every frame up to the upgrade section's store of the field (and a little after) the quit's save is
            // taken; every 90th saved state is put back into a new level scene afterwards.
            int frame = 0, afterStored = 0, moving = 0;
            // Counts 30 frames with the stored flag set, so the saves on both sides of the upgrade
            // section's own store are covered.
            while (afterStored < 30)
            {
                h.Frame();
                frame++;
                // Ends a stuck run after 3600 frames, a minute of play at 60 frames a second,
                // instead of looping for ever.
                Assert.True(frame < 60 * 60, "the merge section never ended");
                var control = h.Control;
                if (control.isMergeFieldStoredForUpgrade) afterStored++;
                // Counts frames in which at least one field cube moves, not cubes. The check after
                // the loop needs more than 30 of them, or the resting rule would have been tried
                // on still cubes only.
                if (control.cubeListInMergeField.Exists(c => c.Body is { } b && b.Velocity.Length() > 0.5f)) moving++;

                // Calls the quit's save without stopping the engine, so the same level plays on to
                // the next frame.
                DataManager.Instance!.SaveOnQuit();
                Assert.True(CubeSum(h.Store) == start, $"frame {frame}: stored cubes add up to {CubeSum(h.Store)}, not {start}");
                Assert.True(StoredFieldProblem(h.Store) is null, $"frame {frame}: {StoredFieldProblem(h.Store)}");
                if (frame % 90 == 0) snapshots.Add((frame, Copy(h.Store)));
            }
            Assert.Empty(h.Errors);
            Assert.True(moving > 30, "the section had hardly any moving cubes to store");
        }
        Assert.True(snapshots.Count >= 5);
        foreach (var (frame, saved) in snapshots) RestoreAndCheck(saved, start, frame);
    }

    private static void RestoreAndCheck(MemoryPreferenceStore saved, long expected, int frame)
    {
        // Read before the new level starts, because that level is given the same store and may
        // write to it.
        var levels = ArrayPrefs.GetIntArray(saved, "cubeInMergeFieldLevelOrderArray");
        var places = ArrayPrefs.GetVector3Array(saved, "cubeInMergeFieldPositionArray");
        using var again = new MergeHarness(store: saved);
        again.Frame();
        var control = again.Control;
        Assert.Equal(levels.Length, control.cubeListInMergeField.Count);
        // Compared index by index, so the restored list must keep the stored order as well as the
        // places.
        for (int i = 0; i < levels.Length; i++)
            Assert.True(Vector3.Distance(places[i], control.cubeListInMergeField[i].Transform.Position) < 0.02f, $"frame {frame}: cube {i} moved on restore");
        again.Frames(30);
        // Summed from the live cubes rather than the store, so a cube that was saved but not
        // loaded shows up here.
        long live = control.cubeListStacked.Sum(c => 1L << c.level) + control.cubeListInMergeField.Sum(c => 1L << c.level);
        Assert.True(live == expected, $"frame {frame}: the restored level holds {live}, not {expected}");
        // Nothing restored hangs in the air: after half a second every field cube stands still.
        Assert.All(control.cubeListInMergeField, c => Assert.True(c.Body!.Velocity.Length() < 0.5f, $"frame {frame}: a restored cube still moves"));
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void A_real_quit_in_the_merge_section_keeps_the_thrown_cubes()
    {
        using var h = new MergeHarness(seed: 7);
        _ = new Stackfire.Autoplay.Autoplayer(h.Engine) { QuitAtLevelEnd = false };
        Assert.True(RunUntil(h, () => h.EventsNamed("throw").Count >= 3, 30f), "the player never threw three cubes");
        // Goes through the engine's own quit; the test does not call DataManager itself, so the
        // save has to come from that path.
        h.Engine.Quit();
        Assert.Equal(10, CubeSum(h.Store));
        // Thrown cubes may have merged by now, so three throws promise only one stored field cube
        // or more.
        Assert.True(ArrayPrefs.GetIntArray(h.Store, "cubeInMergeFieldLevelOrderArray").Length >= 1);
    }

    /// <summary>
    /// Tests the condition before each frame and once more after the last, so a condition met in
    /// the final frame still counts; 30 seconds allow 1800 frames.
    /// </summary>
    private static bool RunUntil(MergeHarness h, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++) h.Frame();
        return done();
    }

    [Fact]
    public void A_save_that_fails_at_any_write_leaves_the_last_complete_save()
    {
        Directory.CreateDirectory(folder);
        using var sqlite = SqlitePreferenceStore.OpenInDirectory(folder);
        var failing = new FailingStore(sqlite);
        using var h = new MergeHarness(store: failing, seed: 7);
        _ = new Stackfire.Autoplay.Autoplayer(h.Engine) { QuitAtLevelEnd = false };
        var data = DataManager.Instance!;

        Assert.True(RunUntil(h, () => h.EventsNamed("throw").Count >= 2, 30f));
        data.Save();
        // Read from the SQLite store behind the wrapper, this is the state each failed save below
        // must leave untouched.
        var complete = sqlite.Entries();
        Assert.True(RunUntil(h, () => h.EventsNamed("throw").Count >= 4, 30f));

        int writes = 0;
        // No frame runs inside this loop, so each attempt saves the same game state. If a save
        // makes 12 writes, attempts 1 to 12 fail at their k-th write, attempt 13 succeeds, and
        // writes becomes k - 1 = 12.
        for (int k = 1; ; k++)
        {
            // Writes counts over the store's whole life, so the target is relative to it: after 40
            // writes, k = 3 fails the 43rd.
            failing.FailAt = failing.Writes + k;
            bool failed = false;
            try { data.Save(); }
            catch (PreferenceStoreException) { failed = true; }
            if (!failed) { writes = k - 1; break; }
            Assert.Equal(complete, sqlite.Entries());
            // What a crash at that write leaves on disk: a second reader sees only committed data.
            using (var reader = SqlitePreferenceStore.OpenReadOnly(sqlite.FilePath)!)
                Assert.Equal(complete, reader.Entries());
            Assert.True(k < 100);
        }
        Assert.True(writes >= 12, $"a save made only {writes} writes");
        // Shows that the last attempt really replaced the old save; otherwise the equal
        // comparisons above could pass because nothing had changed.
        Assert.NotEqual(complete, sqlite.Entries());
        Assert.Equal(10, CubeSum(sqlite));
    }

    /// <summary>A store whose n-th write (counted over its life) fails as a full disk would.</summary>
    private sealed class FailingStore(IPreferenceStore inner) : IPreferenceStore
    {
        public int Writes { get; private set; }
        public int FailAt { get; set; } = int.MaxValue;

        private void Count()
        {
            // Counts and throws before the inner store is called, so the failing write does not
            // reach it. The test is for equality, so just that one write fails and later ones
            // pass.
            Writes++;
            if (Writes == FailAt) throw new PreferenceStoreException("progress.db", "the disk is full", problem: StoreProblem.DiskFull);
        }

        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { Count(); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Count(); inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Count(); inner.SetString(key, value); }
        public void DeleteKey(string key) { Count(); inner.DeleteKey(key); }
        /// <summary>
        /// Passed on uncounted: the action's own writes come back through this wrapper, so the
        /// exception is thrown inside the inner store's transaction.
        /// </summary>
        public void RunInTransaction(Action writes) => inner.RunInTransaction(writes);
        public IReadOnlyList<StoredEntry> Entries() => inner.Entries();
    }
}
