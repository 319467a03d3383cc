using System.Text;
using Stackfire.Platform.Storage;

namespace Stackfire.Platform.Tests.Storage;

/// <summary>Units of writes, failing writes in words, damaged pages, read-only reading and the folder lock.</summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string StorePath => folder.File(StorePaths.StoreFileName);

    [Fact]
    public void A_unit_keeps_all_of_its_writes_or_none_even_when_the_failure_was_caught_inside()
    {
        using (var store = new SqlitePreferenceStore(StorePath))
        {
            store.SetInt("a", 1);
            store.RunInTransaction(() =>
            {
                store.SetInt("a", 2);
                // Both writes are kept when the outer unit ends, so a is 2 and b is 2; these are
                // the values that the failed units below must leave in place.
                store.RunInTransaction(() => store.SetInt("b", 2));   // nested: joins the unit
            });
            Assert.Equal(2, store.GetInt("a"));

            // With query_only on, SQLite refuses writes on this connection as it would on a
            // read-only database, while reads still work.
            store.ExecuteForTests("PRAGMA query_only=1");
            // The callback returns normally, so the exception comes from RunInTransaction itself,
            // which must remember that a write inside it failed.
            var error = Assert.Throws<PreferenceStoreException>(() => store.RunInTransaction(() =>
            {
                // A caller that swallows the failure must not get the other half of the unit kept.
                try { store.SetInt("a", 3); } catch (PreferenceStoreException) { }
            }));
            Assert.Equal(StoreProblem.ReadOnly, error.Problem);
            store.ExecuteForTests("PRAGMA query_only=0");

            // The callback's own exception has to come through with its type unchanged, after the
            // writes of 4 have been undone.
            Assert.Throws<InvalidOperationException>(() => store.RunInTransaction(() =>
            {
                store.SetInt("a", 4);
                store.SetInt("c", 4);
                throw new InvalidOperationException("crash between two writes");
            }));
            Assert.Equal(2, store.GetInt("a"));
            Assert.False(store.HasKey("c"));
        }
        // Reading from a new store shows that the kept and undone writes are the same on disk as
        // they were in the open store.
        using var reopened = new SqlitePreferenceStore(StorePath);
        Assert.Equal(2, reopened.GetInt("a"));
        Assert.Equal(2, reopened.GetInt("b"));
        Assert.False(reopened.HasKey("c"));
    }

    [Fact]
    public void A_full_disk_and_a_read_only_store_are_said_in_words()
    {
        using var store = new SqlitePreferenceStore(StorePath);
        store.SetString("small", "x");
        // SQLite answers a store that may not grow exactly as it answers a full disk.
        store.ExecuteForTests("PRAGMA max_page_count=" + PageCount(store));
        var full = Assert.Throws<PreferenceStoreException>(() => store.SetString("big", new string('x', 200_000)));
        Assert.Equal(StoreProblem.DiskFull, full.Problem);
        Assert.Contains("the disk is full", full.Message);
        // The player should get a plain sentence, so the library's own error text must not leak
        // into the message.
        Assert.DoesNotContain("SQLite Error", full.Message);

        store.ExecuteForTests("PRAGMA query_only=1");
        var readOnly = Assert.Throws<PreferenceStoreException>(() => store.SetInt("n", 1));
        Assert.Equal(StoreProblem.ReadOnly, readOnly.Problem);
        Assert.Contains("read-only", readOnly.Message);
        Assert.DoesNotContain("SQLite Error", readOnly.Message);
    }

    private static long PageCount(SqlitePreferenceStore store)
    {
        // Page count of the main file plus what the WAL holds: checkpoint first so the file tells all.
        store.ExecuteForTests("PRAGMA wal_checkpoint(TRUNCATE)");
        // Relies on a page size of 4096 bytes; a file of 12,288 bytes, for instance, gives 3
        // pages.
        return new FileInfo(store.FilePath).Length / 4096;
    }

    [Fact]
    public void A_data_path_too_long_for_sqlite_is_said_so_before_anything_is_made()
    {
        // Names of 60 characters keep each folder name within usual limits, so only the total
        // length is at fault. Each join adds 61 bytes: from a start of 20 bytes, ten joins reach
        // 630.
        var deep = folder.Path;
        while (Encoding.UTF8.GetByteCount(deep) < 600) deep = Path.Combine(deep, new string('d', 60));
        var error = Assert.Throws<PreferenceStoreException>(() => SqlitePreferenceStore.OpenInDirectory(deep));
        Assert.Equal(StoreProblem.PathTooLong, error.Problem);
        Assert.Contains("too long for SQLite", error.Message);
        // An empty folder shows that the length is checked before any directory is created.
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void A_damaged_table_page_is_refused_at_open_and_left_as_it_was()
    {
        // Forty values of 200 characters come to 8,000, too much for one page of 4096 bytes.
        // Closing the store brings the WAL into the main file, which is then edited directly.
        using (var store = new SqlitePreferenceStore(StorePath))
            for (int i = 0; i < 40; i++) store.SetString("key" + i, new string('v', 200));
        var bytes = File.ReadAllBytes(StorePath);
        // The file header keeps the page size as a big-endian number in bytes 16 and 17: 0x10 and
        // 0x00 give 4096. Pages count from 1, so that is also the offset at which page 2 begins.
        int pageSize = bytes[16] << 8 | bytes[17];
        Assert.True(bytes.Length >= 3 * pageSize, "the table needs pages of its own");
        // Page 2 holds the table's root: a page type that is no b-tree page.
        bytes[pageSize] = 0x55;
        File.WriteAllBytes(StorePath, bytes);

        var error = Assert.Throws<PreferenceStoreException>(() => new SqlitePreferenceStore(StorePath));
        Assert.Equal(StoreProblem.Damaged, error.Problem);
        Assert.Contains("damaged", error.Message);
        // A refused open must not repair, truncate or recreate the file, so whatever can still be
        // rescued stays there.
        Assert.Equal(bytes, File.ReadAllBytes(StorePath));
    }

    [Fact]
    public void Reading_only_creates_no_folder_no_journal_and_no_file()
    {
        var missingFolder = Path.Combine(folder.Path, "nothing-here");
        // A missing store gives null rather than an exception, so callers must check the result
        // before reading.
        Assert.Null(SqlitePreferenceStore.OpenReadOnly(StorePaths.StoreFile(missingFolder)));
        Assert.False(Directory.Exists(missingFolder));

        using (var store = new SqlitePreferenceStore(StorePath))
            store.SetInt("LEVELID", 7);
        // Sorted because the file system promises no order for its listing, and the two lists are
        // compared item by item.
        var before = Directory.GetFileSystemEntries(folder.Path).Order().ToArray();
        using (var reader = SqlitePreferenceStore.OpenReadOnly(StorePath)!)
        {
            Assert.Equal(7, reader.GetInt("LEVELID"));
            var write = Assert.Throws<PreferenceStoreException>(() => reader.SetInt("LEVELID", 8));
            Assert.Equal(StoreProblem.ReadOnly, write.Problem);
        }
        Assert.Equal(before, Directory.GetFileSystemEntries(folder.Path).Order().ToArray());

        // While the game has the store open, its WAL is read too.
        using var game = new SqlitePreferenceStore(StorePath);
        game.SetInt("LEVELID", 9);
        using var live = SqlitePreferenceStore.OpenReadOnly(StorePath)!;
        // The value 9 was written by a store that is still open, so a reader looking at the main
        // file alone could miss it.
        Assert.Equal(9, live.GetInt("LEVELID"));
    }

    [Fact]
    public void Only_one_holder_of_a_data_folder_at_a_time()
    {
        var data = Path.Combine(folder.Path, "data");
        using (var first = DataFolderLock.Acquire(data))
        {
            // Length and write time are noted so that the failed second attempt can be shown to
            // leave the holder's lock file untouched.
            var stamp = (new FileInfo(first.FilePath).Length, File.GetLastWriteTimeUtc(first.FilePath));
            // The lock also holds within one process, so a second Acquire here fails just as
            // another running game would.
            var error = Assert.Throws<PreferenceStoreException>(() => DataFolderLock.Acquire(data));
            Assert.Equal(StoreProblem.InUse, error.Problem);
            Assert.Contains("already running with the data folder " + data, error.Message);
            Assert.Equal([first.FilePath], Directory.GetFileSystemEntries(data));
            Assert.Equal(stamp, (new FileInfo(first.FilePath).Length, File.GetLastWriteTimeUtc(first.FilePath)));
        }
        // Acquiring again works because disposing the first lock released the folder; a leftover
        // lock file must not block the next start.
        using var again = DataFolderLock.Acquire(data);
    }

    [Fact]
    public void A_guarded_store_reports_each_kind_of_failure_once_and_rolls_failed_units_back()
    {
        using var sqlite = new SqlitePreferenceStore(StorePath);
        // The plain store stays within reach so that the test can switch faults on and off beneath
        // the wrapper.
        var guarded = new GuardedPreferenceStore(sqlite);
        var reports = new List<(StoreProblem, string)>();
        guarded.ProblemFound += (p, m) => reports.Add((p, m));
        guarded.SetInt("a", 1);

        sqlite.ExecuteForTests("PRAGMA query_only=1");
        guarded.SetInt("a", 2);
        guarded.SetFloat("b", 2f);
        // Nothing is thrown to the caller here either, so game code that ignores the event simply
        // carries on without the write.
        guarded.RunInTransaction(() =>
        {
            guarded.SetInt("a", 3);
            guarded.SetInt("c", 3);
        });
        sqlite.ExecuteForTests("PRAGMA query_only=0");

        // The two single writes count one each and the whole unit counts one, although it holds
        // two writes. All three failures are of the same kind, so there is just one report.
        Assert.Equal(3, guarded.FailedWrites);
        Assert.Equal([StoreProblem.ReadOnly], guarded.Problems);
        Assert.Single(reports);
        // Neither the single write of 2 nor the unit's 3 was kept, so the value from before the
        // fault is still read.
        Assert.Equal(1, guarded.GetInt("a"));
        Assert.False(guarded.HasKey("c"));
    }
}
