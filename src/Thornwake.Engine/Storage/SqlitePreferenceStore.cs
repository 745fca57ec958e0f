using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Thornwake.Engine.Storage;

/// <summary>
/// The preference store of a profile: one SQLite file. The whole store is loaded into memory
/// when it opens and every read is served from there; sets and deletes change that copy and
/// are remembered, and <see cref="Save"/> writes them all in one transaction.
///
/// Durability: the file runs in WAL mode with synchronous=FULL, so a transaction is on disk
/// when its commit returns. Once <see cref="Save"/> has returned, killing the process (or
/// losing power) loses none of it; a crash at any other moment leaves the store as of the
/// last completed save, never half of one, and never unreadable.
///
/// An unreadable file (not a database, damaged pages, a foreign table) is moved aside as
/// "name.corrupt-yyyyMMdd-HHmmss" (with its -wal/-shm files), an error is logged and the store
/// starts empty. A file that cannot be opened for other reasons (permissions, locks, a full
/// disk) is left alone: the store then runs in memory only and logs why.
///
/// Dispose saves what is still pending and closes the file, as a game flushes its
/// preferences when it quits. One thread at a time is expected (the client's own), but all
/// members take a lock, so other threads may use it safely.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    enum Kind : long { Int = 1, Float = 2, String = 3 }

    readonly record struct Pref(Kind Kind, long Number, string? Text);

    const int SchemaVersion = 1;

    readonly Lock _lock = new();
    readonly ILogger _log;
    readonly Dictionary<string, Pref> _values = new(StringComparer.Ordinal);
    // Changes since the last save: a value, or null for a deletion.
    readonly Dictionary<string, Pref?> _pending = new(StringComparer.Ordinal);
    bool _clearAll;
    bool _memoryOnlyReported;
    SqliteConnection? _conn;
    SqliteCommand? _upsert, _delete;
    bool _disposed;

    public SqlitePreferenceStore(string path, ILogger? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log ?? NullLogger.Instance;
        Open();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>False when the file could not be opened and the store lives in memory only.</summary>
    public bool IsPersistent { get { lock (_lock) return _conn is not null; } }

    /// <summary>Where an unreadable file found at open was moved to, or null.</summary>
    public string? MovedAsideTo { get; private set; }

    public bool HasUnsavedChanges { get { lock (_lock) return _clearAll || _pending.Count > 0; } }

    public int Count { get { lock (_lock) return _values.Count; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var p) && p.Kind == Kind.Int ? (int)p.Number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var p) && p.Kind == Kind.Float ? BitConverter.Int32BitsToSingle((int)p.Number) : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var p) && p.Kind == Kind.String ? p.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Pref(Kind.Int, value, null));
    public void SetFloat(string key, float value) => Put(key, new Pref(Kind.Float, BitConverter.SingleToInt32Bits(value), null));
    public void SetString(string key, string value) => Put(key, new Pref(Kind.String, 0, value ?? ""));

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (!_values.Remove(key)) return;
            _pending[key] = null;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            _pending.Clear();
            _clearAll = true;
        }
    }

    /// <summary>Writes every change since the last save in one transaction; failures are logged.</summary>
    public void Save() => TrySave();

    /// <summary>As <see cref="Save"/>; false when the changes could not be written (they stay pending).</summary>
    public bool TrySave()
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_clearAll && _pending.Count == 0) return true;
            if (_conn is null)
            {
                if (!_memoryOnlyReported) _log.LogError("Preferences not saved: the store {Path} could not be opened and lives in memory only", Path);
                _memoryOnlyReported = true;
                return false;
            }
            try
            {
                WritePending();
                return true;
            }
            catch (SqliteException e) when (IsUnreadable(e))
            {
                // The file went bad under us; the loaded copy is whole, so start a new file from it.
                CloseConnection();
                if (!MoveAside()) return false;
                _log.LogError("Preference store {Path} is damaged ({Message}); moved it to {Target} and writing it anew", Path, e.Message, MovedAsideTo);
                var loaded = new Dictionary<string, Pref>(_values, StringComparer.Ordinal);
                bool reopened = OpenFile(out _);
                _values.Clear();
                foreach (var (k, v) in loaded) _values[k] = v;
                if (!reopened) return false;
                _clearAll = true;
                _pending.Clear();
                foreach (var (k, v) in _values) _pending[k] = v;
                try
                {
                    WritePending();
                    return true;
                }
                catch (SqliteException e2)
                {
                    _log.LogError("Preference store {Path} could not be saved: {Message}", Path, e2.Message);
                    return false;
                }
            }
            catch (SqliteException e)
            {
                _log.LogError("Preference store {Path} could not be saved: {Message}", Path, e.Message);
                return false;
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            if (_conn is not null && (_clearAll || _pending.Count > 0))
            {
                try { WritePending(); }
                catch (SqliteException e) { _log.LogError("Preference store {Path} could not be saved on close: {Message}", Path, e.Message); }
            }
            _disposed = true;
            CloseConnection();
        }
    }

    void Put(string key, Pref value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = value;
            _pending[key] = value;
        }
    }

    void WritePending()
    {
        using var tx = _conn!.BeginTransaction();
        if (_clearAll)
        {
            using var clear = _conn.CreateCommand();
            clear.Transaction = tx;
            clear.CommandText = "DELETE FROM prefs";
            clear.ExecuteNonQuery();
        }
        foreach (var (key, value) in _pending)
        {
            SqliteCommand cmd;
            if (value is { } v)
            {
                cmd = _upsert!;
                cmd.Parameters["$kind"].Value = (long)v.Kind;
                cmd.Parameters["$value"].Value = v.Kind == Kind.String ? v.Text! : v.Number;
            }
            else cmd = _delete!;
            cmd.Transaction = tx;
            cmd.Parameters["$key"].Value = key;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        _pending.Clear();
        _clearAll = false;
    }

    void Open()
    {
        if (OpenFile(out var unreadable) || unreadable is null) return;
        if (!MoveAside()) return;
        _log.LogError("Preference store {Path} is unreadable ({Reason}); moved it to {Target} and started empty", Path, unreadable, MovedAsideTo);
        OpenFile(out _);
    }

    /// <summary>Opens and loads the file. On failure, <paramref name="unreadable"/> says why when the file's content is at fault.</summary>
    bool OpenFile(out string? unreadable)
    {
        unreadable = null;
        _values.Clear();
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            _conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Cache = SqliteCacheMode.Private,
                Pooling = false,
            }.ToString());
            _conn.Open();
            // Read and check before writing anything, so a file that is not ours is moved aside as it was.
            string check = Scalar("PRAGMA quick_check") as string ?? "";
            if (check != "ok")
            {
                unreadable = "integrity check: " + check;
                CloseConnection();
                return false;
            }
            bool exists = Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'"), CultureInfo.InvariantCulture) > 0;
            if (exists) Load();
            // Rollback journaling (where WAL is not possible) with synchronous=FULL is as durable, only slower.
            if (Scalar("PRAGMA journal_mode=WAL") is string mode && !mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                _log.LogWarning("Preference store {Path} runs in journal mode {Mode}", Path, mode);
            Exec("PRAGMA synchronous=FULL");
            if (!exists)
            {
                Exec("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
                Exec($"PRAGMA user_version={SchemaVersion}");
            }
            _upsert = _conn.CreateCommand();
            _upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            _upsert.Parameters.Add("$key", SqliteType.Text);
            _upsert.Parameters.Add("$kind", SqliteType.Integer);
            // No declared type: each value binds as what it is (integer or text).
            _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
            _delete = _conn.CreateCommand();
            _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
            _delete.Parameters.Add("$key", SqliteType.Text);
            return true;
        }
        catch (SqliteException e) when (IsUnreadable(e))
        {
            unreadable = e.Message;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _log.LogError("Preference store {Path} could not be opened ({Message}); preferences live in memory only this run", Path, e.Message);
        }
        CloseConnection();
        _values.Clear();
        return false;
    }

    void Load()
    {
        using var cmd = _conn!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        int skipped = 0;
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(2)) { skipped++; continue; }
            string key = r.GetString(0);
            long kind = r.GetInt64(1);
            var type = r.GetFieldType(2);
            if (kind is (long)Kind.Int or (long)Kind.Float && type == typeof(long))
            {
                long n = r.GetInt64(2);
                if (n is >= int.MinValue and <= int.MaxValue) _values[key] = new Pref((Kind)kind, n, null);
                else skipped++;
            }
            else if (kind == (long)Kind.String && type == typeof(string)) _values[key] = new Pref(Kind.String, 0, r.GetString(2));
            else skipped++;
        }
        if (skipped > 0) _log.LogWarning("Preference store {Path}: {Count} unreadable entries skipped", Path, skipped);
    }

    bool MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{Path}.corrupt-{stamp}";
        for (int i = 2; File.Exists(target); i++) target = $"{Path}.corrupt-{stamp}-{i}";
        try
        {
            File.Move(Path, target);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, target + suffix, overwrite: true);
            MovedAsideTo = target;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError("Preference store {Path} could not be moved aside ({Message}); preferences live in memory only this run", Path, e.Message);
            return false;
        }
    }

    static bool IsUnreadable(SqliteException e) => e.SqliteErrorCode switch
    {
        1 => true,   // SQLITE_ERROR: a prefs table of another shape
        11 => true,  // SQLITE_CORRUPT
        17 => true,  // SQLITE_SCHEMA
        20 => true,  // SQLITE_MISMATCH
        24 => true,  // SQLITE_FORMAT
        26 => true,  // SQLITE_NOTADB
        _ => false,
    };

    void Exec(string sql)
    {
        using var cmd = _conn!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    object? Scalar(string sql)
    {
        using var cmd = _conn!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = _delete = null;
        _conn?.Dispose();
        _conn = null;
    }
}
