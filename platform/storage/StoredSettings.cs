using Microsoft.Data.Sqlite;
using Platform.Core;

namespace Platform.Storage;

/// <summary>
/// The player's stored settings: typed key-value pairs (ints, floats, strings) in one SQLite file in the title's
/// persistent data folder. Every set is written through at once in its own transaction (WAL, synchronous NORMAL),
/// so a killed process keeps every value whose set call returned; <see cref="Save"/> also checkpoints the log into
/// the database file so the values survive a power cut. Reads come from a copy in memory.
/// A value keeps its kind: reading a key stored as another kind gives the caller's default. A file that cannot be
/// read is moved aside (never deleted) with a logged error, and the settings start empty.
/// </summary>
public static class StoredSettings
{
    /// <summary>The store's file name inside <see cref="Paths.PersistentData"/>.</summary>
    public const string FileName = "settings.db";

    private enum Kind : long { Int = 1, Float = 2, String = 3 }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    // Writes the file refused (full disk, locked file): kept in memory and retried by Save. Null means deleted.
    private static readonly Dictionary<string, Entry?> Unwritten = new(StringComparer.Ordinal);
    private static bool _unwrittenDeleteAll;
    private static bool _open;
    private static bool _writeErrorLogged;
    private static string? _path;
    private static SqliteConnection? _db;
    private static SqliteCommand? _upsert;
    private static SqliteCommand? _delete;

    static StoredSettings()
    {
        Paths.PersistentDataChanged += Close;
        Runtime.WorldReset += Close;
    }

    /// <summary>The file of the open store; null while closed or when the settings live in memory only.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _db is null ? null : _path; }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return Lookup(key, nameof(GetInt), out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
            return Lookup(key, nameof(GetFloat), out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
            return Lookup(key, nameof(GetString), out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public static bool HasKey(string key)
    {
        lock (Gate) return Lookup(key, nameof(HasKey), out _);
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null), nameof(SetInt));

    public static void SetFloat(string key, float value)
    {
        if (float.IsNaN(value))
        {
            EngineLog.Error($"StoredSettings.SetFloat('{key}'): NaN is not stored; the key keeps its value");
            return;
        }
        Set(key, new Entry(Kind.Float, 0, value, null), nameof(SetFloat));
    }

    public static void SetString(string key, string value)
    {
        if (value is null)
        {
            EngineLog.Error($"StoredSettings.SetString('{key}'): null is not stored; the key keeps its value");
            return;
        }
        Set(key, new Entry(Kind.String, 0, 0, value), nameof(SetString));
    }

    public static void DeleteKey(string key)
    {
        if (!ValidKey(key, nameof(DeleteKey))) return;
        lock (Gate)
        {
            EnsureOpen();
            if (!Values.Remove(key) && !Unwritten.ContainsKey(key)) return;
            Unwritten.Remove(key);
            if (_db is null) return;
            try
            {
                _delete!.Parameters[0].Value = key;
                _delete.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                WriteFailed(e);
                Unwritten[key] = null;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureOpen();
            Values.Clear();
            Unwritten.Clear();
            _unwrittenDeleteAll = false;
            if (_db is null) return;
            try
            {
                Exec("DELETE FROM settings");
            }
            catch (SqliteException e)
            {
                WriteFailed(e);
                _unwrittenDeleteAll = true;
            }
        }
    }

    /// <summary>
    /// Makes every value set so far durable: retries writes the file refused earlier, then checkpoints the log into
    /// the database file. Values are already safe from a killed process once their set call returns.
    /// </summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_open || _db is null) return;
            FlushUnwritten();
            try
            {
                Exec("PRAGMA wal_checkpoint(PASSIVE)");
            }
            catch (SqliteException e)
            {
                EngineLog.Error($"Stored settings: saving '{_path}' failed: {e.Message}");
            }
        }
    }

