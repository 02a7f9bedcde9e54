using Microsoft.Data.Sqlite;

namespace Gloopa.Engine;

/// <summary>
/// Stored settings in one SQLite database in the private folder. Each Set is its own committed
/// transaction before it returns, so a process killed right after a Set keeps the value.
/// </summary>
/// <remarks>
/// WAL with synchronous=NORMAL: a commit has reached the operating system when it returns, which is
/// what survives a killed process; only a power cut can lose the last commits. FULL would put an
/// fsync on every credit tick of the frame step for no gain against a crash of the game itself.
/// Values are also kept in memory, because the game reads settings far more often than it writes.
/// </remarks>
public sealed class SqliteSettings : ISettings, IStorageHealth, IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, (SettingKind kind, object value)> _cache = new(StringComparer.Ordinal);
    private SqliteConnection? _db;
    private SqliteCommand? _upsert, _delete;

    // While the database cannot be written, changes live in the cache; these say what to write once it can.
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _clearAll;
    // A database that exists but could not be read at all is never written by this session: the game
    // runs on defaults, and writing those would overwrite the player's real progress.
    private bool _neverWrite;
    private long _nextRetry;
    private readonly Func<long> _milliseconds;

    private readonly List<StorageFault> _faults = new();
    private Action<StorageFault>? _listeners;

    /// <summary>How long the store waits between attempts to write again after a failure.</summary>
    public const int RETRY_MILLISECONDS = 5000;

    public SqliteSettings(string path, Func<long>? milliseconds = null)
    {
        this.path = Path.GetFullPath(path);
        _milliseconds = milliseconds ?? (() => Environment.TickCount64);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file where the folder should be, a folder nobody may write: play on without saving.
            Raise(StorageFaultKind.NoSaving, FolderProblem(Path.GetDirectoryName(this.path)!, e), Path.GetDirectoryName(this.path));
            ScheduleRetry();
            return;
        }
        try
        {
            Connect(Open(this.path));
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            // Only a file that is not a readable database is moved aside; it is kept beside the new
            // one, never overwritten, and the player is told where it went.
            SetAside(e);
        }
        catch (SqliteException e)
        {
            // A full disk, an I/O error, a read-only file or folder: the database itself is fine and
            // stays where it is. Its values are read as far as they can be and the game runs on them.
            if (ReadWhatCanBeRead() || !File.Exists(this.path))
            {
                var folder = Path.GetDirectoryName(this.path)!;
                if (!CanWriteIn(folder)) Raise(StorageFaultKind.NoSaving, "the folder cannot be written (" + e.Message + ")", folder);
                else Raise(KindOf(e), e.Message, this.path);
                ScheduleRetry();
            }
            else
            {
                _neverWrite = true;
                Raise(StorageFaultKind.NoSaving, e.Message, this.path);
            }
        }
    }

    public string path { get; }

    private static bool CanWriteIn(string folder)
    {
        var probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId);
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk still lets an empty file be made; a read-only one does not.
            return false;
        }
    }

    /// <summary>Why a folder cannot be made, in words: the system's message for a file in the way is about the file.</summary>
    public static string FolderProblem(string folder, Exception e)
    {
        for (var d = folder; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            if (File.Exists(d)) return "a file is in the way: " + d;
        return e.Message;
    }

    /// <inheritdoc/>
    public bool isSaving
    {
        get { lock (_gate) return _db != null && _dirty.Count == 0 && !_clearAll; }
    }

    /// <summary>True when this session will never write (the database exists but could not be read).</summary>
    public bool isReadOnlySession
    {
        get { lock (_gate) return _neverWrite; }
    }

    public void Subscribe(Action<StorageFault> listener)
    {
        StorageFault[] earlier;
        lock (_gate)
        {
            earlier = _faults.ToArray();
            _listeners += listener;
        }
        foreach (var f in earlier) listener(f);
    }

    /// <summary>Every fault so far, in order.</summary>
    public IReadOnlyList<StorageFault> faults
    {
        get { lock (_gate) return _faults.ToArray(); }
    }

    private void Raise(StorageFaultKind kind, string detail, string? where)
    {
        var f = new StorageFault(kind, detail, where);
        Action<StorageFault>? listeners;
        lock (_gate)
        {
            _faults.Add(f);
            listeners = _listeners;
        }
        string text = $"Stored settings: {kind} ({detail})" + (where != null ? " at " + where : "");
        if (kind == StorageFaultKind.Recovered) Log.Message(text);
        else Log.Error(text);
        listeners?.Invoke(f);
    }

    /// <summary>SQLite's own word that the file is not a sound database (as opposed to one it cannot reach).</summary>
    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 /* CORRUPT */ or 26 /* NOTADB */;

    private static StorageFaultKind KindOf(SqliteException e) => e.SqliteErrorCode == 13 /* FULL */ ? StorageFaultKind.Full : StorageFaultKind.Failed;

    private void SetAside(SqliteException damage)
    {
        var aside = NextFreeName(this.path + ".damaged");
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(this.path, aside);
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(this.path + side)) File.Move(this.path + side, aside + side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot even move it: leave it where it is and play without saving rather than lose it.
            _neverWrite = true;
            Raise(StorageFaultKind.NoSaving, damage.Message + "; " + e.Message, this.path);
            return;
        }
        Raise(StorageFaultKind.Damaged, damage.Message, aside);
        try
        {
            Connect(Open(this.path));
        }
        catch (SqliteException e)
        {
            Raise(KindOf(e), e.Message, this.path);
            ScheduleRetry();
        }
    }

    private void Connect(SqliteConnection db)
    {
        var upsert = db.CreateCommand();
        upsert.CommandText =
            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsert.Parameters.Add("$value", SqliteType.Blob);
        var delete = db.CreateCommand();
        delete.CommandText = "DELETE FROM settings WHERE key = $key";
        delete.Parameters.Add("$key", SqliteType.Text);
        _db = db;
        _upsert = upsert;
        _delete = delete;
        LoadAll(db, overwrite: true);
    }

    /// <summary>
    /// Reads a database that cannot be opened for writing: read-only first (which sees the write-ahead
    /// log), then as an unchanging file (which needs nothing written beside it, not even on a full disk).
    /// </summary>
    private bool ReadWhatCanBeRead()
    {
        foreach (var uri in new[] { false, true })
        {
            try
            {
                var cs = uri
                    ? "Data Source=file:" + Uri.EscapeDataString(path).Replace("%2F", "/") + "?immutable=1;Mode=ReadOnly;Pooling=False"
                    : new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
                using var db = new SqliteConnection(cs);
                db.Open();
                LoadAll(db, overwrite: true);
                return true;
            }
            catch (SqliteException e)
            {
                Log.Warning($"Stored settings at {path} not readable {(uri ? "as a plain file" : "read-only")}: {e.Message}");
            }
        }
        return false;
    }

    private static SqliteConnection Open(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL");
            Exec(db, "PRAGMA synchronous=NORMAL");
            // The log is cut back to nothing whenever a write starts it afresh after a checkpoint, as the
            // old checkpoint on the main thread did: a file only as long as what it holds, and a write
            // that needs room on a full disk says so at once rather than whenever the log outgrows
            // its longest past.
            Exec(db, "PRAGMA journal_size_limit=0");
            Exec(db, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)");
            // Touch the table so a file that is not a database fails here, not at the first read.
            Exec(db, "SELECT count(*) FROM settings");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void Exec(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static string NextFreeName(string stem)
    {
        if (!File.Exists(stem)) return stem;
        for (int n = 1; ; n++)
            if (!File.Exists($"{stem}.{n}")) return $"{stem}.{n}";
    }

    private void LoadAll(SqliteConnection db, bool overwrite)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = (SettingKind)r.GetInt64(1);
            object? value = kind switch
            {
                SettingKind.String => r.IsDBNull(2) ? "" : r.GetString(2),
                SettingKind.Int => r.IsDBNull(2) ? 0 : (int)r.GetInt64(2),
                SettingKind.Float => r.IsDBNull(2) ? 0f : (float)r.GetDouble(2),
                _ => null,
            };
            if (value == null)
            {
                Log.Warning($"Stored setting {key} has an unknown kind {(int)kind}; ignored");
                continue;
            }
            if (overwrite || !_cache.ContainsKey(key)) _cache[key] = (kind, value);
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _cache.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _cache.Remove(key);
            _dirty.Add(key);
            Flush();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _cache.Clear();
            _dirty.Clear();
            _clearAll = true;
            Flush();
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _cache.TryGetValue(key, out var v) && v.kind == SettingKind.String ? (string)v.value : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _cache.TryGetValue(key, out var v) && v.kind == SettingKind.Int ? (int)v.value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _cache.TryGetValue(key, out var v) && v.kind == SettingKind.Float ? (float)v.value : defaultValue;
    }

    public void SetString(string key, string value) => Write(key, SettingKind.String, value ?? "");
    public void SetInt(string key, int value) => Write(key, SettingKind.Int, value);
    public void SetFloat(string key, float value) => Write(key, SettingKind.Float, value);

    private void Write(string key, SettingKind kind, object value)
    {
        MemorySettings.Check(key);
        lock (_gate)
        {
            // The value counts at once, for this session, whatever the disk does.
            _cache[key] = (kind, value);
            _dirty.Add(key);
            Flush();
        }
    }

    /// <summary>
    /// Writes what is waiting: normally the one key just set, as its own committed statement; after a
    /// failure everything kept in memory, in one transaction, once the retry time has come.
    /// </summary>
    private void Flush()
    {
        if (_db == null)
        {
            if (_milliseconds() < _nextRetry) return;
            if (!Reconnect()) return;
        }
        else if (_dirty.Count > 1 || _clearAll)
        {
            if (_milliseconds() < _nextRetry) return;
        }
        bool recovering = _dirty.Count > 1 || _clearAll || _nextRetry != 0;
        SqliteTransaction? tx = null;
        try
        {
            if (recovering) tx = _db!.BeginTransaction();
            if (_clearAll) Exec(_db!, "DELETE FROM settings", tx);
            foreach (var key in _dirty)
            {
                if (_cache.TryGetValue(key, out var v)) Upsert(key, v.kind, v.value, tx);
                else
                {
                    _delete!.Transaction = tx;
                    _delete.Parameters["$key"].Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            tx?.Commit();
            _dirty.Clear();
            _clearAll = false;
            if (recovering)
            {
                _nextRetry = 0;
                Raise(StorageFaultKind.Recovered, "everything kept in memory is written", path);
            }
        }
        catch (SqliteException e)
        {
            try { tx?.Rollback(); } catch (SqliteException) { }
            // Reported once per run of failures; the game plays on with what it has in memory.
            if (_nextRetry == 0) Raise(KindOf(e), e.Message, path);
            ScheduleRetry();
        }
        finally
        {
            tx?.Dispose();
            if (_upsert != null) _upsert.Transaction = null;
            if (_delete != null) _delete.Transaction = null;
        }
    }

    private void Upsert(string key, SettingKind kind, object value, SqliteTransaction? tx)
    {
        var cmd = _upsert!;
        cmd.Transaction = tx;
        cmd.Parameters["$key"].Value = key;
        cmd.Parameters["$kind"].Value = (int)kind;
        var p = cmd.Parameters["$value"];
        switch (value)
        {
            case string s: p.SqliteType = SqliteType.Text; p.Value = s; break;
            case int i: p.SqliteType = SqliteType.Integer; p.Value = (long)i; break;
            case float f: p.SqliteType = SqliteType.Real; p.Value = (double)f; break;
        }
        // Autocommit outside a transaction: the statement is committed before this returns.
        cmd.ExecuteNonQuery();
    }

    private void ScheduleRetry() => _nextRetry = Math.Max(1, _milliseconds() + RETRY_MILLISECONDS);

    /// <summary>Opens the database again after it could not be opened; this session's changes go on top of what it holds.</summary>
    private bool Reconnect()
    {
        if (_neverWrite) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var db = Open(path);
            var memory = new Dictionary<string, (SettingKind kind, object value)>(_cache, StringComparer.Ordinal);
            Connect(db);
            foreach (var key in _dirty)
            {
                if (memory.TryGetValue(key, out var v)) _cache[key] = v;
                else _cache.Remove(key);
            }
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            _upsert?.Dispose();
            _delete?.Dispose();
            _db?.Dispose();
            (_db, _upsert, _delete) = (null, null, null);
            ScheduleRetry();
            return false;
        }
    }

    public void RetryPending()
    {
        lock (_gate)
        {
            if (_neverWrite || (_dirty.Count == 0 && !_clearAll)) return;
            Flush();
        }
    }

    public IReadOnlyList<string> SaveAtExit()
    {
        List<string> left;
        lock (_gate)
        {
            if (_neverWrite) return _dirty.Order(StringComparer.Ordinal).ToList();
            if (_dirty.Count > 0 || _clearAll)
            {
                // Flush waits for the retry time; at exit there is no later.
                if (_nextRetry != 0 || _db == null) _nextRetry = long.MinValue;
                Flush();
            }
            left = _dirty.Order(StringComparer.Ordinal).ToList();
        }
        // Nothing waits for the checkpoint worker once the game is gone: the values set since the
        // last one (and a checkpoint cut off by the exit) would stay in the log alone. Copied now and
        // waited for, the main file holds every value when the game ends.
        if (left.Count == 0)
        {
            Save();
            WaitForCheckpoint(TimeSpan.FromSeconds(10));
        }
        return left;
    }

    // The checkpoint Save asks for runs on a worker with a connection of its own; one at a time.
    private Task _checkpoint = Task.CompletedTask;
    private bool _checkpointRunning, _checkpointAgain;

    /// <summary>
    /// Writes anything still waiting, then has a worker copy the write-ahead log into the main file.
    /// Every value is already committed when its Set returns, so the copy only tidies: a crash before
    /// it loses nothing (SQLite reads the log at the next open). The game calls this as a panel opens,
    /// and the copy syncs the disk, which on a busy disk took up to 0.7 s of that frame.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            if (_dirty.Count > 0 || _clearAll || _db == null) Flush();
            if (_db == null || _dirty.Count > 0) return;
            if (_checkpointRunning)
            {
                _checkpointAgain = true;
                return;
            }
            _checkpointRunning = true;
            _checkpoint = Task.Run(Checkpoint);
        }
    }

    /// <summary>Waits for a checkpoint on its way (tests, and before the store closes).</summary>
    public bool WaitForCheckpoint(TimeSpan timeout)
    {
        Task t;
        lock (_gate) t = _checkpoint;
        try
        {
            return t.Wait(timeout);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    private void Checkpoint()
    {
        while (true)
        {
            try
            {
                var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
                using var db = new SqliteConnection(cs);
                db.Open();
                // Passive: it takes no lock a writer waits for, so a Set on the main thread meanwhile
                // goes straight through. The log is emptied again once a write finds it all copied.
                Exec(db, "PRAGMA wal_checkpoint(PASSIVE)");
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                // The values are in the log, which SQLite reads at the next open: nothing is lost.
                Log.Warning("Stored settings checkpoint failed: " + e.Message);
            }
            lock (_gate)
            {
                _checkpointRunning = _checkpointAgain;
                _checkpointAgain = false;
                if (!_checkpointRunning) return;
            }
        }
    }

    public void Dispose()
    {
        WaitForCheckpoint(TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            _upsert?.Dispose();
            _delete?.Dispose();
            _db?.Dispose();
            _db = null;
        }
    }
}
