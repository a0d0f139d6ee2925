using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Vantor.Engine;

/// <summary>
/// The player's persistent settings: integers, floats and strings under string keys, kept in a
/// SQLite file. Everything is read into memory at open; Set/Delete change memory only and
/// <see cref="Flush"/> writes every change since the last flush in one transaction.
/// </summary>
/// <remarks>
/// Not thread-safe: use one store from one thread (the game thread). A key holds one type at a
/// time; setting it with another type replaces it, and reading it as another type gives the
/// default. Nothing here throws for a bad file or a failing disk: a file that cannot be read is
/// moved aside and the store starts empty, and a flush that fails is logged and retried by the
/// next flush.
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    // How long a flush or the open waits for another process holding the file before giving up.
    private const int BusyTimeoutSeconds = 2;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly List<string> _flushKeys = [];
    private readonly Log _log;
    private readonly string _path;
    private readonly SqliteConnection? _connection;
    private readonly SqliteCommand? _upsert;
    private readonly SqliteCommand? _delete;
    private readonly SqliteCommand? _deleteAll;
    private int _dirtyCount;
    private bool _clearPending;
    private bool _disposed;

    private SettingsStore(Log log, string path, SqliteConnection? connection)
    {
        _log = log;
        _path = path;
        _connection = connection;
        if (connection is null)
        {
            return;
        }

        _upsert = Command(connection,
            "INSERT OR REPLACE INTO settings(key, kind, ival, fval, sval) VALUES ($key, $kind, $ival, $fval, $sval)",
            "$key", "$kind", "$ival", "$fval", "$sval");
        _delete = Command(connection, "DELETE FROM settings WHERE key = $key", "$key");
        _deleteAll = Command(connection, "DELETE FROM settings");
    }

    // Persisted in the kind column; Deleted never reaches the file, it marks a key whose row the
    // next flush deletes.
    private enum Kind : byte
    {
        Deleted = 0,
        Int = 1,
        Float = 2,
        String = 3,
    }

    /// <summary>True while there are changes that the next <see cref="Flush"/> will write.</summary>
    public bool HasUnsavedChanges => _dirtyCount > 0 || _clearPending;

    /// <summary>
    /// Opens the settings file at <paramref name="path"/>, creating it and its folder if needed.
    /// A file that cannot be opened or read is moved to <c>path.broken-yyyyMMdd-HHmmss</c> with a
    /// warning and the store starts empty; if no file can be used at all the store lives in memory
    /// only, with an error in the log.
    /// </summary>
    public static SettingsStore Open(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);

        string? failure = TryOpenFile(path, log, out SettingsStore? store);
        if (store is not null)
        {
            return store;
        }

        if (!File.Exists(path))
        {
            log.Error($"settings: cannot create {path} ({failure}); settings will not be saved this session");
            return InMemory(log);
        }

        string? aside = MoveAside(path, out string? moveFailure);
        if (aside is null)
        {
            log.Error($"settings: cannot read {path} ({failure}) and cannot move it aside ({moveFailure}); " +
                "settings will not be saved this session");
            return InMemory(log);
        }

        log.Warning($"settings: cannot read {path} ({failure}); moved it to {aside} and started with empty settings");
        string? retryFailure = TryOpenFile(path, log, out store);
        if (store is not null)
        {
            return store;
        }

        log.Error($"settings: cannot create {path} ({retryFailure}); settings will not be saved this session");
        return InMemory(log);
    }

    /// <summary>A store with no file behind it: flushes succeed and keep nothing.</summary>
    public static SettingsStore InMemory(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return new SettingsStore(log, ":memory:", null);
    }

    public int GetInt(string key, int def = 0) =>
        _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Bits : def;

    public float GetFloat(string key, float def = 0) =>
        _values.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : def;

    public string GetString(string key, string def = "") =>
        _values.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : def;

    public bool HasKey(string key) => _values.TryGetValue(key, out Entry e) && e.Kind != Kind.Deleted;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value, null);

    public void SetFloat(string key, float value) => Set(key, Kind.Float, BitConverter.SingleToInt32Bits(value), null);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, Kind.String, 0, value);
    }

    public void DeleteKey(string key)
    {
        ThrowIfDisposed();
        ref Entry e = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
        if (Unsafe.IsNullRef(ref e) || e.Kind == Kind.Deleted)
        {
            return;
        }

        // Kept as a tombstone until the flush that deletes the row.
        e = new Entry(Kind.Deleted, 0, null, e.Dirty);
        MarkDirty(ref e);
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        _values.Clear();
        _dirtyCount = 0;
        _clearPending = true;
    }

    /// <summary>
    /// Writes every change since the last flush to the file in one transaction. Returns false
    /// (after logging an error) when the write failed; the changes then stay pending for the
    /// next flush. A flush with nothing pending does not touch the file.
    /// </summary>
    public bool Flush()
    {
        ThrowIfDisposed();
        if (!HasUnsavedChanges)
        {
            return true;
        }

        _flushKeys.Clear();
        foreach (KeyValuePair<string, Entry> pair in _values)
        {
            if (pair.Value.Dirty)
            {
                _flushKeys.Add(pair.Key);
            }
        }

        if (_connection is not null && !TryWriteChanges(_connection))
        {
            return false;
        }

        foreach (string key in _flushKeys)
        {
            ref Entry e = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
            if (e.Kind == Kind.Deleted)
            {
                _values.Remove(key);
            }
            else
            {
                e.Dirty = false;
            }
        }

        _flushKeys.Clear();
        _dirtyCount = 0;
        _clearPending = false;
        return true;
    }

    /// <summary>Flushes pending changes, then closes the file.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Flush();
        _disposed = true;
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        try
        {
            _connection?.Dispose();
        }
        catch (Exception ex) when (IsStorageError(ex))
        {
            _log.Error($"settings: closing {_path} failed ({ex.Message})");
        }
    }

    private void Set(string key, Kind kind, int bits, string? text)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        ref Entry e = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out bool existed);
        if (existed && e.Kind == kind && e.Bits == bits && string.Equals(e.Text, text, StringComparison.Ordinal))
        {
            return;
        }

        e = new Entry(kind, bits, text, e.Dirty);
        MarkDirty(ref e);
    }

    private void MarkDirty(ref Entry e)
    {
        if (!e.Dirty)
        {
            e.Dirty = true;
            _dirtyCount++;
        }
    }

    private bool TryWriteChanges(SqliteConnection connection)
    {
        try
        {
            // The whole flush is one transaction: see TryOpenFile for why a kill or a crash in the
            // middle of it leaves the file as it was before the flush.
            using SqliteTransaction transaction = connection.BeginTransaction();
            if (_clearPending)
            {
                Run(_deleteAll!, transaction);
            }

            foreach (string key in _flushKeys)
            {
                Entry e = _values[key];
                if (e.Kind == Kind.Deleted)
                {
                    _delete!.Parameters[0].Value = key;
                    Run(_delete, transaction);
                    continue;
                }

                SqliteParameterCollection p = _upsert!.Parameters;
                p[0].Value = key;
                p[1].Value = (int)e.Kind;
                p[2].Value = e.Kind == Kind.String ? DBNull.Value : e.Bits;
                p[3].Value = FloatColumn(e);
                p[4].Value = e.Kind == Kind.String ? e.Text : DBNull.Value;
                Run(_upsert, transaction);
            }

            transaction.Commit();
            return true;
        }
        catch (Exception ex) when (IsStorageError(ex))
        {
            _log.Error($"settings: saving {_path} failed ({ex.Message}); will retry at the next save");
            return false;
        }
    }

    /// <summary>Opens and loads the file; returns null on success, else why it failed.</summary>
    private static string? TryOpenFile(string path, Log log, out SettingsStore? store)
    {
        store = null;
        SqliteConnection? connection = null;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                // A pooled connection would keep the file open after Dispose, and a broken file
                // must really be closed before it is moved aside.
                Pooling = false,
                DefaultTimeout = BusyTimeoutSeconds,
            };
            connection = new SqliteConnection(builder.ToString());
            connection.Open();

            Exec(connection, "PRAGMA busy_timeout = 2000"); // BusyTimeoutSeconds, in milliseconds

            // Everything that can find the file broken runs before anything writes to it, so that
            // a broken file is moved aside as it was found.
            string? check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok")
            {
                connection.Dispose();
                return $"integrity check failed: {check}";
            }

            var loaded = new SettingsStore(log, path, connection);
            bool hasTable = Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings'") is 1L;
            int skipped = hasTable ? loaded.Load(connection) : 0;

            // Atomic flushes: in WAL mode a transaction's pages are appended to the -wal file and
            // count only once its checksummed commit frame is complete, so recovery after a kill or
            // a crash drops a half-written transaction and the file holds the state of the last
            // finished flush. synchronous=FULL syncs the WAL at every commit, so a finished flush
            // also survives a power cut (NORMAL would stay atomic but could lose the last flush).
            Exec(connection, "PRAGMA journal_mode = WAL");
            Exec(connection, "PRAGMA synchronous = FULL");
            Exec(connection, "CREATE TABLE IF NOT EXISTS settings(" +
                "key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT)");
            if (skipped > 0)
            {
                log.Warning($"settings: ignored {skipped} unreadable entries in {path}");
            }

            store = loaded;
            return null;
        }
        catch (Exception ex) when (IsStorageError(ex))
        {
            connection?.Dispose();
            return ex.Message;
        }
    }

    /// <summary>Reads every row into memory; returns how many rows were not usable.</summary>
    private int Load(SqliteConnection connection)
    {
        int skipped = 0;
        using SqliteCommand select = Command(connection, "SELECT key, kind, ival, sval FROM settings");
        using SqliteDataReader row = select.ExecuteReader();
        while (row.Read())
        {
            if (row.IsDBNull(0) || !TryGetLong(row, 1, out long kind))
            {
                skipped++;
                continue;
            }

            string key = row.GetString(0);
            bool hasNumber = TryGetLong(row, 2, out long number);
            switch ((Kind)kind)
            {
                case Kind.Int or Kind.Float when hasNumber && number is >= int.MinValue and <= int.MaxValue:
                    _values[key] = new Entry((Kind)kind, (int)number, null, false);
                    break;
                case Kind.String when !row.IsDBNull(3) && row.GetFieldType(3) == typeof(string):
                    _values[key] = new Entry(Kind.String, 0, row.GetString(3), false);
                    break;
                default:
                    skipped++;
                    break;
            }
        }

        return skipped;
    }

    /// <summary>
    /// Moves a broken file and its journal companions to <c>path.broken-stamp</c>; returns the new
    /// path of the main file, or null (with why in <paramref name="failure"/>) if it could not move.
    /// </summary>
    private static string? MoveAside(string path, out string? failure)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.broken-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{path}.broken-{stamp}-{n}";
        }

        try
        {
            File.Move(path, aside);
            foreach (string suffix in (ReadOnlySpan<string>)["-wal", "-shm", "-journal"])
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, aside + suffix);
                }
            }

            failure = null;
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = ex.Message;
            return File.Exists(path) ? null : aside;
        }
    }

    // fval is there for people reading the file with other tools; floats are loaded back from
    // their bits in ival, which also keeps NaN (SQLite has no NaN, and the driver refuses it).
    private static object FloatColumn(Entry e)
    {
        float value = BitConverter.Int32BitsToSingle(e.Bits);
        return e.Kind == Kind.Float && !float.IsNaN(value) ? (double)value : DBNull.Value;
    }

    private static bool TryGetLong(SqliteDataReader row, int ordinal, out long value)
    {
        bool ok = !row.IsDBNull(ordinal) && row.GetFieldType(ordinal) == typeof(long);
        value = ok ? row.GetInt64(ordinal) : 0;
        return ok;
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, params ReadOnlySpan<string> parameters)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (string name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        return command;
    }

    private static void Run(SqliteCommand command, SqliteTransaction transaction)
    {
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = Command(connection, sql);
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = Command(connection, sql);
        return command.ExecuteScalar();
    }

    private static bool IsStorageError(Exception ex) =>
        ex is DbException or IOException or UnauthorizedAccessException or InvalidOperationException
            or ArgumentException or NotSupportedException;

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private struct Entry(Kind kind, int bits, string? text, bool dirty)
    {
        public Kind Kind = kind;

        // The int itself, or the float's bits.
        public int Bits = bits;

        public string? Text = text;

        // Changed since the last flush.
        public bool Dirty = dirty;
    }
}