    /// <summary>Saves and closes the store; the next call opens it again from the file.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            if (!_open) return;
            Save();
            if (Unwritten.Count > 0 || _unwrittenDeleteAll)
                EngineLog.Error($"Stored settings: {Unwritten.Count} change(s) could not be written to '{_path}' and are lost");
            CloseConnection();
            Values.Clear();
            Unwritten.Clear();
            _unwrittenDeleteAll = false;
            _writeErrorLogged = false;
            _open = false;
        }
    }

    // ---- internals ----

    private static bool ValidKey(string key, string op)
    {
        if (!string.IsNullOrEmpty(key)) return true;
        EngineLog.Error($"StoredSettings.{op}: the key is empty; call ignored");
        return false;
    }

    private static bool Lookup(string key, string op, out Entry entry)
    {
        entry = default;
        if (!ValidKey(key, op)) return false;
        EnsureOpen();
        return Values.TryGetValue(key, out entry);
    }

    private static void Set(string key, Entry entry, string op)
    {
        if (!ValidKey(key, op)) return;
        lock (Gate)
        {
            EnsureOpen();
            if (Values.TryGetValue(key, out var old) && old == entry && !Unwritten.ContainsKey(key)) return;
            Values[key] = entry;
            if (_db is null) return;
            try
            {
                Upsert(key, entry);
                Unwritten.Remove(key);
            }
            catch (SqliteException e)
            {
                WriteFailed(e);
                Unwritten[key] = entry;
            }
        }
    }

    private static void Upsert(string key, Entry e)
    {
        var p = _upsert!.Parameters;
        p[0].Value = key;
        p[1].Value = (long)e.Kind;
        p[2].Value = e.Kind switch { Kind.Int => e.Int, Kind.Float => e.Float, _ => e.Text! };
        _upsert.ExecuteNonQuery();
    }

    private static void FlushUnwritten()
    {
        if (Unwritten.Count == 0 && !_unwrittenDeleteAll) return;
        try
        {
            using var tx = _db!.BeginTransaction();
            _upsert!.Transaction = tx;
            _delete!.Transaction = tx;
            if (_unwrittenDeleteAll)
            {
                using var all = _db.CreateCommand();
                all.Transaction = tx;
                all.CommandText = "DELETE FROM settings";
                all.ExecuteNonQuery();
            }
            foreach (var (key, entry) in Unwritten)
            {
                if (entry is { } e) Upsert(key, e);
                else
                {
                    _delete.Parameters[0].Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
            Unwritten.Clear();
            _unwrittenDeleteAll = false;
        }
        catch (SqliteException e)
        {
            EngineLog.Error($"Stored settings: writing {Unwritten.Count} pending change(s) to '{_path}' failed again: {e.Message}");
        }
        finally
        {
            _upsert!.Transaction = null;
            _delete!.Transaction = null;
        }
    }

    private static void WriteFailed(SqliteException e)
    {
        if (_writeErrorLogged) return;
        _writeErrorLogged = true;
        EngineLog.Error($"Stored settings: writing to '{_path}' failed ({e.Message}); changes are kept in memory and retried on save");
    }

    private static void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static void EnsureOpen()
    {
        if (_open) return;
        _open = true;
        Values.Clear();
        Unwritten.Clear();
        try
        {
            _path = Path.Combine(Paths.PersistentData, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Stored settings: the data folder cannot be used ({e.Message}); settings are kept in memory only");
            return;
        }
        if (TryOpen(out var problem)) return;
        CloseConnection();
        Values.Clear();
        var aside = MoveAside(_path);
        if (aside is null)
        {
            EngineLog.Error($"Stored settings: '{_path}' cannot be read ({problem}) nor moved aside; settings are kept in memory only");
            return;
        }
        EngineLog.Error($"Stored settings: '{_path}' cannot be read ({problem}); it was moved to '{aside}' and the settings start empty");
        if (TryOpen(out problem)) return;
        CloseConnection();
        Values.Clear();
        EngineLog.Error($"Stored settings: a new store at '{_path}' cannot be created ({problem}); settings are kept in memory only");
    }

    private static bool TryOpen(out string problem)
    {
        problem = "";
        try
        {
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = _path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                DefaultTimeout = 2,
            }.ToString();
            _db = new SqliteConnection(cs);
            _db.Open();
            using (var check = _db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok")
                {
                    problem = "integrity check: " + (result ?? "no answer");
                    return false;
                }
            }
            Exec("PRAGMA journal_mode=WAL");
            Exec("PRAGMA synchronous=NORMAL");
            Exec("CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Load();
            _upsert = _db.CreateCommand();
            _upsert.CommandText = "INSERT INTO settings(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            _upsert.Parameters.Add("$k", SqliteType.Text);
            _upsert.Parameters.Add("$t", SqliteType.Integer);
            _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
            _upsert.Prepare();
            _delete = _db.CreateCommand();
            _delete.CommandText = "DELETE FROM settings WHERE key = $k";
            _delete.Parameters.Add("$k", SqliteType.Text);
            _delete.Prepare();
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static void Load()
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0)) continue;
            var key = r.GetString(0);
            var kind = r.IsDBNull(1) ? 0 : r.GetInt64(1);
            var value = r.GetValue(2);
            Entry? e = (kind, value) switch
            {
                ((long)Kind.Int, long l) when l is >= int.MinValue and <= int.MaxValue => new Entry(Kind.Int, l, 0, null),
                ((long)Kind.Float, double d) => new Entry(Kind.Float, 0, d, null),
                ((long)Kind.Float, long l) => new Entry(Kind.Float, 0, l, null),
                ((long)Kind.String, string s) => new Entry(Kind.String, 0, 0, s),
                _ => null,
            };
            if (e is { } entry) Values[key] = entry;
            else EngineLog.Warning($"Stored settings: '{key}' in '{_path}' holds an unreadable value; it reads as the default until it is set again");
        }
    }

    private static void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = _delete = null;
        _db?.Dispose();
        _db = null;
    }

    /// <summary>Renames an unreadable store (and its log files) out of the way; returns the new name, or null.</summary>
    private static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.unreadable-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else if (File.Exists(path)) File.Move(path, target);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Stored settings: moving '{path}' aside failed: {e.Message}");
            return null;
        }
    }
}
