using System.Globalization;
using Microsoft.Data.Sqlite;
using Platform.Core;

namespace Platform.Storage;

/// <summary>
/// The player's stored settings: typed key-value pairs (ints, floats, strings) in one SQLite file in the title's
/// persistent data folder. Every set is written through at once in its own transaction (WAL, synchronous NORMAL),
/// so a killed process keeps every value whose set call returned; <see cref="Save"/> (also run when the application
/// pauses, loses focus or quits) checkpoints the log into the database file, and the hosts close the store when
/// they end. Reads come from a copy in memory. A value keeps its kind: reading a key stored as another kind gives
/// the caller's default.
/// Only a file that SQLite reports as damaged (or that is no database) is moved aside, never deleted, and the
/// settings start empty. A store that cannot be opened now (locked by another program, a full disk, a read-only
/// folder) is left as it is: the game runs on with the values it could read, keeps its changes in memory and
/// writes them when a later save can open the file; when the latest values could not be read (a log beside the file
/// that no look could read through), the game runs on defaults and the file is not written at all.
/// </summary>
public static class StoredSettings
{
    /// <summary>The store's file name inside <see cref="Paths.PersistentData"/>.</summary>
    public const string FileName = "settings.db";

    private const int OpenAttempts = 3;
    private const int RetryPauseMilliseconds = 200;
    private const string AsideMark = ".unreadable-";

    private enum Kind : long { Int = 1, Float = 2, String = 3 }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private enum Opening { Opened, Damaged, Refused }

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    // Changes the file has not taken (refused writes, or a store not open now): retried by Save. Null means deleted.
    private static readonly Dictionary<string, Entry?> Unwritten = new(StringComparer.Ordinal);
    private static bool _unwrittenDeleteAll;
    private static bool _open;
    // the file holds the values read at start but could not be opened for writing: opened again by Save
    private static bool _reopenOnSave;
    // a write was refused: later changes wait in memory for the next save instead of each waiting for the file
    private static bool _writesHeld;
    private static bool _writeErrorLogged;
    private static string? _path;
    private static SqliteConnection? _db;
    private static SqliteCommand? _upsert;
    private static SqliteCommand? _delete;

