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
/// default. Nothing here throws for a bad file or a failing disk. Only a file that SQLite finds is
/// not a database, or is damaged, is moved aside; one that is sound but cannot be opened for
/// writing (a full disk, a read-only folder, an I/O error) stays where it is, its contents are
/// played from memory, and saving is tried again later. A flush that fails is logged once and
/// retried by the next flush.
/// The write of a flush can also run on another thread (<see cref="BeginFlush"/>): the game
/// thread takes a copy of the changes, the worker writes the copy, the game thread settles the
/// outcome. While such a write is in flight only that worker touches the file.
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    // How long a flush or the open waits for another process holding the file before giving up.
    private const int BusyTimeoutSeconds = 2;


    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly List<string> _flushKeys = [];
    private readonly Log _log;
    private readonly string _path;
    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteCommand? _deleteAll;
    private int _dirtyCount;
    private bool _clearPending;
    private bool _disposed;

    // The file is sound but could not be written when opened: the store plays on what it read
    // and tries to open the file for writing again now and then.
    private bool _reattach;
    private long _lastAttachAttempt;

    // A failing disk is reported once, not at every save, and its recovery once more.
    private bool _writeFailureReported;

    private PendingWrite? _write;

    /// <summary>How often a store that could not write its file tries to open it again, in milliseconds.</summary>
    internal int ReattachIntervalMs { get; set; } = 5000;

    /// <summary>The store plays from memory because its file could not be written; it will try again.</summary>
    public bool IsDetached => _reattach;

    private SettingsStore(Log log, string path, SqliteConnection? connection)
    {
        _log = log;
        _path = path;
        if (connection is not null)
        {
            Attach(connection);
        }
    }

    private void Attach(SqliteConnection connection)
    {
        _connection = connection;
        _upsert = Command(connection,
            "INSERT OR REPLACE INTO settings(key, kind, ival, fval, sval) VALUES ($key, $kind, $ival, $fval, $sval)",
            "$key", "$kind", "$ival", "$fval", "$sval");
        _delete = Command(connection, "DELETE FROM settings WHERE key = $key", "$key");
        _deleteAll = Command(connection, "DELETE FROM settings");
    }

    // Persisted in the kind column; Deleted never reaches the file, it marks a key whose row the
    // next flush deletes.
    internal enum Kind : byte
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
    /// A file that SQLite says is not a database, or is damaged, is moved to
    /// <c>path.broken-yyyyMMdd-HHmmss</c> with a warning and the store starts empty. A sound file
    /// that cannot be opened for writing is left where it is: what it holds is read (read-only if
    /// need be) and played from memory, with one warning, and saving is tried again later. If the
    /// file cannot even be read the store lives in memory only and never writes over it.
    /// </summary>
    public static SettingsStore Open(string path, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);

        if (IsEmptyFile(path))
        {
            log.Info($"settings: {path} is empty; starting with no settings");
        }

        OpenResult result = TryOpenFile(path, log, out SettingsStore? store);
        if (store is not null)
        {
            return store;
        }

        if (result.Damaged)
        {
            return OpenAfterMovingAside(path, log, result.Failure);
        }

        if (Directory.Exists(path))
        {
            log.Error($"settings: cannot use {path} ({result.Failure}); settings will not be saved this session");
            return InMemory(log);
        }

        if (result.Loaded is { } loaded)
        {
            // Read but not writable: play on what was read and try writing again later.
            log.Warning($"settings: cannot write {path} ({result.Failure}); playing on a copy in memory and trying to save again later");
            return Detached(log, path, loaded);
        }

        if (!File.Exists(path))
        {
            log.Error($"settings: cannot create {path} ({result.Failure}); trying again later");
            return Detached(log, path, null);
        }

        SettingsStore? copy = TryReadCopy(path, log, out string? readFailure);
        if (copy is not null)
        {
            log.Warning($"settings: cannot open {path} for writing ({result.Failure}); read it read-only, playing on a copy in memory and trying to save again later");
            return copy;
        }

        log.Error($"settings: cannot read {path} ({result.Failure}; read-only: {readFailure}); left it as it is; settings will not be saved this session");
        return InMemory(log);
    }

    private static SettingsStore OpenAfterMovingAside(string path, Log log, string? failure)
    {
        string? aside = MoveAside(path, out string? moveFailure);
        if (aside is null)
        {
            log.Error($"settings: cannot read {path} ({failure}) and cannot move it aside ({moveFailure}); " +
                "settings will not be saved this session");
            return InMemory(log);
        }

        log.Warning($"settings: cannot read {path} ({failure}); moved it to {aside} and started with empty settings");
        OpenResult retry = TryOpenFile(path, log, out SettingsStore? store);
        if (store is not null)
        {
            return store;
        }

        log.Error($"settings: cannot create {path} ({retry.Failure}); trying again later");
        return Detached(log, path, null);
    }

    /// <summary>A store on <paramref name="path"/> that has no connection yet and opens one at a later flush.</summary>
    private static SettingsStore Detached(Log log, string path, SettingsStore? loaded)
    {
        SettingsStore store = loaded ?? new SettingsStore(log, path, null);
        store._reattach = true;
        store._lastAttachAttempt = Environment.TickCount64;
        return store;
    }

    private static bool IsEmptyFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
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
    /// (after logging an error the first time) when the write failed; the changes then stay
    /// pending for the next flush. A flush with nothing pending does not touch the file. A write
    /// begun with <see cref="BeginFlush"/> and still in flight is finished first.
    /// </summary>
    public bool Flush()
    {
        ThrowIfDisposed();
        SettleWriteInFlight();
        if (!HasUnsavedChanges)
        {
            return true;
        }

        // A store with no file behind it keeps nothing and always succeeds; one whose file could
        // not be written fails until it can be.
        if (!EnsureConnection() && _path != ":memory:")
        {
            return false;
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

    /// <summary>
    /// Takes a copy of every change since the last flush and returns the write that puts it in the
    /// file, to be run by <see cref="PendingWrite.Run"/> on a worker thread and settled on this
    /// thread by <see cref="EndFlush"/>. Null when there is nothing to write, no file to write to,
    /// or a write is already in flight. Changes made meanwhile go to the next flush.
    /// </summary>
    public PendingWrite? BeginFlush()
    {
        ThrowIfDisposed();
        if (_write is { Settled: false } || !HasUnsavedChanges || !EnsureConnection())
        {
            return null;
        }

        PendingWrite write = _write ??= new PendingWrite(this);
        write.Reset(_clearPending);
        foreach (KeyValuePair<string, Entry> pair in _values)
        {
            if (pair.Value.Dirty)
            {
                write.Add(pair.Key, pair.Value);
            }
        }

        // The copy now stands for these changes; a change made while it is written marks its
        // key dirty again and is written by the next flush.
        foreach (PendingWrite.Change change in write.Changes)
        {
            CollectionsMarshal.GetValueRefOrNullRef(_values, change.Key).Dirty = false;
        }

        _dirtyCount = 0;
        _clearPending = false;
        return write;
    }

    /// <summary>
    /// Settles a write begun by <see cref="BeginFlush"/> once it has run: on success deleted keys
    /// are forgotten, on failure its changes are pending again. Returns whether it was written.
    /// </summary>
    public bool EndFlush(PendingWrite write)
    {
        ArgumentNullException.ThrowIfNull(write);
        if (write.Store != this || write.Settled)
        {
            return write.Succeeded;
        }

        // A write no worker has picked up yet is run here, so settling never waits on a queue that
        // only this thread empties; one a worker is running is waited for.
        write.Run();
        write.WaitDone();
        write.Settled = true;
        if (write.Succeeded)
        {
            foreach (PendingWrite.Change change in write.Changes)
            {
                ref Entry e = ref CollectionsMarshal.GetValueRefOrNullRef(_values, change.Key);
                if (!Unsafe.IsNullRef(ref e) && !e.Dirty && e.Kind == Kind.Deleted)
                {
                    _values.Remove(change.Key);
                }
            }

            ReportWriteSuccess();
            return true;
        }

        foreach (PendingWrite.Change change in write.Changes)
        {
            ref Entry e = ref CollectionsMarshal.GetValueRefOrNullRef(_values, change.Key);
            if (!Unsafe.IsNullRef(ref e))
            {
                MarkDirty(ref e);
            }
        }

        _clearPending |= write.Clear;
        ReportWriteFailure(write.Failure ?? "unknown failure");
        return false;
    }

    private void SettleWriteInFlight()
    {
        if (_write is { Settled: false } write)
        {
            EndFlush(write);
        }
    }

    /// <summary>
    /// True when the store has a file connection, opening one first when the file could not be
    /// written before (at most every few seconds). A store that has just got its file back
    /// writes everything it holds, so the file ends as the game left it.
    /// </summary>
    private bool EnsureConnection()
    {
        if (_connection is not null)
        {
            return true;
        }

        if (!_reattach)
        {
            return false;
        }

        long now = Environment.TickCount64;
        if (now - _lastAttachAttempt < ReattachIntervalMs)
        {
            return false;
        }

        _lastAttachAttempt = now;
        SqliteConnection? connection = null;
        try
        {
            connection = Connect(_path, SqliteOpenMode.ReadWriteCreate);
            if (Scalar(connection, "PRAGMA quick_check") as string != "ok")
            {
                // Damaged since it was read: leave it for the player's next start to deal with.
                connection.Dispose();
                ReportWriteFailure("the file no longer passes its check");
                return false;
            }

            PrepareForWriting(connection);
        }
        catch (Exception ex) when (IsStorageError(ex))
        {
            connection?.Dispose();
            ReportWriteFailure(ex.Message);
            return false;
        }

        Attach(connection);
        _reattach = false;
        _log.Info($"settings: {_path} can be written again");
        _clearPending = true;
        foreach (string key in _values.Keys)
        {
            _flushKeys.Add(key);
        }

        foreach (string key in _flushKeys)
        {
            MarkDirty(ref CollectionsMarshal.GetValueRefOrNullRef(_values, key));
        }

        _flushKeys.Clear();
        return true;
    }

    private void ReportWriteFailure(string why)
    {
        if (_writeFailureReported)
        {
            return;
        }

        _writeFailureReported = true;
        _log.Error($"settings: saving {_path} failed ({why}); will retry at the next save");
    }

    private void ReportWriteSuccess()
    {
        if (!_writeFailureReported)
        {
            return;
        }

        _writeFailureReported = false;
        _log.Info($"settings: saving {_path} works again");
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
        _write?.Dispose();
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
            // The whole flush is one transaction: see PrepareForWriting for why a kill or a crash
            // in the middle of it leaves the file as it was before the flush.
            using SqliteTransaction transaction = connection.BeginTransaction();
            if (_clearPending)
            {
                Run(_deleteAll!, transaction);
            }

            foreach (string key in _flushKeys)
            {
                WriteRow(key, _values[key], transaction);
            }

            transaction.Commit();
            ReportWriteSuccess();
            return true;
        }
        catch (Exception ex) when (IsStorageError(ex))
        {
            ReportWriteFailure(ex.Message);
            return false;
        }
    }

    private void WriteRow(string key, Entry e, SqliteTransaction transaction)
    {
        if (e.Kind == Kind.Deleted)
        {
            _delete!.Parameters[0].Value = key;
            Run(_delete, transaction);
            return;
        }

        SqliteParameterCollection p = _upsert!.Parameters;
        p[0].Value = key;
        p[1].Value = (int)e.Kind;
        p[2].Value = e.Kind == Kind.String ? DBNull.Value : e.Bits;
        p[3].Value = FloatColumn(e);
        p[4].Value = e.Kind == Kind.String ? e.Text : DBNull.Value;
        Run(_upsert, transaction);
    }

    /// <summary>On the worker: writes a copy of changes in one transaction; false with why on failure.</summary>
    private bool TryWriteCopy(PendingWrite write, out string? failure)
    {
        failure = null;
        try
        {
            using SqliteTransaction transaction = _connection!.BeginTransaction();
            if (write.Clear)
            {
                Run(_deleteAll!, transaction);
            }

            foreach (PendingWrite.Change change in write.Changes)
            {
                WriteRow(change.Key, change.Value, transaction);
            }

            transaction.Commit();
            return true;
        }
        catch (Exception ex) when (IsStorageError(ex))
        {
            failure = ex.Message;
            return false;
        }
    }

    /// <summary>What became of an open: why it failed, whether the file is damaged, what was read.</summary>
    private readonly record struct OpenResult(string? Failure, bool Damaged, SettingsStore? Loaded);

    /// <summary>
    /// Opens and loads the file for reading and writing. On success <paramref name="store"/> is
    /// set. Otherwise the result says why, whether SQLite found the file damaged or not a
    /// database (only then may it be moved aside), and, when the file was read but could not be
    /// made ready for writing, the store holding what was read.
    /// </summary>
    private static OpenResult TryOpenFile(string path, Log log, out SettingsStore? store)
    {
        store = null;
        SqliteConnection? connection = null;
        SettingsStore? loaded = null;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            connection = Connect(path, SqliteOpenMode.ReadWriteCreate);

            // Everything that can find the file broken runs before anything writes to it, so that
            // a broken file is moved aside as it was found.
            string? check = Scalar(connection, "PRAGMA quick_check") as string;
            if (check != "ok")
            {
                connection.Dispose();
                return new OpenResult($"integrity check failed: {check}", true, null);
            }

            loaded = LoadFrom(connection, path, log);
            PrepareForWriting(connection);
            loaded.Attach(connection);
            store = loaded;
            return default;
        }
        catch (Exception ex) when (IsStorageError(ex))
        {
            connection?.Dispose();
            if (loaded is not null)
            {
                // Read, but it cannot be made ready for writing (no room for the journal, say).
                return new OpenResult(ex.Message, false, loaded);
            }

            return new OpenResult(ex.Message, IsDamage(ex), null);
        }
    }

    /// <summary>
    /// Reads a sound file that cannot be opened for writing: read-only first, then, if even that
    /// needs files it cannot make (a read-only folder), as an unchanging file.
    /// </summary>
    private static SettingsStore? TryReadCopy(string path, Log log, out string? failure)
    {
        failure = null;
        foreach (bool immutable in (ReadOnlySpan<bool>)[false, true])
        {
            SqliteConnection? connection = null;
            try
            {
                connection = immutable ? ConnectImmutable(path) : Connect(path, SqliteOpenMode.ReadOnly);
                if (Scalar(connection, "PRAGMA quick_check") as string != "ok")
                {
                    failure = "integrity check failed";
                    return null;
                }

                SettingsStore copy = LoadFrom(connection, path, log);
                return Detached(log, path, copy);
            }
            catch (Exception ex) when (IsStorageError(ex))
            {
                failure = ex.Message;
            }
            finally
            {
                connection?.Dispose();
            }
        }

        return null;
    }

    private static SettingsStore LoadFrom(SqliteConnection connection, string path, Log log)
    {
        var loaded = new SettingsStore(log, path, null);
        bool hasTable = Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings'") is 1L;
        int skipped = hasTable ? loaded.Load(connection) : 0;
        if (skipped > 0)
        {
            log.Warning($"settings: ignored {skipped} unreadable entries in {path}");
        }

        return loaded;
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // A pooled connection would keep the file open after Dispose, and a broken file
            // must really be closed before it is moved aside.
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA busy_timeout = 2000"); // BusyTimeoutSeconds, in milliseconds
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // SQLite's "immutable" promise lets it read a file without the lock and journal files it
    // would otherwise need to create next to it.
    private static SqliteConnection ConnectImmutable(string path)
    {
        string uri = "file:" + Uri.EscapeDataString(Path.GetFullPath(path)).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1";
        var connection = new SqliteConnection($"Data Source={uri};Mode=ReadOnly;Pooling=False");
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void PrepareForWriting(SqliteConnection connection)
    {
        // Atomic flushes: in WAL mode a transaction's pages are appended to the -wal file and
        // count only once its checksummed commit frame is complete, so recovery after a kill or
        // a crash drops a half-written transaction and the file holds the state of the last
        // finished flush. synchronous=FULL syncs the WAL at every commit, so a finished flush
        // also survives a power cut (NORMAL would stay atomic but could lose the last flush).
        Exec(connection, "PRAGMA journal_mode = WAL");
        Exec(connection, "PRAGMA synchronous = FULL");
        Exec(connection, "CREATE TABLE IF NOT EXISTS settings(" +
            "key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT)");
    }

    /// <summary>
    /// SQLite says the file is not a database or is damaged (or is a database that is not a
    /// settings store at all, whose rows this store cannot read): the only failures for which the
    /// file is moved aside. Everything else, a full disk or an I/O error, leaves it in place.
    /// </summary>
    private static bool IsDamage(Exception ex) =>
        ex is SqliteException sqlite && (sqlite.SqliteErrorCode & 0xFF) is SqliteNotADatabase or SqliteCorrupt or SqliteSchemaError;

    private const int SqliteSchemaError = 1; // SQLITE_ERROR: the settings table lacks its columns
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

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

    internal struct Entry(Kind kind, int bits, string? text, bool dirty)
    {
        public Kind Kind = kind;

        // The int itself, or the float's bits.
        public int Bits = bits;

        public string? Text = text;

        // Changed since the last flush.
        public bool Dirty = dirty;
    }

    /// <summary>
    /// A copy of a flush's changes that a worker thread writes to the file. One per store, reused;
    /// made by <see cref="BeginFlush"/> and settled by <see cref="EndFlush"/>.
    /// </summary>
    public sealed class PendingWrite : IDisposable
    {
        private const int Waiting = 0, Running = 1, Done = 2;

        private readonly List<Change> _changes = [];
        private readonly ManualResetEventSlim _done = new(false);
        private int _state;

        internal PendingWrite(SettingsStore store) => Store = store;

        internal SettingsStore Store { get; }

        internal bool Clear { get; private set; }

        internal bool Settled { get; set; } = true;

        internal bool Succeeded { get; private set; }

        internal string? Failure { get; private set; }

        internal List<Change> Changes => _changes;

        /// <summary>Writes the copy, on any thread. A write that has already been run does nothing.</summary>
        public void Run()
        {
            if (Interlocked.CompareExchange(ref _state, Running, Waiting) != Waiting)
            {
                return;
            }

            try
            {
                Succeeded = Store.TryWriteCopy(this, out string? failure);
                Failure = failure;
            }
            finally
            {
                Volatile.Write(ref _state, Done);
                _done.Set();
            }
        }

        public void Dispose() => _done.Dispose();

        internal void Reset(bool clear)
        {
            _changes.Clear();
            Clear = clear;
            Succeeded = false;
            Failure = null;
            Settled = false;
            _done.Reset();
            Volatile.Write(ref _state, Waiting);
        }

        internal void Add(string key, Entry value) => _changes.Add(new Change(key, value));

        internal void WaitDone() => _done.Wait();

        internal readonly record struct Change(string Key, Entry Value);
    }
}
