using Microsoft.Data.Sqlite;

namespace Stackfire.Platform.Storage;

/// <summary>
/// Preference store in one SQLite file. A write that has returned is committed to the WAL, so it
/// survives the process being killed; Dispose checkpoints so the main file alone holds everything.
/// Main-thread only, like the rest of the frame loop.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    // Stamped into the SQLite header so our file is told apart from any other SQLite database.
    internal const int ApplicationId = 0x53465053; // "SFPS"
    internal const int SchemaVersion = 1;
    internal static readonly string[] Columns = ["key", "kind", "number", "text"];

    // Floats are kept as their 32-bit pattern in `number`: SQLite turns a NaN REAL into NULL,
    // and the bit pattern round-trips every value exactly.
    private const string CreateTableSql =
        "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, number INTEGER, text TEXT) WITHOUT ROWID";

    private readonly SqliteConnection connection;
    private readonly SqliteCommand selectCommand;
    private readonly SqliteCommand upsertCommand;
    private readonly SqliteCommand deleteCommand;
    private readonly SqliteCommand entriesCommand;
    private readonly SqliteParameter selectKey;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertKind;
    private readonly SqliteParameter upsertNumber;
    private readonly SqliteParameter upsertText;
    private readonly SqliteParameter deleteKey;
    private readonly StoreIdentity identity;
    private bool disposed;

    /// <summary>Opens (or creates) the store file <c>progress.db</c> in the given data folder.</summary>
    public static SqlitePreferenceStore OpenInDirectory(string dataDirectory, StoreIdentity? identity = null) =>
        new(StorePaths.StoreFile(dataDirectory), identity);

    /// <summary>Opens the store file, creating it and its folder when missing; <paramref name="identity"/> gives the
    /// words of its errors.</summary>
    /// <exception cref="PreferenceStoreException">The file cannot be opened or is not a preference store.</exception>
    public SqlitePreferenceStore(string filePath, StoreIdentity? identity = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        this.identity = identity ?? StoreIdentity.Unnamed;
        FilePath = Path.GetFullPath(filePath);
        EnsureFolder(FilePath);
        if (Directory.Exists(FilePath))
            throw new PreferenceStoreException(FilePath, $"Preference store {FilePath} is a folder, not a store file.");

        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open (and the WAL unmerged) after Dispose.
            Pooling = false,
        }.ToString();
        connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            CheckOrCreateSchema();
            Execute("PRAGMA journal_mode=WAL");
            Execute("PRAGMA synchronous=NORMAL");

            selectCommand = Prepare("SELECT kind, number, text FROM prefs WHERE key = $key");
            selectKey = selectCommand.Parameters.Add("$key", SqliteType.Text);

            upsertCommand = Prepare(
                "INSERT INTO prefs (key, kind, number, text) VALUES ($key, $kind, $number, $text) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, number = excluded.number, text = excluded.text");
            upsertKey = upsertCommand.Parameters.Add("$key", SqliteType.Text);
            upsertKind = upsertCommand.Parameters.Add("$kind", SqliteType.Integer);
            upsertNumber = upsertCommand.Parameters.Add("$number", SqliteType.Integer);
            upsertText = upsertCommand.Parameters.Add("$text", SqliteType.Text);

            deleteCommand = Prepare("DELETE FROM prefs WHERE key = $key");
            deleteKey = deleteCommand.Parameters.Add("$key", SqliteType.Text);

            entriesCommand = Prepare("SELECT key, kind, number, text FROM prefs");

            // Parameters must exist before Prepare can bind them, so prepare once they are added.
            selectKey.Value = "";
            upsertKey.Value = "";
            upsertKind.Value = 0L;
            upsertNumber.Value = DBNull.Value;
            upsertText.Value = DBNull.Value;
            deleteKey.Value = "";
            selectCommand.Prepare();
            upsertCommand.Prepare();
            deleteCommand.Prepare();
            entriesCommand.Prepare();
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw OpenError(ex);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }

    public bool HasKey(string key)
    {
        using var reader = Select(key);
        return Read(reader, key, reader.Read);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryReadNumber(key, StoredKind.Int, out var number) && number is >= int.MinValue and <= int.MaxValue
            ? (int)number
            : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryReadNumber(key, StoredKind.Float, out var number) && number is >= int.MinValue and <= int.MaxValue
            ? BitConverter.Int32BitsToSingle((int)number)
            : defaultValue;

    public string GetString(string key, string defaultValue = "")
    {
        using var reader = Select(key);
        return Read(reader, key, () =>
            reader.Read() && !reader.IsDBNull(0) && reader.GetInt64(0) == (long)StoredKind.Text && !reader.IsDBNull(2)
                ? reader.GetString(2)
                : defaultValue);
    }

    public void SetInt(string key, int value) => Write(key, StoredKind.Int, value, null);

    public void SetFloat(string key, float value) =>
        Write(key, StoredKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, StoredKind.Text, null, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        deleteKey.Value = key;
        try
        {
            deleteCommand.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            throw new PreferenceStoreException(FilePath, $"Could not delete key \"{key}\" from {FilePath}: {ex.Message}", ex);
        }
    }

    public IReadOnlyList<StoredEntry> Entries()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var list = new List<StoredEntry>();
        try
        {
            using var reader = entriesCommand.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1))
                    continue;
                var key = reader.GetString(0);
                var kind = reader.GetInt64(1);
                var hasNumber = !reader.IsDBNull(2);
                var number = hasNumber ? reader.GetInt64(2) : 0L;
                var numberFits = hasNumber && number is >= int.MinValue and <= int.MaxValue;
                // Rows this version cannot read are left out, as a get of them gives the default.
                if (kind == (long)StoredKind.Int && numberFits)
                    list.Add(new StoredEntry(key, StoredKind.Int, (int)number, 0f, ""));
                else if (kind == (long)StoredKind.Float && numberFits)
                    list.Add(new StoredEntry(key, StoredKind.Float, 0, BitConverter.Int32BitsToSingle((int)number), ""));
                else if (kind == (long)StoredKind.Text && !reader.IsDBNull(3))
                    list.Add(new StoredEntry(key, StoredKind.Text, 0, 0f, reader.GetString(3)));
            }
        }
        catch (SqliteException ex)
        {
            throw new PreferenceStoreException(FilePath, $"Could not read {FilePath}: {ex.Message}", ex);
        }
        // Same order as the memory store: ordinal on the .NET string, not SQLite's UTF-8 byte order.
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        try
        {
            // Merge the WAL into the main file so a copy of progress.db alone is complete.
            Execute("PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException)
        {
            // Another reader holds the WAL; SQLite merges it when the last connection closes.
        }
        selectCommand.Dispose();
        upsertCommand.Dispose();
        deleteCommand.Dispose();
        entriesCommand.Dispose();
        connection.Dispose();
    }

    private void Write(string key, StoredKind kind, long? number, string? text)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        upsertKey.Value = key;
        upsertKind.Value = (long)kind;
        upsertNumber.Value = number.HasValue ? number.Value : DBNull.Value;
        upsertText.Value = text is null ? DBNull.Value : text;
        try
        {
            upsertCommand.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            throw new PreferenceStoreException(FilePath, $"Could not write key \"{key}\" to {FilePath}: {ex.Message}", ex);
        }
    }

    private bool TryReadNumber(string key, StoredKind kind, out long number)
    {
        using var reader = Select(key);
        long value = 0;
        var found = Read(reader, key, () =>
        {
            if (!reader.Read() || reader.IsDBNull(0) || reader.GetInt64(0) != (long)kind || reader.IsDBNull(1))
                return false;
            value = reader.GetInt64(1);
            return true;
        });
        number = value;
        return found;
    }

    private SqliteDataReader Select(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        selectKey.Value = key;
        try
        {
            return selectCommand.ExecuteReader();
        }
        catch (SqliteException ex)
        {
            throw ReadError(key, ex);
        }
    }

    private T Read<T>(SqliteDataReader reader, string key, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (SqliteException ex)
        {
            throw ReadError(key, ex);
        }
    }

    private PreferenceStoreException ReadError(string key, SqliteException ex) =>
        new(FilePath, $"Could not read key \"{key}\" from {FilePath}: {ex.Message}", ex);

    private void CheckOrCreateSchema()
    {
        // Only reads until the file is known to be ours: a foreign file must stay byte for byte as it was.
        var applicationId = Scalar("PRAGMA application_id");
        var version = Scalar("PRAGMA user_version");
        var objects = Scalar("SELECT count(*) FROM sqlite_schema");

        if (objects == 0 && applicationId == 0 && version == 0)
        {
            CreateSchema();
            return;
        }
        if (applicationId != ApplicationId)
            throw NotAStore("it is another program's SQLite database");
        if (version != SchemaVersion)
            throw NotAStore($"it has store version {version}, this game reads version {SchemaVersion}");
        if (!HasExpectedTable())
            throw NotAStore("its preference table is missing or has other columns");
    }

    private void CreateSchema()
    {
        Execute("PRAGMA journal_mode=WAL");
        using var transaction = connection.BeginTransaction(deferred: false);
        // Another process may have created the store between our check and the write lock.
        if (Scalar("SELECT count(*) FROM sqlite_schema") == 0)
        {
            Execute(CreateTableSql);
            Execute($"PRAGMA application_id={ApplicationId}");
            Execute($"PRAGMA user_version={SchemaVersion}");
        }
        transaction.Commit();
    }

    private bool HasExpectedTable()
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read())
            names.Add(reader.GetString(0));
        return names.SequenceEqual(Columns);
    }

    private PreferenceStoreException NotAStore(string why) =>
        new(FilePath, $"{FilePath} is not a {identity.StoreWords} ({why}). It was left untouched; move it away or {identity.OtherFolderHint}.");

    private PreferenceStoreException OpenError(SqliteException ex) => ex.SqliteErrorCode switch
    {
        26 => new(FilePath, $"{FilePath} is not a {identity.StoreWords} (not an SQLite database). It was left untouched; move it away or {identity.OtherFolderHint}.", ex),
        11 => new(FilePath, $"Preference store {FilePath} is damaged: {ex.Message}. It was left untouched.", ex),
        5 or 6 => new(FilePath, $"Preference store {FilePath} is locked by another program: {ex.Message}", ex),
        _ => new(FilePath, $"Cannot open preference store {FilePath}: {ex.Message}", ex),
    };

    private static void EnsureFolder(string filePath)
    {
        var folder = Path.GetDirectoryName(filePath);
        if (string.IsNullOrEmpty(folder))
            return;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new PreferenceStoreException(filePath, $"Cannot create the data folder {folder} for preference store {filePath}: {ex.Message}", ex);
        }
    }

    private SqliteCommand Prepare(string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private long Scalar(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }
}
