using Emberdeep.Engine.Diagnostics;
using Emberdeep.Engine.Time;
using Microsoft.Data.Sqlite;

namespace Emberdeep.Engine.Storage;

/// <summary>
/// The game's persistent key/value store: int, 32-bit float and string entries kept in memory and written to a
/// SQLite file on <see cref="Save"/>. Every read is answered from memory; setters change memory only. A save writes
/// all changes in one transaction, so the file always holds the state of one complete save, even when the process
/// dies in the middle of it. A damaged file is moved aside and the game starts from an empty store; a failing save
/// is logged and retried by the next one. Never throws for anything the disk does. Main thread only.
/// </summary>
public sealed class KeyValueStore : IDisposable
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    // What the machine, not the file, gets wrong: no right to write, no memory, a full disk, an I/O failure, a
    // file or folder that cannot be opened for writing. The save is sound; it must not be moved aside for these.
    private static readonly int[] s_environmentalErrors = { 3, 7, 8, 10, 13, 14, 23 };

    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID";

    private const string UpsertSql =
        "INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value) "
        + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    private readonly Dictionary<string, StoreEntry> _entries = new(StringComparer.Ordinal);

    // Keys changed since the last successful save; a key listed here but absent from _entries was deleted.
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);

    private readonly Logger _log;
    private readonly IWallClock _clock;

    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteParameter? _upsertKey;
    private SqliteParameter? _upsertKind;
    private SqliteParameter? _upsertValue;
    private SqliteParameter? _deleteKey;

    // Set by DeleteAll and when a file is first reached at save time: the next save replaces the table wholesale.
    private bool _replaceAll;

    // A file is at the path that could be neither read nor moved aside; writing over it would destroy it.
    private string? _blockedReason;
    private bool _disposed;
    private int _failedSaves;

    private KeyValueStore(string? path, Logger log, IWallClock clock)
    {
        Path = path;
        _log = log;
        _clock = clock;
    }

    /// <summary>Full path of the save file; null for a store that lives in memory only.</summary>
    public string? Path { get; }

    /// <summary>Where a damaged file found at the path was moved; null while none was found.</summary>
    public string? RecoveredFrom { get; private set; }

    /// <summary>Whether anything changed since the last successful save.</summary>
    public bool IsDirty => _dirty.Count > 0 || _replaceAll;

    /// <summary>Entries in memory, of every form.</summary>
    public int Count => _entries.Count;

    /// <summary>
    /// Opens the store at <paramref name="path"/> (creating the file and its directory when missing) and loads every
    /// entry into memory. A file that is not a database, is malformed or fails its quick check is moved aside as
    /// <c>save.db.corrupt-yyyyMMddTHHmmssZ</c> (time from <paramref name="clock"/>, system clock by default) and
    /// reported as a warning; the store then starts empty. A location that cannot be written is logged as an error
    /// and the store runs in memory until a save reaches the file. Never throws for the state of the disk.
    /// </summary>
    public static KeyValueStore Open(string path, Logger log, IWallClock? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new KeyValueStore(System.IO.Path.GetFullPath(path), log, clock ?? new SystemWallClock());
        store.OpenFile();
        return store;
    }

    /// <summary>A store with no file: every save succeeds and writes nothing. For tests and tools.</summary>
    public static KeyValueStore InMemory() => new(null, new Logger { WritesToConsole = false }, new SystemWallClock());

    /// <summary>The int under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another form.</summary>
    public int GetInt(string key, int defaultValue = 0) => TryGetInt(key, out int value) ? value : defaultValue;

    public bool TryGetInt(string key, out int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var entry) && entry.Kind == EntryKind.Int)
        {
            value = (int)entry.Number;
            return true;
        }

        value = 0;
        return false;
    }

    /// <summary>Stores an int in memory; the file changes at the next <see cref="Save"/>.</summary>
    public void SetInt(string key, int value) => Set(key, StoreEntry.FromInt(value));

    /// <summary>The float under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another form.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => TryGetFloat(key, out float value) ? value : defaultValue;

    public bool TryGetFloat(string key, out float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var entry) && entry.Kind == EntryKind.Float)
        {
            value = entry.AsFloat();
            return true;
        }

        value = 0f;
        return false;
    }

    /// <summary>
    /// Stores a float in memory; the file changes at the next <see cref="Save"/>. Every value, NaN and the infinities
    /// included, reads back bit for bit after a reopen.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, StoreEntry.FromFloat(value));

    /// <summary>The string under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another form.</summary>
    public string GetString(string key, string defaultValue = "") => TryGetString(key, out string? value) ? value : defaultValue;

    public bool TryGetString(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var entry) && entry.Kind == EntryKind.String)
        {
            value = entry.Text!;
            return true;
        }

        value = null;
        return false;
    }

    /// <summary>
    /// Stores a string in memory; the file changes at the next <see cref="Save"/>. Refuses text with an unpaired
    /// surrogate, which the file's UTF-8 could not hold and would read back changed.
    /// </summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireWellFormed(value, nameof(value));
        Set(key, StoreEntry.FromString(value));
    }

    /// <summary>Whether an entry of any form is under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    /// <summary>Removes the entry from memory; the next <see cref="Save"/> removes it from the file.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key))
        {
            _dirty.Add(key);
        }
    }

    /// <summary>Empties the store in memory; the next <see cref="Save"/> empties the file.</summary>
    public void DeleteAll()
    {
        _entries.Clear();
        _dirty.Clear();
        _replaceAll = true;
    }

    /// <summary>
    /// Writes every change since the last successful save to the file in one transaction: after a crash at any point
    /// the file holds either everything before this call or everything after it. Returns false when the write did
    /// not happen (the error is logged); the changes stay pending and the next save tries them again. Costs nothing
    /// when nothing changed.
    /// </summary>
    public bool Save() => Save(TimeSpan.Zero);

    /// <summary>
    /// As <see cref="Save()"/>, waiting up to <paramref name="patience"/> while another process holds the file. In a
    /// frame the game never waits (a busy file keeps the changes for the next save); on the way out it may.
    /// </summary>
    public bool Save(TimeSpan patience)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsDirty)
        {
            return true;
        }

        if (Path is null)
        {
            _dirty.Clear();
            _replaceAll = false;
            return true;
        }

        if (_blockedReason is not null)
        {
            ReportFailedSave($"Not saving to '{Path}': {_blockedReason}");
            return false;
        }

        if (_connection is null && !ConnectAtSave())
        {
            return false;
        }

        try
        {
            if (!TryBeginWrite(_connection!, patience))
            {
                ReportFailedSave($"The save file '{Path}' is busy in another process; the changes are kept for the next save.");
                return false;
            }

            WriteChanges(_connection!);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            ReportFailedSave($"Saving to '{Path}' failed; the changes are kept for the next save: {e.Message}");
            return false;
        }

        if (_failedSaves > 0)
        {
            _log.Info($"Saved to '{Path}' again after {_failedSaves} failed save(s).");
            _failedSaves = 0;
        }

        _dirty.Clear();
        _replaceAll = false;
        return true;
    }

    /// <summary>
    /// Why nothing reaches the file this session (a read-only data folder, a file in use that could not be
    /// read, say); null while saves can be written. The game tells the player.
    /// </summary>
    public string? SavingOffReason => _blockedReason;

    /// <summary>Closes the file. Changes not saved by then are dropped; the game saves on pause and on quit.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        CloseConnection();
    }

    private void Set(string key, in StoreEntry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key));
        if (_entries.TryGetValue(key, out var current) && current.SameAs(entry))
        {
            return;
        }

        _entries[key] = entry;
        _dirty.Add(key);
    }

    private static void RequireWellFormed(string text, string paramName)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                throw new ArgumentException($"Text has an unpaired surrogate at index {i} and cannot be stored.", paramName);
            }
        }
    }

    /// <summary>Takes the file's write lock without the driver's busy wait; false when another process kept it past <paramref name="patience"/>.</summary>
    private static bool TryBeginWrite(SqliteConnection connection, TimeSpan patience)
    {
        long deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(patience.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (true)
        {
            int rc = SQLitePCL.raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE");
            if (rc == SQLitePCL.raw.SQLITE_OK)
            {
                return true;
            }

            if (rc is not (SqliteBusy or SqliteLocked))
            {
                throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
            }

            if (System.Diagnostics.Stopwatch.GetTimestamp() >= deadline)
            {
                return false;
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>Writes the changes inside the transaction <see cref="TryBeginWrite"/> began, and commits it, or rolls it back.</summary>
    private void WriteChanges(SqliteConnection connection)
    {
        try
        {
            if (_replaceAll)
            {
                using var clear = connection.CreateCommand();
                clear.CommandText = "DELETE FROM kv";
                clear.ExecuteNonQuery();
            }

            foreach (string key in _dirty)
            {
                if (_entries.TryGetValue(key, out var entry))
                {
                    _upsertKey!.Value = key;
                    _upsertKind!.Value = (long)entry.Kind;
                    _upsertValue!.Value = entry.Kind == EntryKind.String ? entry.Text : entry.Number;
                    _upsert!.ExecuteNonQuery();
                }
                else if (!_replaceAll)
                {
                    _deleteKey!.Value = key;
                    _delete!.ExecuteNonQuery();
                }
            }

            int rc = SQLitePCL.raw.sqlite3_exec(connection.Handle, "COMMIT");
            if (rc != SQLitePCL.raw.SQLITE_OK)
            {
                throw new SqliteException(SQLitePCL.raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), rc);
            }
        }
        catch
        {
            // Nothing of a failed save reaches the file: it keeps the last complete one.
            SQLitePCL.raw.sqlite3_exec(connection.Handle, "ROLLBACK");
            throw;
        }
    }

    /// <summary>One line for the first failure of a streak; the save that succeeds again says so.</summary>
    private void ReportFailedSave(string message)
    {
        if (_failedSaves++ == 0)
        {
            _log.Error(message);
        }
    }

    private void OpenFile()
    {
        string path = Path!;
        if (Directory.Exists(path) && !MoveAside(path, "a folder stands where the save file belongs"))
        {
            return;
        }

        if (File.Exists(path))
        {
            if (!TryOpenExisting(path, load: true))
            {
                return;
            }

            if (_connection is not null)
            {
                return;
            }
        }

        TryCreate(path);
    }

    /// <summary>
    /// Opens the file at the path and, with <paramref name="load"/>, reads its entries. Returns true when the caller
    /// may go on: the connection is set, or the file was damaged and is now moved aside (no connection; the caller
    /// creates a fresh file). Returns false when the store must leave the path alone: the file is in use, or it is
    /// damaged and could not be moved.
    /// </summary>
    private bool TryOpenExisting(string path, bool load)
    {
        SqliteConnection? connection = null;
        try
        {
            connection = Connect(path);

            // Until the file is known to be sound nothing may write to it or its log: closing would otherwise fold
            // the log into a damaged file (or delete a log it could not read), and switching the journal mode
            // rewrites the header.
            SetCheckpointOnClose(connection, false);
            string? damage = QuickCheck(connection);
            if (damage is null)
            {
                // Reading first also proves a table of another shape unreadable before anything is written to it.
                // The entries are read aside and taken only once the whole file has read and the store is ready to
                // write to it: a row that fails part-way must not leave the rows before it in the fresh store.
                var loaded = new Dictionary<string, StoreEntry>(StringComparer.Ordinal);
                Load(connection, loaded);
                SetCheckpointOnClose(connection, true);
                Prepare(connection);

                _connection = connection;
                connection = null;
                if (load)
                {
                    foreach (var pair in loaded)
                    {
                        _entries[pair.Key] = pair.Value;
                    }
                }

                return true;
            }

            DropConnection(connection);
            connection = null;
            return MoveAside(path, damage);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            DropConnection(connection);
            _blockedReason = "the save file is in use by another process";
            _log.Error($"The save file '{path}' is in use by another process; playing without saving: {e.Message}");
            return false;
        }
        catch (SqliteException e) when (Array.IndexOf(s_environmentalErrors, e.SqliteErrorCode) >= 0)
        {
            DropConnection(connection);
            return ReadWithoutWriting(path, load, e.Message);
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException or InvalidOperationException)
        {
            // Not a database, malformed, or a database of some other shape: all of it is unreadable to the game.
            DropConnection(connection);
            return MoveAside(path, e.Message);
        }
    }

    /// <summary>
    /// The file could not be opened for writing, for a reason of the machine's (see <see cref="s_environmentalErrors"/>).
    /// Reads it without writing anything, so the player keeps their progress, and leaves it where it is: in a
    /// read-only folder saving is off for the session; otherwise (a full disk, say) each save tries again. Answers
    /// false, so the caller makes no new file over it, unless the file proved damaged and was moved aside.
    /// </summary>
    private bool ReadWithoutWriting(string path, bool load, string problem)
    {
        string folder = System.IO.Path.GetDirectoryName(path) ?? ".";
        bool writable = DataDirectory.IsWritable(folder);
        if (!load)
        {
            // At save time the file was read and checked when the store opened; what memory holds replaces it once
            // it can be written, so there is nothing to read again on every failed save.
            _blockedReason ??= writable ? null : "the data folder is read-only";
            return false;
        }

        var loaded = new Dictionary<string, StoreEntry>(StringComparer.Ordinal);
        try
        {
            using var connection = ConnectToRead(path);
            string? damage = QuickCheck(connection);
            if (damage is not null)
            {
                // Damaged as well: moved aside where the folder allows it, kept untouched where it does not.
                return writable ? MoveAside(path, damage) : Block(path, "the save file is damaged (" + damage + ") and the data folder is read-only");
            }

            Load(connection, loaded);
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or FormatException or InvalidOperationException)
        {
            return Block(path, $"the save file cannot be read now ({problem}; {e.Message}); it is left as it is");
        }

        foreach (var pair in loaded)
        {
            _entries[pair.Key] = pair.Value;
        }

        if (!writable)
        {
            _blockedReason = "the data folder is read-only";
            _log.Warning($"The data folder '{folder}' is read-only: the save was loaded as it is, and nothing is saved this session.");
            return false;
        }

        _log.Error($"The save file '{path}' cannot be written now ({problem}); progress is kept in memory and saved when it can be.");
        return false;
    }

    private bool Block(string path, string reason)
    {
        _blockedReason = reason;
        _log.Error($"Not saving to '{path}': {reason}.");
        return false;
    }

    private bool MoveAside(string path, string damage)
    {
        try
        {
            RecoveredFrom = DamagedSaveFile.MoveAside(path, _clock.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _blockedReason = "the save file is unreadable and could not be moved aside";
            _log.Error($"The save file '{path}' is unreadable ({damage}) and could not be moved aside ({e.Message}); playing without saving.");
            return false;
        }

        _log.Warning($"The save file was unreadable ({damage}); moved it to '{RecoveredFrom}' and started a new one.");
        return true;
    }

    private bool TryCreate(string path)
    {
        try
        {
            string? directory = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            var connection = Connect(path);
            try
            {
                Prepare(connection);
            }
            catch
            {
                DropConnection(connection);
                throw;
            }

            _connection = connection;
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cannot create the save file '{path}'; progress stays in memory until a save can write it: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// First write to a path that could not be created at open. Memory is what the player has been playing with, so
    /// it replaces whatever the file holds by now.
    /// </summary>
    private bool ConnectAtSave()
    {
        string path = Path!;
        if (File.Exists(path) && !TryOpenExisting(path, load: false))
        {
            ReportFailedSave($"Not saving to '{path}': {_blockedReason ?? "it cannot be written now"}");
            return false;
        }

        if (_connection is null && !TryCreate(path))
        {
            return false;
        }

        _replaceAll = true;
        foreach (string key in _entries.Keys)
        {
            _dirty.Add(key);
        }

        return true;
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,

            // A pooled connection would keep the file and its -wal/-shm open after Dispose, and a damaged file
            // could then not be moved aside cleanly.
            Pooling = false,

            // Only a second copy of the game contends for the file; the main thread must not wait long for it.
            DefaultTimeout = 1,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();

            // Saves take the write lock themselves (see TryBeginWrite): SQLite itself never sleeps on a busy file.
            SQLitePCL.raw.sqlite3_busy_timeout(connection.Handle, 0);
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        return connection;
    }

    /// <summary>
    /// A connection that writes nothing, not even the log's index file: where that file cannot be made (a read-only
    /// folder, a full disk), the file is opened as unchanging, which holds while the game does not write to it. A
    /// log left by a crash is read whenever its index could be made.
    /// </summary>
    private static SqliteConnection ConnectToRead(string path)
    {
        SqliteConnection? connection = null;
        try
        {
            connection = Connect(path, SqliteOpenMode.ReadOnly);
            using var probe = connection.CreateCommand();
            probe.CommandText = "SELECT count(*) FROM sqlite_schema";
            probe.ExecuteScalar();
            return connection;
        }
        catch (SqliteException e) when (Array.IndexOf(s_environmentalErrors, e.SqliteErrorCode) >= 0)
        {
            connection?.Dispose();
            return Connect(new Uri(path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
        }
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        if (rc != SQLitePCL.raw.SQLITE_OK)
        {
            throw new SqliteException("Cannot set the checkpoint-on-close option.", rc);
        }
    }

    /// <summary>Null when the file is sound, otherwise what is wrong with it.</summary>
    private static string? QuickCheck(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        string? first = reader.Read() ? reader.GetString(0) : null;
        bool more = reader.Read();
        if (first == "ok" && !more)
        {
            return null;
        }

        return "quick check: " + (first ?? "no result");
    }

    private void Prepare(SqliteConnection connection)
    {
        // WAL: a commit appends to the log and is atomic however the process ends; an interrupted commit is
        // discarded on the next open. A killed process loses nothing that was committed, since the writes are
        // already with the system. NORMAL flushes to the device at checkpoints only, so a power cut may cost the
        // latest saves but never mixes two of them; FULL would add a device flush to every save on the main
        // thread, and the game saves right after each change of gold or energy.
        Execute(connection, "PRAGMA journal_mode=WAL");
        Execute(connection, "PRAGMA synchronous=NORMAL");
        Execute(connection, CreateTableSql);

        _upsert = connection.CreateCommand();
        _upsert.CommandText = UpsertSql;
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: each value binds as what it is, an integer or text.
        _upsertValue = _upsert.Parameters.AddWithValue("$value", DBNull.Value);

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM kv WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
    }

    private void Load(SqliteConnection connection, Dictionary<string, StoreEntry> into)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT type FROM sqlite_schema WHERE name = 'kv'";
        if (command.ExecuteScalar() is not string type)
        {
            return;
        }

        RequireOurShape(connection, type);

        command.CommandText = "SELECT key, kind, value FROM kv";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            Type valueType = reader.IsDBNull(2) ? typeof(DBNull) : reader.GetFieldType(2);
            StoreEntry entry;
            if (kind == (long)EntryKind.Int && valueType == typeof(long) && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue)
            {
                entry = StoreEntry.FromInt((int)reader.GetInt64(2));
            }
            else if (kind == (long)EntryKind.Float && valueType == typeof(long) && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue)
            {
                entry = StoreEntry.FromFloatBits((int)reader.GetInt64(2));
            }
            else if (kind == (long)EntryKind.String && valueType == typeof(string))
            {
                entry = StoreEntry.FromString(reader.GetString(2));
            }
            else
            {
                // One bad row costs that entry only; it reads as absent and the next write of the key replaces it.
                _log.Warning($"Ignored the save entry '{key}': its stored value does not match its form.");
                continue;
            }

            into[key] = entry;
        }
    }

    /// <summary>
    /// A 'kv' that is not our table (a view, a table without the key as its primary key, missing columns) would load
    /// and then refuse every save, launch after launch: it counts as a damaged file.
    /// </summary>
    private static void RequireOurShape(SqliteConnection connection, string type)
    {
        if (type != "table")
        {
            throw new InvalidOperationException($"the save holds a '{type}' named kv, not the game's table");
        }

        using var info = connection.CreateCommand();
        info.CommandText = "SELECT name, pk FROM pragma_table_info('kv')";
        bool key = false;
        bool kind = false;
        bool value = false;
        int keyColumns = 0;
        using var reader = info.ExecuteReader();
        while (reader.Read())
        {
            string name = reader.GetString(0);
            long pk = reader.GetInt64(1);
            keyColumns += pk > 0 ? 1 : 0;
            key |= name == "key" && pk == 1;
            kind |= name == "kind";
            value |= name == "value";
        }

        if (!key || !kind || !value || keyColumns != 1)
        {
            throw new InvalidOperationException("the save's kv table is not of the game's shape (key as its primary key, kind, value)");
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void CloseConnection()
    {
        DropConnection(_connection);
        _connection = null;
    }

    private void DropConnection(SqliteConnection? connection)
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = null;
        _delete = null;
        connection?.Dispose();
    }
}
