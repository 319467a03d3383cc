/*
 * Checks that SaveKeys agrees with what the game stores, from three sides. A played level runs on
 * RecordingStore, whose noted (key, kind) pairs are then looked up in the table. A direct test
 * uses keys with the wrong type and expects a refusal, and a source scan looks for key names
 * written as string literals outside the table.
 */
using System.Text.RegularExpressions;
using Stackfire.Game.Save;
using Stackfire.Platform.Storage;

namespace Stackfire.Game.Tests.Save;

/// <summary>The key table is the one way to the store: what the game writes is in it, with its kind.</summary>
public sealed partial class SaveKeyTableTests
{
    /// <summary>Passes everything on and records each write as (key, kind).</summary>
    private sealed class RecordingStore : IPreferenceStore
    {
        private readonly MemoryPreferenceStore inner = new();
        /// <summary>
        /// A set of pairs: a key written many times counts once, but a key written as two kinds
        /// counts twice and one of the two fails the lookup.
        /// </summary>
        public HashSet<(string Key, StoredKind Kind)> Writes { get; } = new();

        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) { Writes.Add((key, StoredKind.Int)); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Writes.Add((key, StoredKind.Float)); inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Writes.Add((key, StoredKind.Text)); inner.SetString(key, value); }
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void RunInTransaction(Action writes) => inner.RunInTransaction(writes);
        public IReadOnlyList<StoredEntry> Entries() => inner.Entries();
    }

    /// <summary>
    /// The table knows more kinds than the store: a Bool is stored as an Int, and what is not Int,
    /// Bool or Float is stored as text.
    /// </summary>
    private static StoredKind StoredAs(SaveKind kind) => kind switch
    {
        SaveKind.Int or SaveKind.Bool => StoredKind.Int,
        SaveKind.Float => StoredKind.Float,
        _ => StoredKind.Text,
    };

    [Fact]
    public void Every_key_written_over_a_played_level_and_a_quit_is_in_the_table_with_its_kind()
    {
        var store = new RecordingStore();
        using (var game = new GameHarness(level: 1, autoplay: true, seed: 2, events: false, backing: store))
        {
            game.Seconds(30f);
            DataManager.Instance!.SaveOnQuit();
            Assert.Empty(game.Errors);
        }

        // A write is stray if its key is not in the table or has another stored kind there. The
        // consent key is let through although the table need not hold it, hence the + 1 in the
        // upper limit below.
        var stray = store.Writes
            .Where(w => w.Key != Korvane.KVConsent.StoreKey)
            .Where(w => SaveKeys.Find(w.Key) is not { } key || StoredAs(key.Kind) != w.Kind)
            .ToList();
        Assert.Empty(stray);
        // The quit's save alone writes most of the table.
        Assert.InRange(store.Writes.Count, 20, SaveKeys.All.Count + 1);
    }

    [Fact]
    public void A_key_read_or_written_as_another_kind_is_refused()
    {
        var store = new MemoryPreferenceStore();
        Assert.Throws<InvalidOperationException>(() => SaveKeys.Income.ReadInt(store));
        Assert.Throws<InvalidOperationException>(() => SaveKeys.LevelId.Write(store, 1f));
        // Refused although a Bool is stored as an Int: the key's own kind decides, not the stored
        // one.
        Assert.Throws<InvalidOperationException>(() => SaveKeys.HasThrownCube.Write(store, 1));
        // The refusals must come before anything is written, so the store is still empty here.
        Assert.Empty(store.Entries());
        SaveKeys.HasThrownCube.Write(store, true);
        Assert.Equal(1, store.GetInt("hasThrownCube"));
    }

    /// <summary>
    /// Matches a literal made only of letters, digits and underscores; group 1 is the text without
    /// its quotes, which is what the table's names are compared with.
    /// </summary>
    [GeneratedRegex("\"([A-Za-z0-9_]+)\"")]
    private static partial Regex Literal();

    // A key spelled out beside the table is one a rename of the table would not reach.
    [Fact]
    public void No_stored_key_name_is_spelled_out_in_the_code_beside_the_table()
    {
        var names = SaveKeys.All.Select(k => k.Name).ToHashSet(StringComparer.Ordinal);
        var src = Path.Combine(RepoRoot(), "src");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj may hold generated C# that nobody edits by hand.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            if (Path.GetFileName(file) == "SaveKeys.cs") continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                // Skips only lines that begin as a comment; a quoted key in a comment after code
                // is still reported.
                if (lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                foreach (Match m in Literal().Matches(lines[i]))
                    if (names.Contains(m.Groups[1].Value)) found.Add(Path.GetRelativePath(src, file) + ":" + (i + 1) + " " + m.Value);
            }
        }
        Assert.Empty(found);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries' folder to the first one holding the solution file, so the
        // scan does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stackfire.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Stackfire.slnx above " + AppContext.BaseDirectory);
    }
}
