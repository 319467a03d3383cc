using Microsoft.Data.Sqlite;

namespace Stackfire.Platform.Storage;

/// <summary>
/// Preference store in one SQLite file. A write that has returned is committed to the WAL, so it
/// survives the process being killed; Dispose checkpoints so the main file alone holds everything.
/// Main-thread only, like the rest of the frame loop.
/// </summary>
public sealed partial class SqlitePreferenceStore : IPreferenceStore, IDisposable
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
    private readonly bool readOnly;
    private readonly StoreIdentity identity;
    private bool disposed;
    private SqliteTransaction? transaction;
    private int transactionDepth;
    private PreferenceStoreException? transactionError;

    /// <summary>Opens (or creates) the store file <c>progress.db</c> in the given data folder.</summary>
    public static SqlitePreferenceStore OpenInDirectory(string dataDirectory, StoreIdentity? identity = null) =>
        new(StorePaths.StoreFile(dataDirectory), identity);

    /// <summary>
    /// Opens an existing store file for reading only; nothing is created or changed, not even a journal.
    /// Null when there is no store file yet.
    /// </summary>
    /// <exception cref="PreferenceStoreException">The file cannot be read or is not a preference store.</exception>
    public static SqlitePreferenceStore? OpenReadOnly(string filePath, StoreIdentity? identity = null)
    {
        var full = Path.GetFullPath(filePath);
        if (Directory.Exists(full))
            throw new PreferenceStoreException(full, $"Preference store {full} is a folder, not a store file.");
        if (!File.Exists(full)) return null;
        try
        {
            return new SqlitePreferenceStore(full, identity, readOnly: true);
        }
        catch (PreferenceStoreException e) when (e.Problem is StoreProblem.DiskFull or StoreProblem.ReadOnly or StoreProblem.Other && HasWal(full))
        {
            // A WAL left behind that cannot be joined (no room or no right to map its index): the main file alone.
            return new SqlitePreferenceStore(full, identity, readOnly: true, ignoreWal: true);
        }
    }

    /// <summary>Opens the store file, creating it and its folder when missing; <paramref name="identity"/> gives the
    /// words of its errors.</summary>
    /// <exception cref="PreferenceStoreException">The file cannot be opened or is not a preference store.</exception>
    public SqlitePreferenceStore(string filePath, StoreIdentity? identity = null) : this(filePath, identity, readOnly: false)
    {
    }

    private static bool HasWal(string filePath) =>
        new FileInfo(filePath + "-wal") is { Exists: true, Length: > 0 } && File.Exists(filePath + "-shm");

    private SqlitePreferenceStore(string filePath, StoreIdentity? identity, bool readOnly, bool ignoreWal = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        this.identity = identity ?? StoreIdentity.Unnamed;
        FilePath = Path.GetFullPath(filePath);
        this.readOnly = readOnly;
        CheckPathLength(FilePath);
        if (!readOnly) EnsureFolder(FilePath);
        if (Directory.Exists(FilePath))
            throw new PreferenceStoreException(FilePath, $"Preference store {FilePath} is a folder, not a store file.");

        connection = new SqliteConnection(ConnectionString(FilePath, readOnly, ignoreWal));
        try
        {
            connection.Open();
            CheckOrCreateSchema();
            if (!readOnly)
            {
                Execute("PRAGMA journal_mode=WAL");
                Execute("PRAGMA synchronous=NORMAL");
            }
            CheckIntegrity();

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

    /// <summary>
    /// Runs <paramref name="writes"/> as one transaction: after a failure or a crash the store holds either all of
    /// them or none. A write that fails inside (even one whose error was caught) rolls the whole unit back; the
    /// error is then thrown from here. Nested calls join the outer transaction.
    /// </summary>
    public void RunInTransaction(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (transactionDepth > 0)
        {
            transactionDepth++;
            try { writes(); }
            finally { transactionDepth--; }
            return;
        }
        try
        {
            transaction = connection.BeginTransaction(deferred: false);
        }
        catch (SqliteException ex)
        {
            throw WriteError("begin a save in", ex);
        }
        transactionDepth = 1;
        transactionError = null;
        try
        {
            writes();
            if (transactionError is { } swallowed) throw swallowed;
            transaction.Commit();
        }
        catch (SqliteException ex)
        {
            Rollback();
            throw WriteError("finish a save in", ex);
        }
        catch
        {
            Rollback();
            throw;
        }
        finally
        {
            transactionDepth = 0;
            transactionError = null;
            transaction?.Dispose();
            transaction = null;
        }
    }

    private void Rollback()
    {
        try
        {
            transaction?.Rollback();
        }
        catch (SqliteException)
        {
            // SQLite already rolled back on its own (a full disk does that); nothing of the unit is kept either way.
        }
    }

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

    /// <summary>Runs a write of <paramref name="key"/>; a failure inside a transaction is kept for its commit.
    /// The message is only made on failure, so a steady write allocates nothing.</summary>
    private void RunWrite(SqliteCommand command, string verb, string key, string preposition)
    {
        command.Transaction = transaction;
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            var error = WriteError($"{verb} key \"{key}\" {preposition}", ex);
            if (transactionDepth > 0) transactionError ??= error;
            throw error;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        deleteKey.Value = key;
        RunWrite(deleteCommand, "delete", key, "from");
    }

    public IReadOnlyList<StoredEntry> Entries()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var list = new List<StoredEntry>();
        entriesCommand.Transaction = transaction;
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
            throw new PreferenceStoreException(FilePath, $"Could not read {FilePath}: {Words(ex)}", ex, ProblemOf(ex));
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
        transaction?.Dispose();
        try
        {
            // Merge the WAL into the main file so a copy of progress.db alone is complete.
            if (!readOnly) Execute("PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException)
        {
            // Another reader holds the WAL, or the disk is full; SQLite merges it when the last connection closes.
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
        if (readOnly)
            throw new PreferenceStoreException(FilePath, $"Could not write key \"{key}\": {FilePath} is open for reading only.", problem: StoreProblem.ReadOnly);
        RunWrite(upsertCommand, "write", key, "to");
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
        selectCommand.Transaction = transaction;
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

    // SQLite keeps at most 512 bytes of a path, and it adds "-wal" and "-shm" to ours.
    internal const int MaxPathBytes = 512 - 1 - 4;

    private static void CheckPathLength(string filePath)
    {
        int bytes = System.Text.Encoding.UTF8.GetByteCount(filePath);
        if (bytes > MaxPathBytes)
            throw new PreferenceStoreException(filePath,
                $"The data path {filePath} is too long for SQLite ({bytes} bytes; at most {MaxPathBytes}). Choose a data folder with a shorter path.",
                problem: StoreProblem.PathTooLong);
    }

    private static string ConnectionString(string filePath, bool readOnly, bool ignoreWal)
    {
        if (!readOnly)
        {
            return new SqliteConnectionStringBuilder
            {
                DataSource = filePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // A pooled connection would keep the file open (and the WAL unmerged) after Dispose.
                Pooling = false,
            }.ToString();
        }
        // A reader of a WAL store creates the -wal and -shm files unless told the file will not change. With no
        // WAL beside it (the game is not running, or quit cleanly) everything is in the main file, so that is safe;
        // with one, the running game's WAL is read and nothing new is made.
        bool hasWal = !ignoreWal && HasWal(filePath);
        return new SqliteConnectionStringBuilder
        {
            DataSource = hasWal ? filePath : new Uri(filePath).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString();
    }

    private void CheckIntegrity()
    {
        // A damaged page otherwise shows only when a key on it is read, in the middle of a scene.
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        if (reader.Read() && !reader.IsDBNull(0) && reader.GetString(0) == "ok")
            return;
        throw new PreferenceStoreException(FilePath,
            $"Preference store {FilePath} is damaged (its integrity check failed). It was left untouched; move it away to start afresh.",
            problem: StoreProblem.Damaged);
    }

    private void CheckOrCreateSchema()
    {
        // Only reads until the file is known to be ours: a foreign file must stay byte for byte as it was.
        var applicationId = Scalar("PRAGMA application_id");
        var version = Scalar("PRAGMA user_version");
        var objects = Scalar("SELECT count(*) FROM sqlite_schema");

        if (objects == 0 && applicationId == 0 && version == 0)
        {
            if (readOnly)
                throw new PreferenceStoreException(FilePath, $"{FilePath} holds no saved progress yet.", problem: StoreProblem.NotAStore);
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
        new(FilePath, $"{FilePath} is not a {identity.StoreWords} ({why}). It was left untouched; move it away or {identity.OtherFolderHint}.",
            problem: StoreProblem.NotAStore);

    private PreferenceStoreException OpenError(SqliteException ex) => ex.SqliteErrorCode switch
    {
        26 => new(FilePath, $"{FilePath} is not a {identity.StoreWords} (not an SQLite database). It was left untouched; move it away or {identity.OtherFolderHint}.", ex, StoreProblem.NotAStore),
        11 => new(FilePath, $"Preference store {FilePath} is damaged. It was left untouched; move it away to start afresh.", ex, StoreProblem.Damaged),
        5 or 6 => new(FilePath, $"Preference store {FilePath} is locked by another program.", ex, StoreProblem.InUse),
        _ => ProblemOf(ex) switch
        {
            StoreProblem.ReadOnly => new(FilePath,
                $"Cannot open preference store {FilePath}: the file or its folder {Path.GetDirectoryName(FilePath)} is read-only, so progress cannot be saved there. Make it writable or {identity.OtherFolderHint}.",
                ex, StoreProblem.ReadOnly),
            StoreProblem.DiskFull => new(FilePath, $"Cannot open preference store {FilePath}: the disk is full.", ex, StoreProblem.DiskFull),
            var problem => new(FilePath, $"Cannot open preference store {FilePath}: {Words(ex)}.", ex, problem),
        },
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
        catch (PathTooLongException ex)
        {
            throw new PreferenceStoreException(filePath, $"Cannot create the data folder {folder}: its path is too long.", ex, StoreProblem.PathTooLong);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new PreferenceStoreException(filePath,
                $"Cannot create the data folder {folder} for preference store {filePath}: permission denied (a folder above it is read-only).", ex, StoreProblem.ReadOnly);
        }
        catch (Exception ex) when (ex is IOException or NotSupportedException)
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

    /// <summary>Runs a statement on the store's connection: lets tests make SQLite fail the way a full disk does.</summary>
    internal void ExecuteForTests(string sql) => Execute(sql);

    private long Scalar(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar() ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
    }
}
