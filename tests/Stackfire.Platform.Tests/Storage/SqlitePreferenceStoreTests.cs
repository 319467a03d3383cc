/*
 * Runs the shared store contract on the SQLite store and adds checks that only make sense with a
 * file: what is on disk after closing, folder creation and the journal mode. The store lives in a
 * temporary folder made for the case, and Reopen swaps in a new store on that same folder.
 */
using Microsoft.Data.Sqlite;
using Stackfire.Platform.Storage;

namespace Stackfire.Platform.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : PreferenceStoreContract, IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// Not readonly because Reopen replaces it. Store reads this field each time, so later calls
    /// reach the new store.
    /// </summary>
    private SqlitePreferenceStore store;

    public SqlitePreferenceStoreTests()
    {
        store = SqlitePreferenceStore.OpenInDirectory(folder.Path);
    }

    protected override IPreferenceStore Store => store;

    protected override IPreferenceStore Reopen()
    {
        // The old store is closed before the new one opens, so the values read next come from the
        // file and not from a live object.
        store.Dispose();
        store = SqlitePreferenceStore.OpenInDirectory(folder.Path);
        return store;
    }

    public void Dispose()
    {
        // The store goes first, so its file is no longer open when the folder is disposed of. A
        // test may have closed the store already, so a second Dispose has to be harmless.
        store.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void A_clean_dispose_leaves_everything_in_the_main_file()
    {
        store.SetInt("level", 12);
        store.SetString("stack", "AQEAAAA=");
        store.Dispose();

        // The main file alone, without any WAL beside it, must hold every value.
        using var copy = new TempFolder();
        File.Copy(StorePaths.StoreFile(folder.Path), copy.File(StorePaths.StoreFileName));
        using var reopened = SqlitePreferenceStore.OpenInDirectory(copy.Path);
        Assert.Equal(12, reopened.GetInt("level"));
        Assert.Equal("AQEAAAA=", reopened.GetString("stack"));
    }

    [Fact]
    public void A_missing_data_folder_is_created()
    {
        var nested = Path.Combine(folder.Path, "a", "b");
        // The using ends before the checks, so the file is looked at and reopened after a full
        // close.
        using (var created = SqlitePreferenceStore.OpenInDirectory(nested))
            created.SetInt("k", 1);
        Assert.True(File.Exists(Path.Combine(nested, StorePaths.StoreFileName)));
        using var reopened = SqlitePreferenceStore.OpenInDirectory(nested);
        Assert.Equal(1, reopened.GetInt("k"));
    }

    [Fact]
    public void The_store_uses_a_write_ahead_log()
    {
        store.SetInt("k", 1);
        // A separate connection asks, because WAL mode is recorded in the database file itself.
        // Pooling is off so that disposing really closes the file instead of keeping it in a pool.
        using var connection = new SqliteConnection(
            new SqliteConnectionStringBuilder { DataSource = store.FilePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }
}