    static StoredSettings()
    {
        Paths.PersistentDataChanged += Close;
        Runtime.WorldReset += Close;
        Runtime.SaveRequested += Save;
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
            if (!Writable)
            {
                if (ChangesWait) Unwritten[key] = null;
                RetryHeldWhenDue();
                return;
            }
            if (!TryWrite(() =>
            {
                _delete!.Parameters[0].Value = key;
                _delete.ExecuteNonQuery();
            })) Unwritten[key] = null;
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
            if (!Writable)
            {
                _unwrittenDeleteAll = ChangesWait;
                RetryHeldWhenDue();
                return;
            }
            if (!TryWrite(() => Exec("DELETE FROM settings"))) _unwrittenDeleteAll = true;
        }
    }

    /// <summary>
    /// Makes every value set so far durable: opens a store that could not be opened before, writes the changes the
    /// file refused, then checkpoints the log into the database file. Values are already safe from a killed process
    /// once their set call returns.
    /// </summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_open) return;
            if (_db is null && !(_reopenOnSave && Reopen())) return;
            // a full disk refuses the held changes until a checkpoint has emptied the log
            if (!FlushUnwritten(out bool outOfRoom) && !(outOfRoom && Checkpoint(report: false) && FlushUnwritten(out _))) return;
            Checkpoint(report: true);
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
                EngineLog.Error($"Stored settings: {PendingText()} could not be written to '{_path}' and are lost; the file keeps its earlier values");
            CloseConnection();
            Values.Clear();
            Unwritten.Clear();
            _unwrittenDeleteAll = false;
            _writeErrorLogged = false;
            _writesHeld = false;
            StopRetries();
            _reopenOnSave = false;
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
            if (!Writable)
            {
                if (ChangesWait) Unwritten[key] = entry;
                RetryHeldWhenDue();
                return;
            }
            if (TryWrite(() => Upsert(key, entry))) Unwritten.Remove(key);
            else Unwritten[key] = entry;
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

    private static string PendingText() =>
        (_unwrittenDeleteAll ? "the deletion of every value and " : "") + Unwritten.Count.ToString(CultureInfo.InvariantCulture) + " change(s)";

    /// <summary>Writes the changes the file has not taken, in one transaction; false when it refused them again.</summary>
    private static bool FlushUnwritten() => FlushUnwritten(out _);

    /// <summary>As <see cref="FlushUnwritten()"/>; <paramref name="outOfRoom"/> tells a refusal for want of room.</summary>
    private static bool FlushUnwritten(out bool outOfRoom)
    {
        outOfRoom = false;
        if (Unwritten.Count == 0 && !_unwrittenDeleteAll) return true;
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
            if (_writesHeld) EngineLog.Info($"Stored settings: {PendingText()} held in memory are written to '{_path}' now");
            Unwritten.Clear();
            _unwrittenDeleteAll = false;
            _writesHeld = false;
            StopRetries();
            return true;
        }
        catch (SqliteException e)
        {
            outOfRoom = StoreFileChecks.IsOutOfRoom(e);
            WriteFailed(e);
            return false;
        }
        finally
        {
            _upsert!.Transaction = null;
            _delete!.Transaction = null;
        }
    }

    /// <summary>The open store takes writes now: none refused since the last save (each refusal can cost a wait for a lock).</summary>
    private static bool Writable => _db is not null && !_writesHeld;

    /// <summary>Changes the file cannot take now wait for a later save (otherwise the settings live in memory only).</summary>
    private static bool ChangesWait => _db is not null || _reopenOnSave;

    private static void WriteFailed(SqliteException e)
    {
        _writesHeld = true;
        _retryClock.Restart();
        _retryTimer ??= new Timer(_ => RetryHeldNow(), null, RetryMilliseconds, RetryMilliseconds);
        if (_writeErrorLogged) return;
        _writeErrorLogged = true;
        EngineLog.Error($"Stored settings: writing to '{_path}' failed ({e.Message}); changes are held in memory and written as soon as the file takes them again");
    }

    /// <summary>
    /// Runs one write; a refusal for want of room is met with a checkpoint that empties the log, and the write is tried
    /// once more. False (the writes are held from then on) when it is refused.
    /// </summary>
    private static bool TryWrite(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (SqliteException e)
        {
            if (StoreFileChecks.IsOutOfRoom(e) && Checkpoint(report: false))
            {
                try
                {
                    write();
                    return true;
                }
                catch (SqliteException again)
                {
                    e = again;
                }
            }
            WriteFailed(e);
            return false;
        }
    }

    /// <summary>Moves the log into the database file and empties it; false when that was refused.</summary>
    private static bool Checkpoint(bool report)
    {
        try
        {
            Exec("PRAGMA wal_checkpoint(TRUNCATE)");
            return true;
        }
        catch (SqliteException e)
        {
            if (report) EngineLog.Error($"Stored settings: saving '{_path}' failed: {e.Message}");
            return false;
        }
    }

    // held changes are tried again a while after a refusal: on the next change, or by a timer when none comes
    private const int RetryMilliseconds = 1000;
    private static readonly System.Diagnostics.Stopwatch _retryClock = new();
    private static Timer? _retryTimer;

    private static void RetryHeldWhenDue()
    {
        if (_writesHeld && _retryClock.ElapsedMilliseconds >= RetryMilliseconds) RetryHeld();
    }

    private static void RetryHeldNow()
    {
        lock (Gate)
            if (_open && _writesHeld) RetryHeld();
    }

    /// <summary>Writes the held changes if the file takes them now, without waiting for a lock another program holds.</summary>
    private static void RetryHeld()
    {
        if (_db is null) return;
        _retryClock.Restart();
        // a bare probe answers at once where a command would wait out its timeout for the lock
        var handle = _db.Handle;
        if (SQLitePCL.raw.sqlite3_exec(handle, "BEGIN IMMEDIATE") != SQLitePCL.raw.SQLITE_OK) return;
        SQLitePCL.raw.sqlite3_exec(handle, "ROLLBACK");
        if (!FlushUnwritten(out bool outOfRoom) && outOfRoom && Checkpoint(report: false)) FlushUnwritten();
    }

    private static void StopRetries()
    {
        _retryTimer?.Dispose();
        _retryTimer = null;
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
        _unwrittenDeleteAll = false;
        _reopenOnSave = false;
        _writesHeld = false;
        _path = Path.Combine(Paths.PersistentData, FileName);
        // an unusable data folder was reported once where it was found; the settings live in memory
        if (Paths.PersistentDataProblem is not null) return;

        KeepDamagedLog();
        string problem;
        bool read = false;
        Opening opening;
        if (Directory.Exists(_path))
        {
            opening = Opening.Damaged;
            problem = "a folder is in its place";
        }
        else if (IsCutToNothing())
        {
            opening = Opening.Damaged;
            problem = "it was cut to 0 bytes: its values are gone";
        }
        else opening = OpenWithRetries(out problem, out read);
        if (opening == Opening.Opened) return;
        if (opening == Opening.Refused)
        {
            KeepFile(problem, read);
            return;
        }

        CloseConnection();
        Values.Clear();
        var aside = MoveAside(_path);
        if (aside is null)
        {
            EngineLog.Error($"Stored settings: '{_path}' cannot be read ({problem}) nor moved aside; it is left as it is and the settings are kept in memory only");
            return;
        }
        EngineLog.Error($"Stored settings: '{_path}' cannot be read ({problem}); it was moved aside and kept as '{aside}', and the settings start empty");
        if (OpenReadWrite(out problem, out _) == Opening.Opened) return;
        CloseConnection();
        Values.Clear();
        EngineLog.Error($"Stored settings: a new store at '{_path}' cannot be created ({problem}); settings are kept in memory only");
    }

    /// <summary>A store file cut to zero bytes, with no log beside it that could hold its pages.</summary>
    private static bool IsCutToNothing()
    {
        var file = new FileInfo(_path!);
        if (!file.Exists || file.Length != 0) return false;
        var wal = new FileInfo(_path + "-wal");
        return !wal.Exists || wal.Length == 0;
    }

    private static Opening OpenWithRetries(out string problem, out bool read)
    {
        for (int attempt = 1; ; attempt++)
        {
            var opening = OpenReadWrite(out problem, out read);
            if (opening != Opening.Refused || attempt == OpenAttempts) return opening;
            CloseConnection();
            Thread.Sleep(RetryPauseMilliseconds);
        }
    }

    /// <summary>
    /// The file is there but cannot be opened for writing now. It is never moved: with every value read (now, or
    /// through a read-only look) the game runs on with them and writes its changes once a save can open the file;
    /// with nothing read it runs on defaults and leaves the file untouched.
    /// </summary>
    private static void KeepFile(string problem, bool read)
    {
        CloseConnection();
        if (!File.Exists(_path))
        {
            _reopenOnSave = true;
            EngineLog.Error($"Stored settings: a store cannot be created at '{_path}' now ({problem}); the settings are kept in memory and written when a save can create it");
        }
        else if (DataFolderLock.FolderReadOnly && (read || ReadOnlyLook()))
        {
            // nothing this run does can be written: said once, and not again when the changes are dropped at the end
            EngineLog.Error($"Stored settings: the data folder is read-only, so '{_path}' cannot take this run's progress ({problem}); the game runs on with the {Values.Count} value(s) read from it and keeps its changes in memory only");
        }
        else if (read || ReadOnlyLook())
        {
            _reopenOnSave = true;
            EngineLog.Error($"Stored settings: '{_path}' cannot be opened for writing now ({problem}); the game runs on with the {Values.Count} value(s) read from it, keeps its changes in memory and writes them when a save can open the file; the file is left as it is");
        }
        else
        {
            Values.Clear();
            EngineLog.Error($"Stored settings: '{_path}' cannot be opened now ({problem}); the game runs on without its stored values and leaves the file untouched, so nothing of this run is saved");
        }
    }

    /// <summary>
    /// Reads every value without writing anything (for a file in a read-only folder or held by another program); false
    /// when the latest values cannot be read.
    /// </summary>
    private static bool ReadOnlyLook()
    {
        var sources = new List<string> { _path! };
        // a log-mode store in a read-only folder can only be read as unchanging, since its index file cannot be made;
        // such a look sees the database file alone, so it is taken only when no log beside it can hold newer values
        if (!LogHoldsChanges()) sources.Add(new Uri(_path!).AbsoluteUri + "?immutable=1");
        foreach (var source in sources)
        {
            try
            {
                using var db = Connect(source, SqliteOpenMode.ReadOnly);
                var values = ReadValues(db);
                Values.Clear();
                foreach (var (k, v) in values) Values[k] = v;
                return true;
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                // the caller reports the failure that matters: the file cannot be opened for writing
            }
        }
        return false;
    }

    /// <summary>A write-ahead log beside the store that may hold changes its database file does not have yet.</summary>
    private static bool LogHoldsChanges()
    {
        try
        {
            var wal = new FileInfo(_path + "-wal");
            return wal.Exists && wal.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>A later save opens the store that could not be opened at start: the file's values, then this run's changes on top.</summary>
    private static bool Reopen()
    {
        var mine = new Dictionary<string, Entry>(Values, StringComparer.Ordinal);
        if (OpenReadWrite(out var problem, out _) != Opening.Opened)
        {
            CloseConnection();
            Values.Clear();
            foreach (var (k, v) in mine) Values[k] = v;
            EngineLog.Warning($"Stored settings: '{_path}' still cannot be opened ({problem}); {PendingText()} wait in memory");
            return false;
        }
        if (_unwrittenDeleteAll) Values.Clear();
        foreach (var (key, entry) in Unwritten)
        {
            if (entry is { } e) Values[key] = e;
            else Values.Remove(key);
        }
        _reopenOnSave = false;
        EngineLog.Info($"Stored settings: '{_path}' is open again; {PendingText()} kept in memory are written now");
        return true;
    }

    private static SqliteConnection Connect(string source, SqliteOpenMode mode)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = source,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 1,
        }.ToString());
        try { db.Open(); }
        catch
        {
            db.Dispose();
            throw;
        }
        return db;
    }

    /// <summary>Opens the store for writing, reading every value first; <paramref name="read"/> tells whether they were read.</summary>
    private static Opening OpenReadWrite(out string problem, out bool read)
    {
        problem = "";
        read = false;
        try
        {
            if (!File.Exists(_path)) CreateStore();
            _db = Connect(_path!, SqliteOpenMode.ReadWrite);
            using (var check = _db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok")
                {
                    problem = "integrity check: " + (result ?? "no answer");
                    return Opening.Damaged;
                }
            }
            var values = ReadValues(_db);
            Values.Clear();
            foreach (var (k, v) in values) Values[k] = v;
            read = true;
            Exec("PRAGMA journal_mode=WAL");
            Exec("PRAGMA synchronous=NORMAL");
            // the log is kept small: moved into the database file past 64 pages and cut back once emptied, so a
            // nearly full disk is not filled by it
            Exec("PRAGMA wal_autocheckpoint=64");
            Exec("PRAGMA journal_size_limit=" + (64 * 4096).ToString(CultureInfo.InvariantCulture));
            Exec(CreateTable);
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
            return Opening.Opened;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return StoreFileChecks.IsDamage(e) ? Opening.Damaged : Opening.Refused;
        }
    }

    private const string CreateTable = "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID";

    /// <summary>
    /// A new store is made beside its place and moved in whole, so the file in place is never an empty one that is
    /// still being made (SQLite would leave it at 0 bytes until its first checkpoint): an empty store file was cut.
    /// </summary>
    private static void CreateStore()
    {
        var made = _path + ".new";
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" }) File.Delete(made + suffix);
        using (var db = Connect(made, SqliteOpenMode.ReadWriteCreate))
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode=WAL; " + CreateTable;
            cmd.ExecuteNonQuery();
        }
        // closing the only connection checkpointed the new store into its file and removed its log
        File.Move(made, _path!);
    }

    private static Dictionary<string, Entry> ReadValues(SqliteConnection db)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        using (var exists = db.CreateCommand())
        {
            exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'settings'";
            if (Convert.ToInt64(exists.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) return values;
        }
        using var cmd = db.CreateCommand();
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
            if (e is { } entry) values[key] = entry;
            else EngineLog.Warning($"Stored settings: '{key}' in '{_path}' holds an unreadable value; it reads as the default until it is set again");
        }
        return values;
    }

    private static void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _upsert = _delete = null;
        _db?.Dispose();
        _db = null;
    }

    /// <summary>
    /// A write-ahead log whose header is not a log's (garbage, or cut short) would be dropped by SQLite without a
    /// word, with the changes it held: it is kept aside and reported, and the store opens from its database file.
    /// </summary>
    private static void KeepDamagedLog()
    {
        var wal = _path + "-wal";
        byte[] header;
        try
        {
            var info = new FileInfo(wal);
            if (!info.Exists || info.Length == 0) return;
            using var f = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            header = new byte[(int)Math.Min(info.Length, 32)];
            f.ReadExactly(header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return; // unreadable now: SQLite will say what it finds
        }
        if (StoreFileChecks.IsLogHeader(header)) return;
        var aside = AsideName(wal);
        try
        {
            File.Move(wal, aside);
            EngineLog.Error($"Stored settings: the log '{wal}' is damaged (not a write-ahead log): the changes since the last save are lost; it was kept as '{aside}'");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Stored settings: the log '{wal}' is damaged (not a write-ahead log) and cannot be moved aside ({e.Message}); SQLite will drop it");
        }
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + AsideMark + stamp;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}{AsideMark}{stamp}-{n}";
        return target;
    }

    /// <summary>Renames an unreadable store (and its log files) out of the way; returns the new name, or null.</summary>
    private static string? MoveAside(string path)
    {
        var target = AsideName(path);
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
