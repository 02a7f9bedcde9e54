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
public sealed class SqliteSettings : ISettings, IDisposable
{
    private readonly object _gate = new();
    private readonly Dictionary<string, (SettingKind kind, object value)> _cache = new(StringComparer.Ordinal);
    private readonly SqliteConnection _db;
    private readonly SqliteCommand _upsert, _delete;

    public SqliteSettings(string path)
    {
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        try
        {
            _db = Open(this.path);
        }
        catch (SqliteException e)
        {
            // A damaged file is kept beside the new one rather than overwritten: nothing is lost,
            // and the game starts as on a fresh install.
            var aside = NextFreeName(this.path + ".damaged");
            Log.Error($"Stored settings at {this.path} are unreadable ({e.Message}); moved to {aside}, starting fresh");
            SqliteConnection.ClearAllPools();
            File.Move(this.path, aside);
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(this.path + side)) File.Move(this.path + side, aside + side);
            _db = Open(this.path);
        }

        _upsert = _db.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$value", SqliteType.Blob);
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM settings WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);

        LoadAll();
    }

    public string path { get; }

    private static SqliteConnection Open(string path)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL");
            Exec(db, "PRAGMA synchronous=NORMAL");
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

    private static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static string NextFreeName(string stem)
    {
        if (!File.Exists(stem)) return stem;
        for (int n = 1; ; n++)
            if (!File.Exists($"{stem}.{n}")) return $"{stem}.{n}";
    }

    private void LoadAll()
    {
        using var cmd = _db.CreateCommand();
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
            _cache[key] = (kind, value);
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
            _delete.Parameters["$key"].Value = key;
            _delete.ExecuteNonQuery();
            _cache.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            Exec(_db, "DELETE FROM settings");
            _cache.Clear();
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
            _upsert.Parameters["$key"].Value = key;
            _upsert.Parameters["$kind"].Value = (int)kind;
            var p = _upsert.Parameters["$value"];
            switch (value)
            {
                case string s: p.SqliteType = SqliteType.Text; p.Value = s; break;
                case int i: p.SqliteType = SqliteType.Integer; p.Value = (long)i; break;
                case float f: p.SqliteType = SqliteType.Real; p.Value = (double)f; break;
            }
            // Autocommit: the statement is its own transaction, committed before this returns.
            _upsert.ExecuteNonQuery();
            _cache[key] = (kind, value);
        }
    }

    /// <summary>Moves the write-ahead log into the main file, so the database is one file again.</summary>
    public void Save()
    {
        lock (_gate) Exec(_db, "PRAGMA wal_checkpoint(TRUNCATE)");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _upsert.Dispose();
            _delete.Dispose();
            _db.Dispose();
        }
    }
}
