/*
 * Checks that opening a preference store on something unusable fails with a
 * PreferenceStoreException whose message names the store file, and that what was on disk stays as
 * it was. A test first builds the obstacle in a fresh temporary folder, then opens the store
 * through the constructor or OpenInDirectory, and last compares the message and the disk. RunSql
 * builds the SQLite fixtures over a plain connection, so they do not depend on the class under
 * test.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Stackfire.Platform.Storage;

namespace Stackfire.Platform.Tests.Storage;

public sealed class StoreFileErrorTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("text file", "not an SQLite database")]
    [InlineData("foreign SQLite database", "another program's SQLite database")]
    [InlineData("store of a newer version", "store version 2")]
    public void A_file_that_is_not_a_store_is_reported_and_left_untouched(string fixture, string reason)
    {
        var path = folder.File(StorePaths.StoreFileName);
        switch (fixture)
        {
            case "text file":
                File.WriteAllText(path, "level=12\nmoney=300\n");
                break;
            case "foreign SQLite database":
                RunSql(path, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('ann', 10);");
                break;
            // The application id is the store's own, so the expected reason is the user_version of
            // 2 and not a foreign file.
            default:
                RunSql(path,
                    "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, number INTEGER, text TEXT) WITHOUT ROWID;" +
                    $"PRAGMA application_id={SqlitePreferenceStore.ApplicationId}; PRAGMA user_version=2;");
                break;
        }
        // Taken after the fixture's connection has closed, so any later difference in the bytes
        // comes from the constructor.
        var before = File.ReadAllBytes(path);

        var error = Assert.Throws<PreferenceStoreException>(
            () => new SqlitePreferenceStore(path, new StoreIdentity("Sample", "sample", "pick another folder")));

        Assert.Contains(path, error.Message);
        Assert.Contains(reason, error.Message);
        Assert.Contains("is not a Sample preference store", error.Message);   // the host's words
        Assert.EndsWith("move it away or pick another folder.", error.Message);
        Assert.Equal(path, error.FilePath);
        Assert.Equal(before, File.ReadAllBytes(path));
        // A journal, WAL or backup file left beside the store would show up here as a second
        // entry.
        Assert.Equal([path], Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void A_folder_where_the_store_file_should_be_is_reported()
    {
        var path = folder.File(StorePaths.StoreFileName);
        Directory.CreateDirectory(path);
        var error = Assert.Throws<PreferenceStoreException>(() => new SqlitePreferenceStore(path));
        Assert.Contains(path, error.Message);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_is_reported()
    {
        var blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "keep me");
        // A path below a regular file cannot be created by any user, root included, so the failure
        // does not depend on permissions.
        var dataDir = Path.Combine(blocker, "stackfire");

        var error = Assert.Throws<PreferenceStoreException>(() => SqlitePreferenceStore.OpenInDirectory(dataDir));

        Assert.Contains(StorePaths.StoreFile(dataDir), error.Message);
        Assert.Equal("keep me", File.ReadAllText(blocker));
    }

    private static void RunSql(string path, string sql)
    {
        // Without pooling, disposing closes the file at once; a pooled connection would keep it
        // open while the test reads it and opens the store.
        using var connection = new SqliteConnection(
            new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
