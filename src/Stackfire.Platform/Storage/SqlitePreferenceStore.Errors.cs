using Microsoft.Data.Sqlite;

namespace Stackfire.Platform.Storage;

// What a failed read or write says: the file, the key, and the problem in the player's words.
public sealed partial class SqlitePreferenceStore
{
    private PreferenceStoreException ReadError(string key, SqliteException ex) =>
        new(FilePath, $"Could not read key \"{key}\" from {FilePath}: {Words(ex)}", ex, ProblemOf(ex));

    private PreferenceStoreException WriteError(string what, SqliteException ex) =>
        new(FilePath, $"Could not {what} {FilePath}: {Words(ex)}", ex, ProblemOf(ex));

    private StoreProblem ProblemOf(SqliteException ex) => (ex.SqliteErrorCode & 0xff) switch
    {
        13 => StoreProblem.DiskFull,
        8 => StoreProblem.ReadOnly,
        11 or 26 => StoreProblem.Damaged,
        5 or 6 => StoreProblem.InUse,
        // A write into a full disk can come back as a plain I/O error (from the journal, not the table).
        10 when DiskIsFull() => StoreProblem.DiskFull,
        14 when !FolderIsWritable() => StoreProblem.ReadOnly,
        _ => StoreProblem.Other,
    };

    // SQLite's own texts ("SQLite Error 8: ...") are for developers; the player reads these.
    private string Words(SqliteException ex) => ProblemOf(ex) switch
    {
        StoreProblem.DiskFull => "the disk is full",
        StoreProblem.ReadOnly => $"the file or its folder {Path.GetDirectoryName(FilePath)} is read-only",
        StoreProblem.Damaged => "the file is damaged",
        StoreProblem.InUse => "another program is using the file",
        _ => (ex.SqliteErrorCode & 0xff) switch
        {
            10 => "a disk read or write failed",
            14 => "the file cannot be opened",
            _ => FirstSentence(ex),
        },
    };

    private static string FirstSentence(SqliteException ex)
    {
        // "SQLite Error 1: 'no such table: prefs'." -> "no such table: prefs"
        var text = ex.Message;
        int start = text.IndexOf('\'');
        int end = text.LastIndexOf('\'');
        return start >= 0 && end > start ? text[(start + 1)..end] : text;
    }

    private bool DiskIsFull()
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            return folder is not null && new DriveInfo(folder).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private bool FolderIsWritable()
    {
        var folder = Path.GetDirectoryName(FilePath);
        if (folder is null || !Directory.Exists(folder)) return true;
        try
        {
            return (File.GetAttributes(folder) & FileAttributes.ReadOnly) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
